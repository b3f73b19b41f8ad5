using System.Numerics;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Records;

/// <summary>
/// The ghost of the level's best run: a translucent ball that follows the path of its replay at the time
/// since this attempt began. It has a renderer and nothing else: no collider, no body, so it touches nothing.
/// </summary>
public sealed class GhostBall : Component
{
    public const string ObjectName = "Ghost Of The Best Run";

    private IReadOnlyList<Vector4> _path = [];
    private double _startedAt;
    private int _at;

    /// <summary>Puts a ghost of <paramref name="path"/> in <paramref name="scene"/>, sized like its ball.</summary>
    public static GhostBall Add(Scene scene, IReadOnlyList<Vector4> path)
    {
        var go = scene.CreateObject(ObjectName);
        var renderer = go.AddComponent<Renderer>();
        renderer.Shape = MeshShape.Sphere;
        renderer.Material = new Material("Ghost") { Color = new Color(0.75f, 0.9f, 1f, 0.38f), EmissionColor = new Color(0.25f, 0.4f, 0.55f) };
        renderer.Material.EnableKeyword(Material.EmissionKeyword);
        if (scene.FindWithTag("Player") is { } ball)
        {
            go.Transform.LocalScale = ball.Transform.LossyScale;
        }

        var ghost = go.AddComponent<GhostBall>();
        ghost._path = path;
        ghost._startedAt = scene.Engine.Time.SinceStart;
        ghost.Place();
        return ghost;
    }

    /// <summary>Where the ghost stands <paramref name="seconds"/> after the start: between the two points around it, and at the last one after the end.</summary>
    public static Vector3 At(IReadOnlyList<Vector4> path, double seconds, ref int hint)
    {
        if (path.Count == 0)
        {
            return Vector3.Zero;
        }

        if (hint >= path.Count || (hint > 0 && path[hint].W > seconds))
        {
            hint = 0;
        }

        while (hint + 1 < path.Count && path[hint + 1].W <= seconds)
        {
            hint++;
        }

        var a = path[hint];
        if (hint + 1 >= path.Count || seconds <= a.W)
        {
            return new Vector3(a.X, a.Y, a.Z);
        }

        var b = path[hint + 1];
        float t = (float)((seconds - a.W) / (b.W - a.W));
        return Vector3.Lerp(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z), t);
    }

    protected internal override void OnLateFrame() => Place();

    private void Place() => Transform.Position = At(_path, Time.SinceStart - _startedAt, ref _at);
}
