namespace Rollway.Platform.Physics;

/// <summary>The 32 physics layers by name; content names them, layer 0 is "Default".</summary>
public sealed class PhysicsLayers
{
    public const int Count = 32;

    private readonly string[] _names = new string[Count];

    public PhysicsLayers()
    {
        _names[0] = "Default";
        _names[1] = "TransparentFX";
        _names[2] = "Ignore Raycast";
        _names[4] = "Water";
        _names[5] = "UI";
        for (int i = 0; i < Count; i++)
        {
            _names[i] ??= "";
        }
    }

    public string this[int layer] => _names[layer];

    public void Name(int layer, string name)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Count);
        _names[layer] = name;
    }

    /// <summary>The layer of a name, or -1.</summary>
    public int IndexOf(string name) => Array.IndexOf(_names, name) is var i && name.Length > 0 ? i : -1;

    /// <summary>A mask of the named layers; unknown names throw.</summary>
    public int Mask(params string[] names)
    {
        int mask = 0;
        foreach (string name in names)
        {
            int i = IndexOf(name);
            if (i < 0)
            {
                throw new ArgumentException($"unknown layer \"{name}\"", nameof(names));
            }

            mask |= 1 << i;
        }

        return mask;
    }
}
