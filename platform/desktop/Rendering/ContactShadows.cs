using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Transform = Rollway.Platform.Scenes.Transform;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// A soft dark disc on the surface under everything that has a body (the ball, crates, pins, cars: whatever
/// physics may move), so that a player can see where a jump comes down. The surface is found from the drawn
/// opaque batches, not from physics; all discs go in one instanced draw, blended over the opaque pass.
/// </summary>
internal sealed class ContactShadows : IDisposable
{
    /// <summary>Bodies further from the camera than this get no disc.</summary>
    public const float Reach = 70f;

    private const int MaxDiscs = 256;

    // Discs sit this far off the surface, above its depth.
    private const float Lift = 0.03f;

    private const float Darkness = 0.55f;

    private readonly Shader _shader;
    private readonly ShaderAttributes _attributes;
    private readonly GpuMesh _quad;
    private readonly InstanceBuffer _buffer = new();
    private readonly List<Matrix4x4> _discs = [];
    private readonly List<Renderer> _parts = [];
    private readonly int _viewProjection;
    private readonly int _cameraPosition;
    private readonly int _fogStart;
    private readonly int _fogInvLength;

    public ContactShadows()
    {
        _shader = ShaderLoader.Load(ContactShadowShaderSource.Vertex, ContactShadowShaderSource.Fragment, "the contact shadow shader");

        _attributes = ShaderAttributes.Of(_shader);
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        _cameraPosition = Raylib.GetShaderLocation(_shader, "cameraPosition");
        _fogStart = Raylib.GetShaderLocation(_shader, "fogStart");
        _fogInvLength = Raylib.GetShaderLocation(_shader, "fogInvLength");

        var quad = new MeshData();
        quad.AddQuad(
            quad.AddVertex(new Vector3(-1, 0, -1), Vector3.UnitY, new Vector2(0, 0)),
            quad.AddVertex(new Vector3(-1, 0, 1), Vector3.UnitY, new Vector2(0, 1)),
            quad.AddVertex(new Vector3(1, 0, 1), Vector3.UnitY, new Vector2(1, 1)),
            quad.AddVertex(new Vector3(1, 0, -1), Vector3.UnitY, new Vector2(1, 0)));
        _quad = new GpuMesh(quad);
    }

    /// <summary>Discs laid this frame.</summary>
    public int Count => _discs.Count;

    /// <summary>Lays a disc under each body near the camera, on the first opaque surface below it.</summary>
    public void Collect(List<Body> bodies, IReadOnlyList<RenderList.Batch> opaque, Vector3 cameraPosition, Func<MeshShape, float> boundingRadius)
    {
        _discs.Clear();
        foreach (var body in bodies)
        {
            if (_discs.Count >= MaxDiscs)
            {
                break;
            }

            if (!body.IsActiveAndEnabled || Vector3.DistanceSquared(body.Transform.Position, cameraPosition) > Reach * Reach)
            {
                continue;
            }

            _parts.Clear();
            Gather(body.Transform, _parts);
            if (!Extent(_parts, out var min, out var max))
            {
                continue;
            }

            var half = (max - min) * 0.5f;
            float size = MathF.Max(half.X, half.Z);
            float reach = MathF.Min(3f + (6f * size), 12f);

            // From just inside the body's lowest point: its own shapes, entered from inside, are never hit.
            float start = MathF.Min(0.1f, half.Y);
            var origin = new Vector3((min.X + max.X) * 0.5f, min.Y + start, (min.Z + max.Z) * 0.5f);
            if (!Below(origin, reach + start, opaque, boundingRadius, out float t, out var normal))
            {
                continue;
            }

            float height = MathF.Max(0, t - start);
            float fade = 1 - (height / reach);
            float grow = 1.3f * (1 + (0.5f * height / reach));
            _discs.Add(Disc(origin - new Vector3(0, t, 0), normal, half.X * grow, half.Z * grow, Darkness * fade * fade));
        }
    }

