/*
 * Works by finding fixed phrases of the default wording and swapping in names read from
 * KeyBindings. Rewrite handles gamepad phrases first when asked, then lets the keyboard passes run
 * over whatever text is left, and ends with the pad help wording in both modes. Matching is
 * ordinal and case-sensitive, so a prompt that words a control differently keeps that wording. No
 * state is held between calls, so a rebind shows the next time a text is rewritten.
 */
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
            // These go first because the keyboard passes below would otherwise claim the same
            // phrases. The long "LEFT / RIGHT, A / D or the stick" must precede "LEFT / RIGHT", or
            // its tail would be left behind.
            text = text.Replace("SPACE", bindings.PadJump.ToString().ToUpperInvariant(), StringComparison.Ordinal)
                .Replace("Escape", bindings.PadPause.ToString(), StringComparison.Ordinal)
                .Replace("Arrow keys or W A S D: steer", PadSteering(bindings), StringComparison.Ordinal)
                .Replace("UP or W", PadForward(bindings), StringComparison.Ordinal)
                .Replace("LEFT / RIGHT, A / D or the stick", PadSides(bindings), StringComparison.Ordinal)
                .Replace("LEFT / RIGHT", PadSides(bindings), StringComparison.Ordinal);
        }

        var forward = bindings.KeysOf(PlayerAction.Forward);
        // The order counts too: W before Up is a changed binding and gives "W or UP".
        if (!(forward is [Key.Up, Key.W]))
        {
            text = text.Replace("UP or W", UpperNames(forward), StringComparison.Ordinal);
        }

        var left = bindings.KeysOf(PlayerAction.Left);
        var right = bindings.KeysOf(PlayerAction.Right);
        // Left and right share one phrase, so changing either rewrites both.
        if (!(left is [Key.Left, Key.A] && right is [Key.Right, Key.D]))
        {
            string sides = $"{UpperNames(left)} / {UpperNames(right)}";
            text = text.Replace("LEFT / RIGHT, A / D", sides, StringComparison.Ordinal).Replace("LEFT / RIGHT", sides, StringComparison.Ordinal);
        }

        var jump = bindings.KeysOf(PlayerAction.Jump);
        if (!(jump.Count == 1 && jump[0] == Key.Space))
        {
            string names = Names(jump);
            // With Jump on J and K, "SPACE" becomes "J OR K" and "Space" becomes "J or K".
            text = text.Replace("SPACE", names.ToUpperInvariant(), StringComparison.Ordinal).Replace("Space", names, StringComparison.Ordinal);
        }

        var pause = bindings.KeysOf(PlayerAction.Pause);
        if (!(pause.Count == 1 && pause[0] == Key.Escape))
        {
            text = text.Replace("Escape", Names(pause), StringComparison.Ordinal);
        }

        if (!IsDefaultSteering(bindings))
        {
            // Follows the W A S D order: forward, left, back, right. With only forward moved to I,
            // it reads "I Left or A Down or S Right or D".
            string steer = $"{Names(bindings.KeysOf(PlayerAction.Forward))} {Names(bindings.KeysOf(PlayerAction.Left))} {Names(bindings.KeysOf(PlayerAction.Back))} {Names(bindings.KeysOf(PlayerAction.Right))}";
            text = text.Replace("Arrow keys or W A S D", steer, StringComparison.Ordinal);
        }

        // Not tied to the gamepad flag, since a text can list pad controls beside the keys.
        // Default pad bindings replace the phrase with itself.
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

    /// <summary>
    /// Must stay identical to what PadSteering returns for default bindings, or default texts would
    /// change.
    /// </summary>
    private const string DefaultPadSteering = "Left stick or D-pad: steer";

    /// <summary>"Left stick or D-pad: steer" by default; "D-pad steers, RT forward, LT back" for a pad set up so.</summary>
    public static string PadSteering(KeyBindings bindings)
    {
        var buttons = new List<string>();
        foreach (var action in (ReadOnlySpan<PlayerAction>)[PlayerAction.Forward, PlayerAction.Back, PlayerAction.Left, PlayerAction.Right])
        {
            // Null means the direction is left to the stick or d-pad, so it gets no entry.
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

        // With all four directions on buttons nothing is left for the stick or d-pad, so neither
        // is named.
        return buttons.Count == 4 ? string.Join(", ", buttons) : $"{(bindings.PadSteer == PadSteer.Both ? "Stick or D-pad" : steerer)} steers, {string.Join(", ", buttons)}";
    }

    // "the stick or d-pad UP", or the button forward is on.
    private static string PadForward(KeyBindings b) =>
        b.PadButtonOf(PlayerAction.Forward) is { } button ? button.ToString() : $"{Steerer(b)} UP";

    // "the stick or d-pad", or the buttons left and right are on.
    private static string PadSides(KeyBindings b)
    {
        var (left, right) = (b.PadButtonOf(PlayerAction.Left), b.PadButtonOf(PlayerAction.Right));
        // A side without a button names the steerer and direction: left on LB with stick steering
        // gives "LB / the stick RIGHT".
        return left is null && right is null
            ? Steerer(b)
            : $"{left?.ToString() ?? Steerer(b) + " LEFT"} / {right?.ToString() ?? Steerer(b) + " RIGHT"}";
    }

    private static string Steerer(KeyBindings b) => b.PadSteer switch
    {
        PadSteer.Stick => "the stick",
        PadSteer.Dpad => "the d-pad",
        _ => "the stick or d-pad",
    };

    private static string UpperNames(IReadOnlyList<Key> keys) =>
        keys.Count == 0 ? "(none)" : string.Join(" or ", keys.Select(k => KeyNames.NameOf(k).ToUpperInvariant()));

    /// <summary>"J", or "J or K" for two keys.</summary>
    public static string Names(IReadOnlyList<Key> keys) => keys.Count == 0 ? "(none)" : string.Join(" or ", keys.Select(KeyNames.NameOf));

    private static bool IsDefaultSteering(KeyBindings b) =>
        Is(b, PlayerAction.Forward, Key.Up, Key.W) && Is(b, PlayerAction.Back, Key.Down, Key.S) &&
        Is(b, PlayerAction.Left, Key.Left, Key.A) && Is(b, PlayerAction.Right, Key.Right, Key.D);

    /// <summary>
    /// Needs exactly these two keys in this order; a third key or a swap counts as changed.
    /// </summary>
    private static bool Is(KeyBindings b, PlayerAction action, Key first, Key second) =>
        b.KeysOf(action) is [var x, var y] && x == first && y == second;
}
