namespace Rollway.Platform.Physics;

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius before the object's scale (the largest axis of the scale applies).</summary>
    public float Radius
    {
        get => _radius;
        set => Change(ref _radius, value);
    }
}
