/*
 * Assigns start values to static fields of the flow, player, power-up and level classes, which
 * belong to the process and so outlive a scene or a host. GameWorld and RangeLevel call Reset
 * first in their constructors, so a test must set its own statics after making its world.
 */
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Powerups;

namespace Rollway.Game.Tests.Support;

/// <summary>Puts every shared static back to its value at program start, as a fresh run would have it.</summary>
public static class GameStatics
{
    public static void Reset()
    {
        GameManager.GamePaused = false;
        GameManager.BATmessage = "";
        EndTrigger.levelCompleted = false;
        Score.damagePoints = 0;
        Score.levelFailed = false;
        Rollway.Game.Flow.Menu.testMode = false;
        Rollway.Game.Flow.Menu.displayDamage = false;
        BallMovement.inAir = false;
        BallMovement.jump = false;
        BallMovement.killTagTrigger = false;
        BallMovement.slowDown = 0;
        PlayerCollision.BonusScore = 0;
        PlayerCollision.startTraffic = false;
        PlayerCollision.firingPinHit = false;
        PlayerCollision.hitFence = false;
        PlayerCollision.signTrigger = false;
        PlayerCollision.BPCount = 0;
        PlayerCollision.fenceObject = null;
        // The arrays are replaced, not cleared, so a test that still holds an old one cannot write
        // into the new.
        PlayerCollision.DamageTags5 = [];
        PlayerCollision.DamageTags10 = [];
        PlayerCollision.DamageTags20 = [];
        PowerUps.BasketBallbool = false;
        PowerUps.BowlingBallbool = false;
        PowerUps.GolfBallbool = false;
        PowerUps.Baseballbool = false;
        PowerUps.SoccerBallbool = false;
        PowerUps.NormalBallbool = true;
        // The pushes start at 1, not 0, and track pieces add to that: a rail makes 1 + 5 = 6.
        PowerUps.PowerUpForward = 1;
        PowerUps.PowerUpJump = 1;
        PowerUps.PowerUpSide = 1;
        PowerUps.specialLevelBool = false;
        PowerUps.specialLevelMat = null;
        Rollway.Game.Levels.level51to59.gravOn = false;
    }
}
