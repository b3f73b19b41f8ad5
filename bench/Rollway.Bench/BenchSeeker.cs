using Rollway.Platform.Scenes;

namespace Rollway.Bench;

/// <summary>Looks for the ball by tag every frame, as followers and triggers do.</summary>
public sealed class BenchSeeker : Component
{
    public string Wanted = "Player";

    public GameObject? Found { get; private set; }

    protected internal override void OnFrame() => Found = Scene.FindWithTag(Wanted);
}
