using System.Numerics;
using Raylib_cs;
using Rollway.Platform.Rendering;
using Rollway.Platform.Rendering.Effects;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// Draws the live particles into the target the scene was just drawn into, one instanced draw a kind, testing
/// against the scene's depth so that walls hide what is behind them. Buffers are made once at the pool's size.
/// </summary>
internal sealed class ParticleDrawer : IDisposable
{
    private static readonly EffectKind[] Kinds = Enum.GetValues<EffectKind>();

    private readonly GpuMesh _cube = new(PrimitiveMeshes.Build(MeshShape.Cube));
    private readonly Shader _shader;
    private readonly ShaderAttributes _attributes;
    private readonly InstanceBuffer[] _buffers;
    private readonly Matrix4x4[][] _worlds;
    private readonly int[] _counts;
    private readonly int _viewProjection;
    private readonly int _colorStart;
    private readonly int _colorEnd;
    private readonly int _usePalette;
    private readonly int _shading;

    public ParticleDrawer(int capacity)
    {
        _shader = ShaderLoader.Load(ParticleShaderSource.Vertex, ParticleShaderSource.Fragment, "the particle shader");

        _attributes = ShaderAttributes.Of(_shader);
        _viewProjection = Raylib.GetShaderLocation(_shader, "viewProjection");
        _colorStart = Raylib.GetShaderLocation(_shader, "colorStart");
        _colorEnd = Raylib.GetShaderLocation(_shader, "colorEnd");
        _usePalette = Raylib.GetShaderLocation(_shader, "usePalette");
        _shading = Raylib.GetShaderLocation(_shader, "shading");
        _buffers = new InstanceBuffer[Kinds.Length];
        _worlds = new Matrix4x4[Kinds.Length][];
        _counts = new int[Kinds.Length];
        for (int k = 0; k < Kinds.Length; k++)
        {
            _buffers[k] = new InstanceBuffer();
            _worlds[k] = new Matrix4x4[capacity];

            // Sized for a full pool now, so that a growing count never makes a buffer again mid-game.
            _buffers[k].Update(_worlds[k]);
        }
    }

    /// <summary>Instanced draws of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws the particles as the camera, moved by <paramref name="offset"/>, sees them; the scene's depth must be in the target.</summary>
    public void Draw(ParticlePool pool, Rollway.Platform.Rendering.Camera camera, Vector3 offset, int width, int height)
    {
        DrawCalls = 0;
        if (pool.Count == 0)
        {
            return;
        }

        Array.Clear(_counts);
        for (int i = 0; i < pool.Count; i++)
        {
            int k = (int)pool.KindOf(i);
            _worlds[k][_counts[k]++] = WorldOf(pool, i);
        }

        var t = camera.Transform;
        var view = CameraMath.View(t.Position + offset, t.Rotation);
        var projection = CameraMath.Projection(camera.FieldOfView, width / (float)Math.Max(height, 1), camera.Near, camera.Far);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Raylib.SetShaderValueMatrix(_shader, _viewProjection, Matrix4x4.Transpose(view * projection));
        for (int k = 0; k < Kinds.Length; k++)
        {
            if (_counts[k] == 0)
            {
                continue;
            }

            SetLook(Kinds[k]);
            _buffers[k].Update(_worlds[k].AsSpan(0, _counts[k]));
            Rlgl.EnableShader(_shader.Id);
            _buffers[k].Draw(_cube.Mesh, _attributes);
            Rlgl.DisableShader();
            DrawCalls++;
        }

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
    }

    public void Dispose()
    {
        foreach (var buffer in _buffers)
        {
            buffer.Dispose();
        }

        _cube.Dispose();
        Raylib.UnloadShader(_shader);
    }

    /// <summary>The instance matrix of particle <paramref name="i"/>: its size, turn and place, and in the last row its palette pick and age.</summary>
    internal static Matrix4x4 WorldOf(ParticlePool pool, int i)
    {
        float age = pool.AgeShareOf(i);
        float size = pool.SizeOf(i);
        int seed = pool.SeedOf(i);
        var at = pool.PositionOf(i);
        Matrix4x4 m;
        switch (pool.KindOf(i))
        {
            case EffectKind.Spark:
                m = Streak(pool.VelocityOf(i), size * (1f - (0.6f * age)), 0.04f);
                break;
            case EffectKind.Dust:
                m = Matrix4x4.CreateScale(size * (1f + (1.5f * age)) * (1f - (age * age))) * Spin(seed, pool.AgeOf(i), 2f);
                break;
            case EffectKind.Confetti:
                m = Matrix4x4.CreateScale(size, size * 0.08f, size * 0.6f) * Spin(seed, pool.AgeOf(i), 7f);
                break;
            default:
                m = Matrix4x4.CreateScale(size * (1f - (0.8f * age))) * Spin(seed, pool.AgeOf(i), 5f);
                break;
        }

        m.M41 = at.X;
        m.M42 = at.Y;
        m.M43 = at.Z;
        m.M14 = (seed & 0xffff) % 6;
        m.M24 = age;
        m.M34 = 0f;
        m.M44 = 1f;
        return m;
    }

    // A spark stretched along its flight, so that it reads as a streak.
    private static Matrix4x4 Streak(Vector3 velocity, float size, float stretchPerSpeed)
    {
        float speed = velocity.Length();
        if (speed < 1e-4f)
        {
            return Matrix4x4.CreateScale(size);
        }

        var forward = velocity / speed;
        var up = MathF.Abs(forward.Y) < 0.95f ? Vector3.UnitY : Vector3.UnitX;
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        float length = size * (1f + (speed * stretchPerSpeed * 10f));
        right *= size;
        up *= size;
        forward *= length;
        return new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            up.X, up.Y, up.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
    }

    private static Matrix4x4 Spin(int seed, float age, float turnsPerSecond)
    {
        // An axis and a start angle fixed by the seed: each particle tumbles its own way.
        float a = (seed & 0x3ff) / 1024f * MathF.Tau;
        float b = ((seed >> 10) & 0x3ff) / 1024f * MathF.PI;
        var axis = new Vector3(MathF.Sin(b) * MathF.Cos(a), MathF.Cos(b), MathF.Sin(b) * MathF.Sin(a));
        float rate = turnsPerSecond * (0.5f + (((seed >> 20) & 0xff) / 255f));
        return Matrix4x4.CreateFromAxisAngle(axis, a + (age * rate));
    }

    private void SetLook(EffectKind kind)
    {
        var (start, end, palette, shading) = kind switch
        {
            EffectKind.Spark => (new Vector3(1f, 0.95f, 0.6f), new Vector3(1f, 0.35f, 0.05f), 0, 0f),
            EffectKind.Burst => (new Vector3(1f, 0.93f, 0.45f), new Vector3(1f, 0.7f, 0.15f), 0, 0.15f),
            EffectKind.Dust => (new Vector3(0.86f, 0.82f, 0.74f), new Vector3(0.78f, 0.78f, 0.76f), 0, 0.35f),
            _ => (Vector3.One, Vector3.One, 1, 0.45f),
        };
        Raylib.SetShaderValue(_shader, _colorStart, start, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _colorEnd, end, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _usePalette, palette, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _shading, shading, ShaderUniformDataType.Float);
    }
}
