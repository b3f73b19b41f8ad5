using Rollway.Game.Flow;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.Range41to49;

/// <summary>
/// Plays a levels 41-49 scene as a careful driver would, from what is in sight: forward, steering early into
/// the gap between the traffic islands and the cars of both lanes (where each car will be when the ball
/// gets there), braking to a stop before the railway and the crossroad while anything crossing is on the
/// road or about to be, and letting go at the finish. It writes the keys down as an input script.
/// </summary>
public sealed class TrafficPilot : IScriptPilot
{
    private const float LaneLimit = 6.5f;
    private const float LookAhead = 3.5f;
    private const float SideBraking = 2.4f;
    private const float RoadHalf = 7.5f;

    private readonly RangeScene _level;
    private readonly ScriptRecorder _recorder;

    public TrafficPilot(RangeScene level, string heading)
    {
        _level = level;
        _recorder = new ScriptRecorder(level.Engine.Input, heading);
        level.Host.BeforeFrame = Steer;
    }

    public string Script => _recorder.Script;

    private void Steer(double runTime)
    {
        var want = EndTrigger.levelCompleted ? [] : Decide();
        _recorder.Apply(runTime, want);
    }

    private HashSet<Key> Decide()
    {
        var keys = new HashSet<Key> { Key.Up };
        var scene = _level.Scene;
        var ball = scene.FindWithTag("Player")!;
        var p = ball.Transform.Position;
        var v = ball.GetComponent<Body>()!.Velocity;
        float vz = MathF.Max(v.Z, 5);
        var hazards = new List<(float Low, float High, float Time, float Weight)>();
        foreach (string tag in new[] { "SDMO_ZPlus", "SDMO_ZMinus" })
        {
            foreach (var car in scene.FindAllWithTag(tag))
            {
                var q = car.Transform.Position;
                float cz = car.GetComponent<Body>()!.Velocity.Z;
                float closing = MathF.Max(v.Z - cz, 1);
                float tm = (q.Z - 2.6f - p.Z) / closing;
                if (q.Y > -2 && tm > -0.4f && tm < LookAhead)
                {
                    hazards.Add((q.X - 2.0f, q.X + 2.0f, MathF.Max(tm, 0), 12));
                }
            }
        }

        foreach (var bump in scene.FindAllWithTag("speedBumps"))
        {
            var q = bump.Transform.Position;
            float tm = (q.Z - p.Z) / vz;
            if (tm > -0.05f && tm < LookAhead)
            {
                hazards.Add((q.X - 2.6f, q.X + 2.6f, tm, 1.5f));
            }
        }

        foreach (var island in Islands(scene))
        {
            var q = island.Transform.Position;
            float half = island.Transform.LocalScale.Z / 2;
            float tm = (q.Z - half - 1 - p.Z) / vz;
            if (tm > -((2 * half) / vz) - 0.1f && tm < 7)
            {
                float across = (island.Transform.LocalScale.X / 2) + 1.2f;
                hazards.Add((q.X - across, q.X + across, MathF.Max(tm, 0), 60));
            }
        }

        // A crosser that has come to a stop (run into other traffic) stands in the way like an island.
        foreach (var crosser in scene.FindAllWithTag("SDMO_XMinus"))
        {
            var q = crosser.Transform.Position;
            float tm = (q.Z - 1.5f - p.Z) / vz;
            if (MathF.Abs(crosser.GetComponent<Body>()!.Velocity.X) < 1 && MathF.Abs(q.X) < RoadHalf + 3 && tm > -0.1f && tm < 7)
            {
                hazards.Add((q.X - 3.6f, q.X + 3.6f, MathF.Max(tm, 0), 60));
            }
        }

        float bestX = p.X;
        float bestCost = float.MaxValue;
        for (float lane = -LaneLimit; lane <= LaneLimit; lane += 0.25f)
        {
            float cost = 0.03f * MathF.Abs(lane - p.X);
            foreach (var h in hazards.Where(h => lane > h.Low && lane < h.High))
            {
                cost += h.Weight / ((0.3f + h.Time) * (0.3f + h.Time));
            }

            if (cost < bestCost)
            {
                (bestCost, bestX) = (cost, lane);
            }
        }

        float dx = bestX - p.X;
        float sideSpeed = MathF.Sign(dx) * MathF.Min(9, MathF.Min(1.6f * MathF.Abs(dx), MathF.Sqrt(2 * SideBraking * MathF.Abs(dx))));
        if (v.X < sideSpeed - 0.4f)
        {
            keys.Add(Key.Right);
        }
        else if (v.X > sideSpeed + 0.4f)
        {
            keys.Add(Key.Left);
        }

        if (MustWait(scene, p, v))
        {
            keys.Remove(Key.Up);
            if (v.Z > 0.5f)
            {
                keys.Add(Key.Down);
            }
        }

        return keys;
    }

    /// <summary>
    /// Something crossing (the train, a cross car) is on the road, or will be while the ball goes over its
    /// line, and the ball cannot stop later than now without reaching it.
    /// </summary>
    private static bool MustWait(Scene scene, System.Numerics.Vector3 p, System.Numerics.Vector3 v)
    {
        foreach (string tag in new[] { "SingleDirectionMovingObjects", "SDMO_XMinus" })
        {
            foreach (var crosser in scene.FindAllWithTag(tag))
            {
                var q = crosser.Transform.Position;
                float ahead = q.Z - p.Z;
                if (ahead < -3 || ahead > 160)
                {
                    continue;
                }

                float vx = crosser.GetComponent<Body>()!.Velocity.X;
                if (tag == "SDMO_XMinus" && MathF.Abs(vx) < 1)
                {
                    continue;
                }

                float halfLength = tag == "SDMO_XMinus" ? 2.4f : 7.2f;
                float vzNow = MathF.Max(v.Z, 1);
                float stopping = (v.Z * v.Z) / (2 * 9f);
                float arrive = MathF.Max(ahead - 3, 0) / vzNow;
                float leave = (ahead + 3) / vzNow;
                // The crosser's span over the time the ball is in its line; the ball's own x with a margin.
                float a = q.X + (vx * arrive);
                float b = q.X + (vx * leave);
                float low = MathF.Min(a, b) - halfLength - 2.5f;
                float high = MathF.Max(a, b) + halfLength + 2.5f;
                bool onRoad = high > -RoadHalf && low < RoadHalf;
                bool overBall = p.X > low && p.X < high;
                if (onRoad && overBall && ahead - 4 < stopping + 12)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static IEnumerable<GameObject> Islands(Scene scene) =>
        scene.FindAll<BoxCollider>().Select(c => c.GameObject).Where(g => g.Name.StartsWith("Island ", StringComparison.Ordinal));
}
