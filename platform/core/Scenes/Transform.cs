/*
 * Keeps one object's pose relative to its parent and works out the world pose on demand by walking
 * up the Parent chain. Position asks the parent's TransformPoint, which reads that parent's own
 * Position, Rotation and LossyScale, so a read costs more the deeper the object sits. World
 * setters convert into the parent's space and store local values only. Changes to the pose or the
 * parent end in NotifyMoved, which tells this transform and then its whole subtree. SetParent is
 * the one place that changes Parent and the children lists, and it keeps the two in step.
 */
using System.Numerics;
using Rollway.Platform.Mathematics;

namespace Rollway.Platform.Scenes;

/// <summary>
/// Position, rotation and scale of an object, local to its parent. World values are derived on
/// read so that moving a parent moves its children without any bookkeeping.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    /// <summary>
    /// Starts at Identity because a default Quaternion is all zeros, which is no rotation.
    /// </summary>
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(GameObject gameObject) => GameObject = gameObject;

    public GameObject GameObject { get; }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Raised after any change of this transform or one of its ancestors.</summary>
    internal event Action<Transform>? Moved;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            NotifyMoved();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Stored at unit length, because a quaternion of any other length would distort the
            // vectors it turns.
            _localRotation = Quaternion.Normalize(value);
            NotifyMoved();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            NotifyMoved();
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        // Assigns through LocalPosition, so a world move raises Moved as well.
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // The right-hand factor acts first: the local rotation, then the parent's. Normalizing
        // stops rounding error from growing with each level.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>Scale in world space, ignoring any shear from rotated non-uniform parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

    public Vector3 EulerAngles
    {
        get => Rotations.ToEulerDegrees(Rotation);
        set => Rotation = Rotations.FromEulerDegrees(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// System.Numerics multiplies row vectors from the left, so the leftmost matrix acts first:
    /// scale, then rotate, then translate, in the same order as TransformPoint.
    /// </summary>
    public Matrix4x4 LocalToWorld =>
        Matrix4x4.CreateScale(LossyScale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public Vector3 TransformPoint(Vector3 local) => Position + Vector3.Transform(local * LossyScale, Rotation);

    /// <summary>
    /// Undoes TransformPoint in reverse order: translation, rotation, scale. With Position (1,0,0),
    /// no rotation and scale 2, world (5,0,0) becomes (5-1)/2 = 2 on x, and TransformPoint(2,0,0)
    /// gives 5 again.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Position, Quaternion.Inverse(Rotation));
        var s = LossyScale;
        return new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>
    /// Writes both fields directly so that listeners get one Moved, after both values are in place.
    /// </summary>
    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = Quaternion.Normalize(rotation);
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * rotation);
        }

        NotifyMoved();
    }

    /// <summary>
    /// The delta is in world axes, since it is added to Position and not to LocalPosition.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// The new turn is the right-hand factor, so it acts about the object's own axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = _localRotation * Rotations.FromEulerDegrees(eulerDegrees);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var forward = target - Position;
        // The limit is on the squared length, so a target within about 0.000001 units leaves the
        // rotation alone; normalizing a zero vector would give NaN.
        if (forward.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = LookRotation(Vector3.Normalize(forward), up);
    }

    /// <summary>A rotation whose +z looks along <paramref name="forward"/> and whose +y leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        // The order of the operands sets the handedness: up +Y and forward +Z give right +X, which
        // makes the result the identity.
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            r = Vector3.Cross(Vector3.UnitX, f).LengthSquared() > 1e-10f ? Vector3.Cross(Vector3.UnitZ, f) : Vector3.UnitX;
        }

        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Re-parents, keeping the world pose when <paramref name="keepWorldPose"/> is set.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // Starts at the new parent itself, so making an object its own parent is refused too. A
        // loop would make every world read recurse without end.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant");
            }
        }

        // Read before the links change, because both getters go through the current Parent. Scale
        // is not captured, so LossyScale may change even when the pose is kept.
        var position = Position;
        var rotation = Rotation;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        if (keepWorldPose)
        {
            SetPositionAndRotation(position, rotation);
        }
        else
        {
            NotifyMoved();
        }

        // Told last, when links and pose are already final.
        GameObject.Scene.OnParentChanged();
        GameObject.OnParentChanged();
    }

    /// <summary>
    /// Looks at direct children only and returns the first match in list order, or null.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (var child in _children)
        {
            if (child.GameObject.Name == childName)
            {
                return child;
            }
        }

        return null;
    }

    /// <summary>
    /// Parents are told before their children. A handler must not add or remove children of a
    /// transform being walked, as changing a List during foreach throws.
    /// </summary>
    private void NotifyMoved()
    {
        Moved?.Invoke(this);
        foreach (var child in _children)
        {
            child.NotifyMoved();
        }
    }

    /// <summary>
    /// A zero scale has no inverse; returning 0 keeps infinity and NaN out of stored positions.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? 0 : a / b;
}
