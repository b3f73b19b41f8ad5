/*
 * Decides once, as the attribute is constructed, so a skip covers all rows of the table.
 */
namespace Rollway.Desktop.Tests.Window;

/// <summary>The table form of <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (TestDisplay.SkipReason is { } reason && !TestDisplay.OnCi)
        {
            Skip = reason;
        }
    }
}
