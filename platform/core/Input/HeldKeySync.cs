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

    /// <summary>Sets what <paramref name="device"/> holds now, then brings <paramref name="input"/> in line.</summary>
    public void Set(InputState input, string device, IEnumerable<Key> held)
    {
        if (!_byDevice.TryGetValue(device, out var keys))
        {
            keys = [];
            _byDevice[device] = keys;
        }

        keys.Clear();
        keys.UnionWith(held);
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

    private void Apply(InputState input)
    {
        var now = new HashSet<Key>();
        foreach (var keys in _byDevice.Values)
        {
            now.UnionWith(keys);
        }

        foreach (var key in _applied)
        {
            if (!now.Contains(key))
            {
                input.KeyUp(key);
            }
        }

        foreach (var key in now)
        {
            if (!_applied.Contains(key))
            {
                input.KeyDown(key);
            }
        }

        _applied.Clear();
        _applied.UnionWith(now);
    }
}
