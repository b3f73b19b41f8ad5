using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Range51to59;

/// <summary>One of the levels 51-59 on the headless host, loaded by name.</summary>
public sealed class RangeScene : RangeLevel
{
    public RangeScene(int difficulty, int seed = 51, float frameLength = GameWorld.FrameLength)
        : base($"Level 5{difficulty}", seed, frameLength)
    {
    }
}
