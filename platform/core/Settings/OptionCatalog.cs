/*
 * Lists the player options in one table, which settings, command line and checks share. The
 * constants are the names that code uses to ask for a value, and All pairs each name with its
 * kind, range, default and description. PlayerSettings walks All to load values, and Find serves
 * lookups by name. A new option needs a constant and an entry in All, or PlayerSettings throws
 * when asked for it.
 */
namespace Rollway.Platform.Settings;

/// <summary>Every player option the game knows, with its range and default.</summary>
public static class OptionCatalog
{
    /// <summary>
    /// The text is also the key under which PlayerOptions stores the value, so after renaming it a
    /// player's saved choice is no longer found and the default applies.
    /// </summary>
    public const string DisplayMode = "display.mode";
    /// <summary>
    /// Setting 100 as text is refused because it is below 160, whereas PlayerSettings.SetNumber
    /// clamps it to 160.
    /// </summary>
    public const string WindowWidth = "display.width";
    public const string WindowHeight = "display.height";
    public const string Vsync = "display.vsync";
    /// <summary>
    /// Zero is both allowed and the default, so code that divides by the cap has to test for it
    /// first.
    /// </summary>
    public const string FrameRateCap = "display.frameRateCap";
    public const string RenderScale = "display.renderScale";
    public const string Quality = "display.quality";
    public const string MasterVolume = "sound.master";
    public const string MusicVolume = "sound.music";
    public const string EffectsVolume = "sound.effects";
    public const string MuteOnFocusLoss = "sound.muteOnFocusLoss";
    /// <summary>
    /// Key options hold a list, and two of them may share a key: PlayerSettings.Conflicts reports
    /// the overlap, but setting it is not refused.
    /// </summary>
    public const string KeysForward = "keys.forward";
    public const string KeysBack = "keys.back";
    public const string KeysLeft = "keys.left";
    public const string KeysRight = "keys.right";
    public const string KeysJump = "keys.jump";
    /// <summary>
    /// OptionDefinition.TryNormalize compares with this same text to allow Escape for pausing only.
    /// If the two differ, this option's own default is refused when a player sets it.
    /// </summary>
    public const string KeysPause = "keys.pause";
    /// <summary>
    /// PlayerSettings.Apply recognises gamepad options by the "pad." prefix and refreshes the key
    /// bindings for them; an option named otherwise would change without that refresh.
    /// </summary>
    public const string PadSteer = "pad.steer";
    /// <summary>
    /// Holds a single input, unlike the key options, which take a comma-separated list.
    /// </summary>
    public const string PadForward = "pad.forward";
    public const string PadBack = "pad.back";
    public const string PadLeft = "pad.left";
    public const string PadRight = "pad.right";
    public const string PadJump = "pad.jump";
    public const string PadPause = "pad.pause";
    public const string TextSize = "access.textSize";
    public const string ReducedMotion = "access.reducedMotion";
    public const string ColourSafe = "access.colourSafe";
    public const string PauseOnFocusLoss = "access.pauseOnFocusLoss";
    public const string Ghost = "ghost";

    /// <summary>
    /// Defaults are used as they stand, without a check, so each must already be in canonical form:
    /// a listed choice in its exact spelling, a number within range, key names without spaces.
    /// Names must be unique, since Find stops at the first match. The order here is the order in
    /// which `options list` prints.
    /// </summary>
    public static IReadOnlyList<OptionDefinition> All { get; } =
    [
        OptionDefinition.Choice(DisplayMode, "windowed", "window, fullscreen or a borderless window the size of the screen", "windowed", "fullscreen", "borderless"),
        OptionDefinition.Number(WindowWidth, 160, 16384, 1280, "width of the window, remembered when it is resized"),
        OptionDefinition.Number(WindowHeight, 120, 16384, 720, "height of the window, remembered when it is resized"),
        OptionDefinition.Switch(Vsync, true, "wait for the display's refresh"),
        OptionDefinition.Number(FrameRateCap, 0, 1000, 0, "most frames a second; 0 for no cap"),
        OptionDefinition.Number(RenderScale, 50, 100, 100, "per cent of the window's pixels the 3D view is drawn at"),
        OptionDefinition.Choice(Quality, "high", "low leaves out the heavier effects", "low", "medium", "high"),
        OptionDefinition.Number(MasterVolume, 0, 100, 100, "volume of every sound, per cent"),
        OptionDefinition.Number(MusicVolume, 0, 100, 100, "volume of the music, per cent"),
        OptionDefinition.Number(EffectsVolume, 0, 100, 100, "volume of the sound effects, per cent"),
        OptionDefinition.Switch(MuteOnFocusLoss, true, "silence while the window is not in front"),
        OptionDefinition.Keys(KeysForward, "Up,W", "keys that roll forward"),
        OptionDefinition.Keys(KeysBack, "Down,S", "keys that roll back"),
        OptionDefinition.Keys(KeysLeft, "Left,A", "keys that steer left"),
        OptionDefinition.Keys(KeysRight, "Right,D", "keys that steer right"),
        OptionDefinition.Keys(KeysJump, "Space", "keys that jump"),
        OptionDefinition.Keys(KeysPause, "Escape", "keys that pause"),
        OptionDefinition.Choice(PadSteer, "both", "what steers on a gamepad: the left stick, the d-pad or both", "both", "stick", "d-pad"),
        OptionDefinition.Choice(PadForward, "Up", "gamepad input that rolls forward: the stick or d-pad pushed up, or a button", "Up", "A", "B", "X", "Y", "LB", "RB", "LT", "RT"),
        OptionDefinition.Choice(PadBack, "Down", "gamepad input that rolls back: the stick or d-pad pulled down, or a button", "Down", "A", "B", "X", "Y", "LB", "RB", "LT", "RT"),
        OptionDefinition.Choice(PadLeft, "Left", "gamepad input that steers left: the stick or d-pad pushed left, or a button", "Left", "A", "B", "X", "Y", "LB", "RB", "LT", "RT"),
        OptionDefinition.Choice(PadRight, "Right", "gamepad input that steers right: the stick or d-pad pushed right, or a button", "Right", "A", "B", "X", "Y", "LB", "RB", "LT", "RT"),
        OptionDefinition.Choice(PadJump, "A", "gamepad button that jumps", "A", "B", "X", "Y", "LB", "RB", "LT", "RT"),
        OptionDefinition.Choice(PadPause, "Start", "gamepad button that pauses", "Start", "Back", "Y", "X", "B"),
        OptionDefinition.Number(TextSize, 100, 200, 100, "size of the menu and HUD text, per cent"),
        OptionDefinition.Switch(ReducedMotion, false, "no camera shake or flashing"),
        OptionDefinition.Switch(ColourSafe, false, "cues told apart by shape and blue/orange, not red/green alone"),
        OptionDefinition.Switch(PauseOnFocusLoss, true, "pause a level while the window is not in front"),
        OptionDefinition.Switch(Ghost, true, "show the ghost of the level's best run while playing"),
    ];

    /// <summary>
    /// Returns null for an unknown name and leaves the error to the caller. Case counts, so
    /// "Sound.Master" does not find "sound.master".
    /// </summary>
    public static OptionDefinition? Find(string name)
    {
        foreach (var d in All)
        {
            if (string.Equals(d.Name, name, StringComparison.Ordinal))
            {
                return d;
            }
        }

        return null;
    }
}
