namespace Rollway.Platform.Input;

/// <summary>
/// Rewrites the game's prompt texts, written for the default keys, to name the keys the player has bound:
/// "Press SPACE" becomes "Press J" once Jump is on J. Texts of default bindings come back unchanged.
/// </summary>
public static class KeyPrompts
{
    /// <param name="gamepad">The player is on a gamepad: the jump prompt names its button.</param>
    public static string Rewrite(string text, KeyBindings bindings, bool gamepad = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(bindings);
        if (gamepad)
        {
            text = text.Replace("SPACE", bindings.PadJump.ToString().ToUpperInvariant(), StringComparison.Ordinal)
                .Replace("Escape", bindings.PadPause.ToString(), StringComparison.Ordinal)
                .Replace("Arrow keys or W A S D: steer", PadSteering(bindings), StringComparison.Ordinal);
        }

        var jump = bindings.KeysOf(PlayerAction.Jump);
        if (!(jump.Count == 1 && jump[0] == Key.Space))
        {
            string names = Names(jump);
            text = text.Replace("SPACE", names.ToUpperInvariant(), StringComparison.Ordinal).Replace("Space", names, StringComparison.Ordinal);
        }

        var pause = bindings.KeysOf(PlayerAction.Pause);
        if (!(pause.Count == 1 && pause[0] == Key.Escape))
        {
            text = text.Replace("Escape", Names(pause), StringComparison.Ordinal);
        }

        if (!IsDefaultSteering(bindings))
        {
            string steer = $"{Names(bindings.KeysOf(PlayerAction.Forward))} {Names(bindings.KeysOf(PlayerAction.Left))} {Names(bindings.KeysOf(PlayerAction.Back))} {Names(bindings.KeysOf(PlayerAction.Right))}";
            text = text.Replace("Arrow keys or W A S D", steer, StringComparison.Ordinal);
        }

        text = text.Replace(DefaultPadSteering, PadSteering(bindings), StringComparison.Ordinal);
        if (bindings.PadJump != PadButton.A)
        {
            text = text.Replace("A: jump", $"{bindings.PadJump}: jump", StringComparison.Ordinal);
        }

        if (bindings.PadPause != PadButton.Start)
        {
            text = text.Replace("Start: pause", $"{bindings.PadPause}: pause", StringComparison.Ordinal);
        }

        return text;
    }

    private const string DefaultPadSteering = "Left stick or D-pad: steer";

    /// <summary>"Left stick or D-pad: steer" by default; "D-pad steers, RT forward, LT back" for a pad set up so.</summary>
    public static string PadSteering(KeyBindings bindings)
    {
        var buttons = new List<string>();
        foreach (var action in (ReadOnlySpan<PlayerAction>)[PlayerAction.Forward, PlayerAction.Back, PlayerAction.Left, PlayerAction.Right])
        {
            if (bindings.PadButtonOf(action) is { } button)
            {
                buttons.Add($"{button} {action.ToString().ToLowerInvariant()}");
            }
        }

        string steerer = bindings.PadSteer switch
        {
            PadSteer.Stick => "Left stick",
            PadSteer.Dpad => "D-pad",
            _ => "Left stick or D-pad",
        };
        if (buttons.Count == 0)
        {
            return steerer + ": steer";
        }

        return buttons.Count == 4 ? string.Join(", ", buttons) : $"{(bindings.PadSteer == PadSteer.Both ? "Stick or D-pad" : steerer)} steers, {string.Join(", ", buttons)}";
    }

    /// <summary>"J", or "J or K" for two keys.</summary>
    public static string Names(IReadOnlyList<Key> keys) => keys.Count == 0 ? "(none)" : string.Join(" or ", keys.Select(KeyNames.NameOf));

    private static bool IsDefaultSteering(KeyBindings b) =>
        Is(b, PlayerAction.Forward, Key.Up, Key.W) && Is(b, PlayerAction.Back, Key.Down, Key.S) &&
        Is(b, PlayerAction.Left, Key.Left, Key.A) && Is(b, PlayerAction.Right, Key.Right, Key.D);

    private static bool Is(KeyBindings b, PlayerAction action, Key first, Key second) =>
        b.KeysOf(action) is [var x, var y] && x == first && y == second;
}
