using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>
/// The few switches a hand-designed level (4-29) needs from the shared obstacles: the chasing wall's
/// pace, a homing projectile fired at the ball when it jumps, and traffic that waits for this level's own
/// start line. The level kit puts it first in the scene: the wall reads its pace when it is activated.
/// </summary>
public class DesignedLevel : Component
{
    /// <summary>The chasing wall's difficulty: it waits 2.5 s for each point, then moves 4 units a second for each.</summary>
    public float wallDifficulty;

    /// <summary>A jump launches the level's homing projectile at the ball, when it is not already flying.</summary>
    public bool fireOnJump;

    protected override void OnActivate()
    {
        attackWall.difficultyLevel = wallDifficulty;

        // A projectile left flying, or traffic set going, in the scene before must wait in this one.
        directedFireControl.fired = false;
        directedFireControl.playerHit = false;
        PlayerCollision.startTraffic = false;
        MovingObstacles.startTraffic = false;
    }

    protected override void OnPhysicsStep()
    {
        if (fireOnJump && BallMovement.jump && !directedFireControl.fired)
        {
            directedFireControl.fired = true;
        }

        directedFireControl.playerHit = false;
    }
}
