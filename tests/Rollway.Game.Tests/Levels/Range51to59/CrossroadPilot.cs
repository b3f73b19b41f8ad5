using System.Globalization;
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.Range51to59;

/// <summary>
/// Plays a levels 51-59 scene as a careful driver would, from what is in sight: it rolls over each crossroad's
/// glowing loop slowly enough to stop at the stop line, waits there while the released cross traffic would
/// meet it, steers round the fallen parcels and any stalled cross car, and lets go at the
/// finish; it keeps to a side of each deck works span. It writes the keys down as an input script.
/// </summary>
public sealed class CrossroadPilot : IScriptPilot
{
    private const float LaneLimit = 6.4f;
    private const float LookAhead = 3f;
    private const float SideBraking = 2.4f;
    private const float Braking = 8f;
    private const float Cruise = 44f;
    private const float StopShort = 10.5f;
    private const float Deadly = 5000f;
    private const float WorksHalfLength = 7f;

    private readonly RangeScene _level;
    private readonly ScriptRecorder _recorder;
    private readonly List<(float Loop, float Centre)> _crossroads = [];
    private readonly List<(float Centre, float Half)> _works = [];

    public CrossroadPilot(RangeScene level, string heading)
    {
        _level = level;
        _recorder = new ScriptRecorder(level.Engine.Input, heading);
        level.Host.BeforeFrame = Steer;
    }

    public string Script => _recorder.Script;

    private void Steer(double runTime)
    {
        if (_crossroads.Count == 0)
        {
            for (int k = 1; k <= 9; k++)
            {
                string n = k.ToString(CultureInfo.InvariantCulture);
                _crossroads.Add((_level.Scene.FindByName("T" + n)!.Transform.Position.Z, _level.Scene.FindByName("Box Junction " + n)!.Transform.Position.Z));
            }

            // The spans a level opens show their works; a filled one has none.
            for (int k = 1; k <= 4; k++)
            {
                if (_level.Scene.FindByName($"Deck Works {k}") is { } works)
                {
                    _works.Add((works.Transform.Position.Z, WorksHalfLength));
                }
            }
        }

        var want = EndTrigger.levelCompleted ? [] : Decide();
        _recorder.Apply(runTime, want);
    }

    private HashSet<Key> Decide()
    {
        var keys = new HashSet<Key>();
        var scene = _level.Scene;
        var ball = scene.FindWithTag("Player")!;
        var p = ball.Transform.Position;
        var v = ball.GetComponent<Body>()!.Velocity;

        float allowed = AllowedSpeed(scene, p, v);
        if (v.Z < allowed - 0.5f)
        {
            keys.Add(Key.Up);
        }
        else if (v.Z > allowed + 1.5f || (allowed < 0.5f && v.Z > 0.3f))
        {
            keys.Add(Key.Down);
        }

        float bestX = BestLane(scene, p, v);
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

        return keys;
    }

    /// <summary>The forward speed the ball may have now: low enough to stop at the next crossing's stop line
    /// once its traffic is released, zero there while that traffic would meet it.</summary>
    private float AllowedSpeed(Scene scene, Vector3 p, Vector3 v)
    {
        float allowed = Cruise;
        foreach (var (works, _) in _works)
        {
            // Room to steer round a deck works span, and to steer back after a parcel's knock.
            float ahead = works - p.Z;
            if (ahead > -8 && ahead < 90)
            {
                allowed = MathF.Min(allowed, 22);
            }
        }

        foreach (var (loop, centre) in _crossroads)
        {
            float stopAt = centre - StopShort;
            if (p.Z > centre + 4)
            {
                continue;
            }

            var cars = CrossCars(scene, centre);
            bool released = cars.Any(c => !c.GetComponent<Body>()!.IsKinematic);
            if (!released)
            {
                // Over the loop at a speed that still stops at the line.
                float entry = MathF.Sqrt(2 * Braking * MathF.Max(stopAt - loop - 4, 0));
                float beforeLoop = MathF.Sqrt((entry * entry) + (2 * Braking * MathF.Max(loop - p.Z, 0)));
                allowed = MathF.Min(allowed, p.Z < loop + 2 ? beforeLoop : MathF.Sqrt(2 * Braking * MathF.Max(stopAt - p.Z, 0)));
            }
            else if (p.Z < centre - 4.5f && WouldMeet(cars, p, v, centre))
            {
                allowed = MathF.Min(allowed, MathF.Sqrt(2 * Braking * MathF.Max(stopAt - p.Z, 0)));
            }

            break;
        }

        return allowed;
    }

