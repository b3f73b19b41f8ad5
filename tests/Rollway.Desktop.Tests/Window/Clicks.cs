using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Window;

/// <summary>A component with operations for buttons and dropdowns to call.</summary>
public sealed class Clicks : Component
{
    public int Hits { get; private set; }

    public int Changes { get; private set; }

    public void Hit() => Hits++;

    public void Changed() => Changes++;
}
