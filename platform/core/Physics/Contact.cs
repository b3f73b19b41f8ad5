using System.Numerics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Physics;

/// <summary>
/// A contact that began in the last physics step, as seen from one of the two objects. A value: a level
/// that knocks over a row of pins begins dozens of contacts in a step, and none of them is garbage.
/// </summary>
public readonly struct Contact
{
    public Contact(Collider collider, Collider other, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Other = other;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This object's collider that was touched.</summary>
    public Collider Collider { get; }

    /// <summary>The collider of the other object.</summary>
    public Collider Other { get; }

    public GameObject OtherObject => Other.GameObject;

    public Vector3 Point { get; }

    /// <summary>Points from the other collider towards this one.</summary>
    public Vector3 Normal { get; }

    public Vector3 RelativeVelocity { get; }
}