    /// <summary>Draws the discs with blending, testing depth but not writing it.</summary>
    public void Draw(Matrix4x4 viewProjection, Vector3 cameraPosition, float fogStart, float fogInvLength)
    {
        if (_discs.Count == 0)
        {
            return;
        }

        _buffer.Update(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_discs));
        Raylib.SetShaderValueMatrix(_shader, _viewProjection, Matrix4x4.Transpose(viewProjection));
        Raylib.SetShaderValue(_shader, _cameraPosition, cameraPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _fogStart, fogStart, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _fogInvLength, fogInvLength, ShaderUniformDataType.Float);
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_shader.Id);
        _buffer.Draw(_quad.Mesh, _attributes);
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _buffer.Dispose();
        _quad.Dispose();
        Raylib.UnloadShader(_shader);
    }

    /// <summary>
    /// The world matrix of a disc lying on a surface at <paramref name="point"/>, half-sizes across it, and its
    /// darkness where the unit quad has nothing (row 2, column 4).
    /// </summary>
    internal static Matrix4x4 Disc(Vector3 point, Vector3 normal, float halfX, float halfZ, float darkness)
    {
        var across = Vector3.UnitX - (normal * normal.X);
        across = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) : Vector3.UnitZ;
        var along = Vector3.Normalize(Vector3.Cross(across, normal));
        var at = point + (normal * Lift);
        return new Matrix4x4(
            across.X * halfX, across.Y * halfX, across.Z * halfX, 0,
            normal.X, normal.Y, normal.Z, darkness,
            along.X * halfZ, along.Y * halfZ, along.Z * halfZ, 0,
            at.X, at.Y, at.Z, 1);
    }

    /// <summary>The nearest opaque surface straight below <paramref name="origin"/>, within <paramref name="maxDrop"/>.</summary>
    internal static bool Below(Vector3 origin, float maxDrop, IReadOnlyList<RenderList.Batch> opaque, Func<MeshShape, float> boundingRadius, out float drop, out Vector3 normal)
    {
        drop = float.MaxValue;
        normal = Vector3.UnitY;
        bool found = false;
        for (int b = 0; b < opaque.Count; b++)
        {
            var batch = opaque[b];
            var box = batch.Bounds;
            if (box.IsEmpty || origin.X < box.Min.X || origin.X > box.Max.X || origin.Z < box.Min.Z || origin.Z > box.Max.Z
                || box.Min.Y > origin.Y || box.Max.Y < origin.Y - maxDrop)
            {
                continue;
            }

            if (batch.Baked is { } baked)
            {
                // A baked cell draws once at the origin: its surfaces are the pieces baked into it.
                foreach (var piece in baked)
                {
                    if (ReferenceEquals(piece.Chunk, batch))
                    {
                        found |= Probe(piece.Shape, piece.World, boundingRadius(piece.Shape), origin, maxDrop, ref drop, ref normal);
                    }
                }

                continue;
            }

            float shapeRadius = boundingRadius(batch.Shape);
            foreach (var world in batch.Worlds)
            {
                found |= Probe(batch.Shape, world, shapeRadius, origin, maxDrop, ref drop, ref normal);
            }
        }

        return found;
    }

    private static bool Probe(MeshShape shape, Matrix4x4 world, float shapeRadius, Vector3 origin, float maxDrop, ref float drop, ref Vector3 normal)
    {
        var centre = world.Translation;
        float scale = MathF.Max(Row(world.M11, world.M12, world.M13), MathF.Max(Row(world.M21, world.M22, world.M23), Row(world.M31, world.M32, world.M33)));
        float r = shapeRadius * scale;
        float dx = centre.X - origin.X;
        float dz = centre.Z - origin.Z;
        if ((dx * dx) + (dz * dz) > r * r || centre.Y - r > origin.Y || centre.Y + r < origin.Y - maxDrop)
        {
            return false;
        }

        if (SurfaceProbe.Down(shape, world, origin, MathF.Min(maxDrop, drop), out float t, out var n) && t < drop)
        {
            (drop, normal) = (t, n);
            return true;
        }

        return false;
    }

    private static float Row(float x, float y, float z) => MathF.Sqrt((x * x) + (y * y) + (z * z));

    // The body's own opaque renderers and those of the objects under it (a pin's body holds its drawn parts).
    private static void Gather(Transform t, List<Renderer> into)
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return;
        }

        if (t.GameObject.GetComponent<Renderer>() is { Enabled: true } r && !MaterialLook.Of(r.DrawnMaterial).IsTransparent)
        {
            into.Add(r);
        }

        // By index: a foreach over the read-only list boxes an enumerator, for every body every frame.
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Gather(children[i], into);
        }
    }

    private static bool Extent(List<Renderer> parts, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        foreach (var r in parts)
        {
            var t = r.Transform;
            var half = HalfSize(r.Shape) * Vector3.Abs(t.LossyScale);
            var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
            var e = new Vector3(
                (MathF.Abs(m.M11) * half.X) + (MathF.Abs(m.M21) * half.Y) + (MathF.Abs(m.M31) * half.Z),
                (MathF.Abs(m.M12) * half.X) + (MathF.Abs(m.M22) * half.Y) + (MathF.Abs(m.M32) * half.Z),
                (MathF.Abs(m.M13) * half.X) + (MathF.Abs(m.M23) * half.Y) + (MathF.Abs(m.M33) * half.Z));
            var p = t.Position;
            min = Vector3.Min(min, p - e);
            max = Vector3.Max(max, p + e);
        }

        return parts.Count > 0;
    }

    private static Vector3 HalfSize(MeshShape shape) => shape switch
    {
        MeshShape.Cylinder or MeshShape.Capsule => new Vector3(0.5f, 1f, 0.5f),
        MeshShape.Plane => new Vector3(5f, 0f, 5f),
        _ => new Vector3(0.5f),
    };
}
