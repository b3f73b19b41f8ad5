namespace Rollway.Platform.Input;

/// <summary>
/// The keys bound to each <see cref="PlayerAction"/>. Read every physics step, so the lookup keeps plain
/// arrays and allocates nothing; <see cref="Refresh"/> rebuilds them after the player rebinds.
/// </summary>
public sealed class KeyBindings
{
    private static readonly string[] OptionNames = ["keys.forward", "keys.back", "keys.left", "keys.right", "keys.jump", "keys.pause"];

    private readonly Func<string, IReadOnlyList<Key>>? _source;
    private readonly Func<string, string>? _padSource;
    private static readonly string[] PadOptionNames = ["pad.forward", "pad.back", "pad.left", "pad.right", "pad.jump", "pad.pause"];
    private static readonly PadButton?[] PadDefaults = [null, null, null, null, PadButton.A, PadButton.Start];

    private readonly Key[][] _keys = new Key[OptionNames.Length][];
    private readonly PadButton?[] _pad = new PadButton?[PadOptionNames.Length];

    /// <summary>The game's own bindings: arrows or WASD, Space, Escape.</summary>
    public KeyBindings()
        : this(null)
    {
    }

    /// <summary>Bindings read from <paramref name="source"/>, which gives the keys of an option name ("keys.jump").</summary>
    public KeyBindings(Func<string, IReadOnlyList<Key>>? source, Func<string, string>? padSource = null)
    {
        _source = source;
        _padSource = padSource;
        Refresh();
    }

    /// <summary>The gamepad button that jumps.</summary>
    public PadButton PadJump => _pad[(int)PlayerAction.Jump] ?? PadButton.A;

    /// <summary>The gamepad button that pauses.</summary>
    public PadButton PadPause => _pad[(int)PlayerAction.Pause] ?? PadButton.Start;

    /// <summary>What steers on a gamepad: the stick, the d-pad or either.</summary>
    public PadSteer PadSteer { get; private set; }

    /// <summary>The gamepad button bound to <paramref name="action"/>; null for a direction left to the stick or d-pad.</summary>
    public PadButton? PadButtonOf(PlayerAction action) => _pad[(int)action];

    public static string PadOptionName(PlayerAction action) => PadOptionNames[(int)action];

    public static string OptionName(PlayerAction action) => OptionNames[(int)action];

    /// <summary>
    /// The bindings as eight texts: each action's keys by name, space-separated, then the pad's jump and pause
    /// buttons; what a replay keeps so that it plays with the keys it was played with.
    /// </summary>
    public const int SnapshotLength = 8;

    public string[] Snapshot() =>
        [.. _keys.Select(keys => string.Join(' ', keys.Select(KeyNames.NameOf))), PadJump.ToString(), PadPause.ToString()];

    /// <summary>Bindings from a <see cref="Snapshot"/>; null when it is not one.</summary>
    public static KeyBindings? FromSnapshot(IReadOnlyList<string> snapshot)
    {
        if (snapshot.Count != OptionNames.Length + 2)
        {
            return null;
        }

        var keys = new Dictionary<string, IReadOnlyList<Key>>(StringComparer.Ordinal);
        for (int i = 0; i < OptionNames.Length; i++)
        {
            var list = new List<Key>();
            foreach (string name in snapshot[i].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (!KeyNames.TryParse(name, out var key))
                {
                    return null;
                }

                list.Add(key);
            }

            keys[OptionNames[i]] = list;
        }

        var pad = new Dictionary<string, string>(StringComparer.Ordinal) { ["pad.jump"] = snapshot[^2], ["pad.pause"] = snapshot[^1] };
        return new KeyBindings(name => keys[name], name => pad.GetValueOrDefault(name, string.Empty));
    }

    public IReadOnlyList<Key> KeysOf(PlayerAction action) => _keys[(int)action];

    /// <summary>The key named first for <paramref name="action"/>, the one prompts show.</summary>
    public Key PrimaryKey(PlayerAction action) => _keys[(int)action] is { Length: > 0 } k ? k[0] : Key.None;

    public bool IsHeld(InputState input, PlayerAction action)
    {
        foreach (var key in _keys[(int)action])
        {
            if (input.IsHeld(key))
            {
                return true;
            }
        }

        return false;
    }

    public bool WasPressed(InputState input, PlayerAction action)
    {
        foreach (var key in _keys[(int)action])
        {
            if (input.WasPressed(key))
            {
                return true;
            }
        }

        return false;
    }

    public void Refresh()
    {
        for (int i = 0; i < OptionNames.Length; i++)
        {
            _keys[i] = _source is null ? Defaults((PlayerAction)i) : [.. _source(OptionNames[i])];
        }

        for (int i = 0; i < PadOptionNames.Length; i++)
        {
            // A direction's own name ("Up" for forward) or anything not a button leaves it to the stick or d-pad.
            string text = _padSource?.Invoke(PadOptionNames[i]) ?? "";
            _pad[i] = Enum.TryParse(text, out PadButton button) && Enum.IsDefined(button) && !int.TryParse(text, out _) ? button : PadDefaults[i];
        }

        PadSteer = (_padSource?.Invoke("pad.steer") ?? "") switch
        {
            "stick" => PadSteer.Stick,
            "d-pad" => PadSteer.Dpad,
            _ => PadSteer.Both,
        };
    }

    private static Key[] Defaults(PlayerAction action) => action switch
    {
        PlayerAction.Forward => [Key.Up, Key.W],
        PlayerAction.Back => [Key.Down, Key.S],
        PlayerAction.Left => [Key.Left, Key.A],
        PlayerAction.Right => [Key.Right, Key.D],
        PlayerAction.Jump => [Key.Space],
        _ => [Key.Escape],
    };
}
