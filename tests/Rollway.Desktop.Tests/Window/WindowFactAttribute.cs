namespace Rollway.Desktop.Tests.Window;

/// <summary>A test that drives the real window; skipped with the reason where no display can be had, but never on CI.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (TestDisplay.SkipReason is { } reason && !TestDisplay.OnCi)
        {
            Skip = reason;
        }
    }
}
