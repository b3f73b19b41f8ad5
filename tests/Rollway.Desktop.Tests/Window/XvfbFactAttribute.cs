namespace Rollway.Desktop.Tests.Window;

/// <summary>A test that starts an Xvfb of its own; skipped where there is none, but never on CI.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (!TestDisplay.OnCi && (!OperatingSystem.IsLinux() || TestDisplay.Xvfb is null))
        {
            Skip = "needs Xvfb on Linux (apt-get install xvfb)";
        }
    }
}
