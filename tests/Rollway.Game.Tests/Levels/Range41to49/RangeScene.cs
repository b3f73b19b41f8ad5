using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Range41to49;

/// <summary>One of the levels 41-49 on the headless host, loaded by name.</summary>
public sealed class RangeScene : RangeLevel
{
    public const float TrackSurface = 0f;

    public RangeScene(int difficulty, int seed = 41, float frameLength = GameWorld.FrameLength)
        : base($"Level 4{difficulty}", seed, frameLength)
    {
    }
}
