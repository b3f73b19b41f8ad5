namespace Rollway.Platform.Physics;

/// <summary>A round shape standing upright along the object's local y axis before rotation.</summary>
public abstract class UprightCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius
    {
        get => _radius;
        set => Change(ref _radius, value);
    }

    /// <summary>Full height, end to end.</summary>
    public float Height
    {
        get => _height;
        set => Change(ref _height, value);
    }
}
