using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>
/// A collider taking part in the world: its shape, and the body that carries it, which is either its
/// <see cref="Body"/>'s or a static body of its own.
/// </summary>
internal sealed class ColliderSlot
{
    private readonly Action<Transform> _onMoved;
    private bool _placed;
    private Vector3 _placedPosition;
    private Quaternion _placedRotation;

    public ColliderSlot(PhysicsWorld world, Collider collider, int id)
    {
        World = world;
        Collider = collider;
        Id = id;
        _onMoved = _ => World.OnColliderMoved(this);
    }

    public PhysicsWorld World { get; }

    public Collider Collider { get; }

    /// <summary>Registration order; orders pairs and query results so that runs repeat.</summary>
    public int Id { get; }

    /// <summary>The body carrying this collider; null for a static collider.</summary>
    public BodySlot? Owner { get; set; }

    /// <summary>The simulation body the shape is on: the owner's, or a static one of its own.</summary>
    public RigidBody? RigidBody { get; set; }

    public RigidBodyShape? Shape { get; set; }

    public bool IsTrigger { get; set; }

    /// <summary>Live, but not yet placed: its body joins within the same activation.</summary>
    public bool Waiting { get; set; }

    /// <summary>A static collider moved by its transform while the scene runs; it then meets other statics as a body would.</summary>
    public bool Roaming { get; set; }

    /// <summary>For a trigger: how many colliders the last tree query round it found, or -1 before the first.</summary>
    public int TreeCandidates { get; set; } = -1;

    /// <summary>Scale and pose in the carrying body's frame that the shape was built for.</summary>
    public Vector3 BuiltScale { get; set; }

    public Vector3 BuiltOffset { get; set; }

    public Quaternion BuiltRotation { get; set; } = Quaternion.Identity;

    public bool Watching { get; private set; }

    /// <summary>A static solid box: a track piece whose seams with its neighbours are smoothed.</summary>
    public bool IsStaticBox { get; set; }

    /// <summary>For a static box: half its scaled size and its centre in its own body's frame.</summary>
    public Vector3 BoxHalfExtents { get; set; }

    public Vector3 BoxCenter { get; set; }

    /// <summary>How far the shape reaches from its body's origin; turns a spin into a surface speed.</summary>
    public float Reach { get; set; }

    /// <summary>For a static collider: whether its simulation body was last placed at exactly this pose, to the bit.</summary>
    public bool IsPlacedAt(Vector3 position, Quaternion rotation) =>
        _placed && SameBits(position, _placedPosition) && SameBits(rotation, _placedRotation);

    public void PlacedAt(Vector3 position, Quaternion rotation)
    {
        _placed = true;
        _placedPosition = position;
        _placedRotation = rotation;
    }

    public float EffectiveFriction => Collider.Friction >= 0 ? Collider.Friction : Collider.DefaultFriction;

    public float EffectiveRestitution => Collider.Restitution >= 0 ? Collider.Restitution : 0f;

    public void Watch()
    {
        if (!Watching)
        {
            Collider.Transform.Moved += _onMoved;
            Watching = true;
        }
    }

    public void Unwatch()
    {
        if (Watching)
        {
            Collider.Transform.Moved -= _onMoved;
            Watching = false;
        }
    }

    public void Rebuild() => World.RebuildCollider(this);

    public void ApplySurface()
    {
        if (Owner is { } owner)
        {
            owner.ApplySurface();
        }
        else if (RigidBody is { } rb)
        {
            rb.Friction = EffectiveFriction;
            rb.Restitution = EffectiveRestitution;
        }
    }

    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool SameBits(Quaternion a, Quaternion b) =>
        SameBits(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z))
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);
}
