using System.Numerics;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>An axis-aligned box that grows to hold spheres; empty until the first one.</summary>
internal struct Bounds
{
    public Vector3 Min;
    public Vector3 Max;
    public bool IsEmpty;

    public static Bounds Empty => new() { Min = new Vector3(float.MaxValue), Max = new Vector3(float.MinValue), IsEmpty = true };

    public void Add(Vector3 centre, float radius)
    {
        var r = new Vector3(radius);
        Min = Vector3.Min(Min, centre - r);
        Max = Vector3.Max(Max, centre + r);
        IsEmpty = false;
    }

    /// <summary>Grows to hold <paramref name="other"/> as well.</summary>
    public void Add(in Bounds other)
    {
        if (!other.IsEmpty)
        {
            Min = Vector3.Min(Min, other.Min);
            Max = Vector3.Max(Max, other.Max);
            IsEmpty = false;
        }
    }

    /// <summary>Whether a sphere (a point light's reach) touches the box.</summary>
    public readonly bool Touches(Vector3 centre, float radius)
    {
        if (IsEmpty)
        {
            return false;
        }

        var nearest = Vector3.Clamp(centre, Min, Max);
        return Vector3.DistanceSquared(nearest, centre) < radius * radius;
    }
}
