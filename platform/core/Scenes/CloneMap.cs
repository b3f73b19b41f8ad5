namespace Rollway.Platform.Scenes;

/// <summary>Maps objects and components of an original hierarchy onto their copies.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<object, object> _map = new(ReferenceEqualityComparer.Instance);

    internal void Add(object original, object copy) => _map[original] = copy;

    /// <summary>The copy of <paramref name="reference"/> when it lies inside the copied hierarchy, else itself.</summary>
    public T Map<T>(T reference)
        where T : class
    {
        if (reference is null)
        {
            return reference!;
        }

        if (_map.TryGetValue(reference, out var copy))
        {
            return (T)copy;
        }

        if (reference is Transform t && _map.TryGetValue(t.GameObject, out var go))
        {
            return (T)(object)((GameObject)go).Transform;
        }

        return reference;
    }
}
