using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Obstacles;

/// <summary>
/// Moves its obstacle along a straight path from where it stands to <see cref="travel"/> further on, at a
/// steady speed: back and forth, or round again from the start (a train on its line, a sliding gate). A
/// kinematic body is driven by its velocity, so what it meets is pushed rather than jumped through.
/// </summary>
public class ShuttleMover : Component
{
    /// <summary>From the start to the far end of the path.</summary>
    public Vector3 travel = new(10, 0, 0);

    /// <summary>Units a second along the path.</summary>
    public float speed = 5;

    /// <summary>True: at the far end it starts again from the start. False: it turns back.</summary>
    public bool loop;

    /// <summary>Where on the path it starts, as a share of the path's length (0 to 1).</summary>
    public float phase;

    /// <summary>Seconds it stands still after the level starts.</summary>
    public float startDelay;

    private Vector3 origin;
    private float length;
    private float distance;
    private float elapsed;
    private Body? body;

    protected override void OnActivate()
    {
        origin = Transform.Position;
        length = travel.Length();
        body = GetComponent<Body>();
        distance = Math.Clamp(phase, 0, 1) * length * (loop ? 1 : 2);
        Place(PointAt(distance));
    }

    protected override void OnPhysicsStep()
    {
        if (length <= 0 || speed <= 0)
        {
            return;
        }

        float step = Time.DeltaTime;
        elapsed += step;
        if (elapsed < startDelay)
        {
            return;
        }

        float before = distance;
        distance += speed * step;
        float cycle = loop ? length : 2 * length;
        if (distance >= cycle)
        {
            distance -= cycle;
            if (loop)
            {
                // Back to the start in one jump: the body must not sweep across the path on its way.
                Place(PointAt(distance));
                return;
            }
        }

        if (body is { IsKinematic: true })
        {
            // The velocity that lands the body on the path's next point by the end of this step.
            body.Velocity = (PointAt(distance) - PointAt(before)) / step;
            if (Vector3.DistanceSquared(body.Position, PointAt(before)) > 0.01f)
            {
                body.Position = PointAt(before);
            }
        }
        else
        {
            Place(PointAt(distance));
        }
    }

    private Vector3 PointAt(float along)
    {
        if (length <= 0)
        {
            return origin;
        }

        float share = loop || along <= length ? along / length : 2 - (along / length);
        return origin + (travel * share);
    }

    private void Place(Vector3 point)
    {
        if (body is not null)
        {
            body.Position = point;
            body.Velocity = Vector3.Zero;
        }
        else
        {
            Transform.Position = point;
        }
    }
}
