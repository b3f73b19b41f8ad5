using Rollway.Platform.Scenes;

namespace Rollway.Game.Flow;

/// <summary>The main menu, the splash page and the pause-menu exits.</summary>
public sealed class Menu : Component
{
    /// <summary>Test panel shown; set from the advert configuration's test switch.</summary>
    public static bool testMode;

    /// <summary>Damage counts shown; set by the special-level controllers and never cleared while running.</summary>
    public static bool displayDamage;
}
