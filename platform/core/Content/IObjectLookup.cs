namespace Rollway.Platform.Content;

/// <summary>The objects of a scene being compiled, as references see them.</summary>
internal interface IObjectLookup
{
    /// <summary>The object a name means when written on <paramref name="from"/> (its own prefab first), or -1 with a reason.</summary>
    int Find(string name, int from, out string? error);

    /// <summary>The component types an object will have, in order.</summary>
    IReadOnlyList<Type> ComponentTypesOf(int index);

    /// <summary>Some component type of the object is unknown (already reported), so no reference check is fair.</summary>
    bool HasUnknownComponents(int index);
}
