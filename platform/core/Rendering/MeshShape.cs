namespace Rollway.Platform.Rendering;

/// <summary>The primitive meshes; each is one unit across (the plane is 10 x 10, facing up).</summary>
public enum MeshShape
{
    Cube,
    Sphere,
    Cylinder,
    Capsule,
    Plane,
}
