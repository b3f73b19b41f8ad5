using Rollway.Game.Flow;
using Rollway.Game.Powerups;
using Rollway.Platform.Rendering;

namespace Rollway.Game.Levels;

/// <summary>
/// The mode of the special levels, in which contacts cost damage points: switched on at each scene start with the
/// level's skin, and a failure of an earlier attempt cleared.
/// </summary>
internal static class DamageMode
{
    /// <summary>The light the special levels leave at its own intensity: the one riding with the ball.</summary>
    public const string HeadLampName = "headLamp";

    public static void Enter(Material? skin)
    {
        PowerUps.specialLevelBool = true;
        PowerUps.specialLevelMat = skin;
        Score.levelFailed = false;
    }
}
