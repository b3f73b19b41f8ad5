using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Range61to69;

/// <summary>One of the levels 61-69 on the headless host, loaded by name.</summary>
public sealed class RangeScene : RangeLevel
{
    public RangeScene(int difficulty, int seed = 61, float frameLength = GameWorld.FrameLength)
        : base($"Level 6{difficulty}", seed, frameLength)
    {
    }
}