    /// <summary>A moving cross car would be over the ball's line while the ball, setting off now, crosses its lane.</summary>
    private static bool WouldMeet(List<GameObject> cars, Vector3 p, Vector3 v, float centre)
    {
        foreach (var car in cars)
        {
            var q = car.Transform.Position;
            float vx = car.GetComponent<Body>()!.Velocity.X;
            if (MathF.Abs(vx) < 0.5f)
            {
                continue;
            }

            float arrive = TimeToCover(q.Z - 2.4f - p.Z, v.Z);
            float leave = TimeToCover(q.Z + 2.4f - p.Z, v.Z) + 0.3f;
            float a = q.X + (vx * arrive);
            float b = q.X + (vx * leave);
            float low = MathF.Min(a, b) - 3.4f;
            float high = MathF.Max(a, b) + 3.4f;
            if (p.X > low && p.X < high)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Seconds to roll <paramref name="distance"/> from <paramref name="speed"/> with Up held.</summary>
    private static float TimeToCover(float distance, float speed)
    {
        const float push = 11f;
        if (distance <= 0)
        {
            return 0;
        }

        float s = MathF.Max(speed, 0);
        return (-s + MathF.Sqrt((s * s) + (2 * push * distance))) / push;
    }

    private static List<GameObject> CrossCars(Scene scene, float centre) =>
        scene.FindAllWithTag("SDMO_XMinus").Concat(scene.FindAllWithTag("SDMO_XPlus"))
            .Where(c => MathF.Abs(c.Transform.Position.Z - centre) < 6).ToList();

    private float BestLane(Scene scene, Vector3 p, Vector3 v)
    {
        float vz = MathF.Max(v.Z, 4);
        var hazards = new List<(float Low, float High, float Time, float Weight)>();
        foreach (var parcel in scene.FindAllWithTag("popUps"))
        {
            var q = parcel.Transform.Position;
            float tm = (q.Z - 1.6f - p.Z) / vz;
            if (q.Y > -2 && q.Y < 5 && tm > -0.15f && tm < LookAhead)
            {
                hazards.Add((q.X - 2.1f, q.X + 2.1f, MathF.Max(tm, 0), 8));
            }
        }

        foreach (string tag in new[] { "SDMO_XMinus", "SDMO_XPlus" })
        {
            foreach (var car in scene.FindAllWithTag(tag))
            {
                var q = car.Transform.Position;
                float tm = (q.Z - 1.5f - p.Z) / vz;
                var body = car.GetComponent<Body>()!;
                if (!body.IsKinematic && MathF.Abs(body.Velocity.X) < 1 && MathF.Abs(q.X) < 11 && tm > -0.2f && tm < 5)
                {
                    hazards.Add((q.X - 3.2f, q.X + 3.2f, MathF.Max(tm, 0), 60));
                }
            }
        }

        // The open middle of a deck works span, and its barriers.
        foreach (var (works, half) in _works)
        {
            float tm = (works - half - 1 - p.Z) / vz;
            if (tm > -((2 * half) / vz) - 0.2f && tm < 6)
            {
                hazards.Add((-4.9f, 4.9f, MathF.Max(tm, 0), Deadly));
            }
        }

        float bestX = p.X;
        float bestCost = float.MaxValue;
        for (float lane = -LaneLimit; lane <= LaneLimit; lane += 0.25f)
        {
            float cost = (0.03f * MathF.Abs(lane - p.X)) + (0.04f * MathF.Abs(lane));
            foreach (var h in hazards.Where(h => lane > h.Low && lane < h.High))
            {
                cost += h.Weight / ((0.3f + h.Time) * (0.3f + h.Time));
            }

            // A lane on the far side of a hole is reached only across it: the more of it on the way, the worse.
            float crossing = (MathF.Abs(lane - p.X) / 3f) + 0.5f;
            float from = MathF.Min(lane, p.X);
            float to = MathF.Max(lane, p.X);
            foreach (var h in hazards.Where(h => h.Weight >= Deadly && h.Time < crossing))
            {
                float across = MathF.Max(0, MathF.Min(to, h.High) - MathF.Max(from, h.Low));
                cost += h.Weight / ((0.3f + h.Time) * (0.3f + h.Time)) * across / (h.High - h.Low);
            }

            if (cost < bestCost)
            {
                (bestCost, bestX) = (cost, lane);
            }
        }

        return bestX;
    }
}
