using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Range31to39;

/// <summary>One of the levels 31-39 on the headless host, loaded by name.</summary>
public sealed class RangeScene : RangeLevel
{
    public const float TrackSurface = -0.5f;

    public RangeScene(int difficulty, int seed = 31, float frameLength = GameWorld.FrameLength)
        : base($"Level 3{difficulty}", seed, frameLength)
    {
    }
}
