using System.Numerics;
using Rollway.Platform.Rendering;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>What a render list remembers of one renderer from frame to frame, to tell whether it stands still.</summary>
internal sealed class SettledPiece
{
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Scale;
    public MaterialLook Look;
    public MeshShape Shape;

    /// <summary>The body in its hierarchy, if any, found when first met.</summary>
    public Physics.Body? Body;

    /// <summary>Builds in a row in which nothing of it changed.</summary>
    public int CalmFrames;

    /// <summary>The last build that met it switched on.</summary>
    public int SeenFrame;

    /// <summary>Its world matrix and reach when it joined its group.</summary>
    public Matrix4x4 World;
    public float Radius;

    /// <summary>The group it is baked into, if any.</summary>
    public MergedGroup? Group;

    /// <summary>The baked mesh that holds its vertices, and where, once its group is baked.</summary>
    public RenderList.Batch? Chunk;
    public int FirstVertex;
    public int VertexCount;

    /// <summary>It moved, changed or went away after all, or it carries a body that moves it: instanced from then on.</summary>
    public bool LeftGroup;

    public bool Matches(Vector3 position, Quaternion rotation, Vector3 scale, in MaterialLook look, MeshShape shape) =>
        Position == position && Rotation == rotation && Scale == scale && Look == look && Shape == shape;

    public void Remember(Vector3 position, Quaternion rotation, Vector3 scale, in MaterialLook look, MeshShape shape)
    {
        Position = position;
        Rotation = rotation;
        Scale = scale;
        Look = look;
        Shape = shape;
    }
}
