using System.Numerics;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// The lights the shader gets this frame: lights with intensity above 0 only, the first few directional
/// ones, and the point lights whose reach comes nearest the camera, of those that reach into the view.
/// </summary>
internal sealed class LightSet
{
    public List<(Vector3 Direction, Vector3 Color)> Directional { get; } = [];

    public List<(Vector3 Position, Vector3 Color, float Range)> Points { get; } = [];

    private readonly List<(float Reach, Vector3 Position, Vector3 Color, float Range)> _points = [];

    /// <summary>Whether any lamp (a point light that lights something) is on in the scene, in view or not.</summary>
    public bool AnyLamp { get; private set; }

    /// <param name="view">A point light whose reach lies wholly outside it lights nothing seen, and is left out.</param>
    public void Collect(List<Light> lights, Vector3 cameraPosition, int maxDirectional, int maxPoint, Frustum? view = null)
    {
        Directional.Clear();
        Points.Clear();
        AnyLamp = false;
        var points = _points;
        points.Clear();
        foreach (var light in lights)
        {
            if (!light.IsActiveAndEnabled || !(light.Intensity > 0))
            {
                continue;
            }

            var color = ToVector(light.Color) * light.Intensity;
            if (light.Kind == LightKind.Directional)
            {
                if (Directional.Count < maxDirectional)
                {
                    Directional.Add((Vector3.Normalize(light.Transform.Forward), color));
                }

                continue;
            }

            if (!(light.Range > 0))
            {
                continue;
            }

            AnyLamp = true;
            var p = light.Transform.Position;
            if (view is { } frustum && !frustum.Intersects(p, light.Range))
            {
                continue;
            }

            points.Add((Vector3.Distance(p, cameraPosition) - light.Range, p, color, light.Range));
        }

        points.Sort(static (a, b) => a.Reach.CompareTo(b.Reach));
        for (int i = 0; i < points.Count && i < maxPoint; i++)
        {
            var p = points[i];
            Points.Add((p.Position, p.Color, p.Range));
        }
    }

    public static Vector3 ToVector(Color c) => new(c.R, c.G, c.B);
}
