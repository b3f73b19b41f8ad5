using System.Numerics;

namespace Rollway.Platform.Content;

/// <summary>An object of a scene template; pose is local to the parent, as the file writes it.</summary>
internal sealed record ObjectTemplate(
    string Name,
    string Tag,
    int Layer,
    bool Active,
    Vector3 Position,
    Quaternion Rotation,
    Vector3 Scale,
    int Parent,
    IReadOnlyList<ComponentTemplate> Components,
    string File);
