using System.Globalization;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Input;
using Rollway.Platform.Storage;

namespace Rollway.Platform.Settings;

/// <summary>
/// The player options, typed and checked. A stored text that does not fit its option is ignored with one
/// log line and the default used, so that no hand edit keeps the game from starting. Values are checked
/// once, when read and when set, so that reading them every frame costs nothing.
/// </summary>
public sealed class PlayerSettings
{
    private readonly PlayerOptions? _options;
    private readonly Log? _log;
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _numbers = new(StringComparer.Ordinal);

    /// <summary>Reads the options of <paramref name="options"/>; null keeps every default and saves nothing.</summary>
    public PlayerSettings(PlayerOptions? options, Log? log = null)
    {
        _options = options;
        _log = log;
        foreach (var d in OptionCatalog.All)
        {
            Accept(d, Stored(d));
        }

        Bindings = new KeyBindings(KeysOf, Get);
    }

    /// <summary>The key bindings now in force; the same object throughout, updated in place.</summary>
    public KeyBindings Bindings { get; }

    /// <summary>Raised with the option's name after a change.</summary>
    public event Action<string>? Changed;

    public string Get(string name) => _values.TryGetValue(name, out var v) ? v : throw Unknown(name);

    public int GetNumber(string name) => _numbers.TryGetValue(name, out int v) ? v : throw Unknown(name);

    public bool IsOn(string name) => Get(name) == "on";

    /// <summary>Whether the player has set the option (a bad stored text counts as not set).</summary>
    public bool IsSet(string name) => _options is not null && _options.Has(name) && Get(name) == Normalized(name, _options.Get(name));

    /// <summary>Sets one option; false with <paramref name="problem"/> when the text does not fit it or the name is unknown.</summary>
    public bool TrySet(string name, string text, out string problem)
    {
        var d = OptionCatalog.Find(name);
        if (d is null)
        {
            problem = $"no option '{name}'";
            return false;
        }

        if (!d.TryNormalize(text, out string value, out problem))
        {
            return false;
        }

        _options?.Set(name, value);
        Apply(d, value);
        return true;
    }

    /// <summary>Sets a whole-number option, clamped to its range (for sliders and steppers).</summary>
    public void SetNumber(string name, int value)
    {
        var d = OptionCatalog.Find(name) ?? throw Unknown(name);
        TrySet(name, Math.Clamp(value, d.Min, d.Max).ToString(CultureInfo.InvariantCulture), out _);
    }

    public void SetSwitch(string name, bool on) => TrySet(name, on ? "on" : "off", out _);

    /// <summary>Puts the options named (every option when null) back to their defaults and removes them from the file.</summary>
    public bool Reset(IReadOnlyCollection<string>? names = null)
    {
        bool removed = _options?.Remove(names) ?? true;
        foreach (var d in OptionCatalog.All)
        {
            if (names is null || names.Contains(d.Name))
            {
                Apply(d, d.Default);
            }
        }

        return removed;
    }

    /// <summary>The other key options that share a key with <paramref name="name"/>, with the key.</summary>
    public IReadOnlyList<(string Option, Key Key)> Conflicts(string name)
    {
        var found = new List<(string, Key)>();
        if (OptionCatalog.Find(name) is not { Kind: OptionKind.Keys })
        {
            return found;
        }

        var mine = KeysOf(name);
        foreach (var d in OptionCatalog.All)
        {
            if (d.Kind == OptionKind.Keys && d.Name != name)
            {
                foreach (var key in KeysOf(d.Name))
                {
                    if (mine.Contains(key))
                    {
                        found.Add((d.Name, key));
                    }
                }
            }
        }

        return found;
    }

    /// <summary>The keys of a key option, in the order written.</summary>
    public IReadOnlyList<Key> KeysOf(string name)
    {
        var keys = new List<Key>();
        foreach (var part in Get(name).Split(','))
        {
            if (KeyNames.TryParse(part, out var key))
            {
                keys.Add(key);
            }
        }

        return keys;
    }

    private string? Stored(OptionDefinition d) => _options is not null && _options.Has(d.Name) ? _options.Get(d.Name) : null;

    private static string? Normalized(string name, string text) =>
        OptionCatalog.Find(name) is { } d && d.TryNormalize(text, out string v, out _) ? v : null;

    private void Accept(OptionDefinition d, string? stored)
    {
        string value = d.Default;
        if (stored is not null)
        {
            if (d.TryNormalize(stored, out string v, out string problem))
            {
                value = v;
            }
            else
            {
                _log?.Info($"options: ignored the stored {d.Name}: {problem}; using {d.Default}");
            }
        }

        Store(d, value);
    }

    private void Apply(OptionDefinition d, string value)
    {
        Store(d, value);
        if (d.Kind == OptionKind.Keys || d.Name.StartsWith("pad.", StringComparison.Ordinal))
        {
            Bindings.Refresh();
        }

        Changed?.Invoke(d.Name);
    }

    private void Store(OptionDefinition d, string value)
    {
        _values[d.Name] = value;
        if (d.Kind == OptionKind.Number)
        {
            _numbers[d.Name] = int.Parse(value, CultureInfo.InvariantCulture);
        }
    }

    private static KeyNotFoundException Unknown(string name) => new($"no option '{name}'");
}
