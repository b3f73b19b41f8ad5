using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.App;

/// <summary>A component whose scene start fails, as a game component with a fault would.</summary>
public sealed class FaultyStart : Component
{
    public string Reason = "broken on purpose";

    protected internal override void OnSceneStart() => throw new InvalidOperationException(Reason);
}
