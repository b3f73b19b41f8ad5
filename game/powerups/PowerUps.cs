using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Powerups;

/// <summary>
/// Ball types and track power-ups. For now only the shared state the ball, the score and the special
/// levels read; the inventory, credits and skins arrive with the power-ups work.
/// </summary>
public class PowerUps : Component
{
    public static bool BasketBallbool;
    public static bool BowlingBallbool;
    public static bool GolfBallbool;
    public static bool Baseballbool;
    public static bool SoccerBallbool;
    public static bool NormalBallbool = true;

    /// <summary>Force multipliers applied by the ball each physics step; 1 is the plain ball.</summary>
    public static float PowerUpForward = 1f;
    public static float PowerUpJump = 1f;
    public static float PowerUpSide = 1f;

    /// <summary>Damage counts from the first special level on, for the rest of the run.</summary>
    public static bool specialLevelBool;
    public static Material? specialLevelMat;
}
