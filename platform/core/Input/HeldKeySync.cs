namespace Rollway.Platform.Input;

/// <summary>
/// Merges the keys held on every device (keyboard, gamepad, on-screen controls) into one
/// <see cref="InputState"/>: a key is held while any device holds it, pressed when the first device
/// takes it, and released when the last lets go.
/// </summary>
public sealed class HeldKeySync
{
    private readonly Dictionary<string, HashSet<Key>> _byDevice = new(StringComparer.Ordinal);
    private readonly HashSet<Key> _applied = [];
    private readonly HashSet<Key> _now = [];

    /// <summary>Sets what <paramref name="device"/> holds now, then brings <paramref name="input"/> in line.</summary>
    public void Set(InputState input, string device, IEnumerable<Key> held)
    {
        var keys = Device(device);
        keys.Clear();
        keys.UnionWith(held);
        Apply(input);
    }

    /// <summary>As <see cref="Set(InputState, string, IEnumerable{Key})"/>; a host's frame calls this one, which allocates nothing.</summary>
    public void Set(InputState input, string device, HashSet<Key> held)
    {
        var keys = Device(device);
        keys.Clear();
        foreach (var key in held)
        {
            keys.Add(key);
        }

        Apply(input);
    }

    /// <summary>Everything is let go (the window lost focus).</summary>
    public void Clear(InputState input)
    {
        foreach (var keys in _byDevice.Values)
        {
            keys.Clear();
        }

        Apply(input);
    }

    private HashSet<Key> Device(string device)
    {
        if (!_byDevice.TryGetValue(device, out var keys))
        {
            keys = [];
            _byDevice[device] = keys;
        }

        return keys;
    }

    private void Apply(InputState input)
    {
        _now.Clear();
        foreach (var keys in _byDevice.Values)
        {
            foreach (var key in keys)
            {
                _now.Add(key);
            }
        }

        foreach (var key in _applied)
        {
            if (!_now.Contains(key))
            {
                input.KeyUp(key);
            }
        }

        foreach (var key in _now)
        {
            if (!_applied.Contains(key))
            {
                input.KeyDown(key);
            }
        }

        _applied.Clear();
        foreach (var key in _now)
        {
            _applied.Add(key);
        }
    }
}
