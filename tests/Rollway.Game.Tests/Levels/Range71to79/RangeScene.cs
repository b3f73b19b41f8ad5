using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;

namespace Rollway.Game.Tests.Levels.Range71to79;

/// <summary>One of the levels 71-79 on the headless host, loaded by name.</summary>
public sealed class RangeScene : RangeLevel
{
    public RangeScene(int difficulty, int seed = 71, float frameLength = GameWorld.FrameLength)
        : base(Fresh($"Level 7{difficulty}"), seed, frameLength)
    {
    }

    /// <summary>The wall's and the projectile's statics as a fresh run has them, before the level loads.</summary>
    private static string Fresh(string levelName)
    {
        attackWall.difficultyLevel = 0;
        directedFireControl.fired = false;
        directedFireControl.playerHit = false;
        return levelName;
    }
}
