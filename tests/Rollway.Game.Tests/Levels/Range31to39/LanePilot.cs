using System.Globalization;
using System.Text;
using Rollway.Game.Flow;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;

namespace Rollway.Game.Tests.Levels.Range31to39;

/// <summary>
/// Plays a levels 31-39 scene as a good player would, from what is in sight: forward all the way, steering
/// into the lane least in the way of the rolling bumps, pop-ups and humps ahead, jumping a bump that cannot
/// be steered round unless a low glass wall is near, and letting go at the finish. It writes down the keys
/// as an input script, so that the run can be played again by `rollway simulate`.
/// </summary>
public sealed class LanePilot
{
    private const float LaneLimit = 14.5f;
    private const float LookAhead = 3.5f;
    private const float SideAcceleration = 2.2f;

    private readonly RangeScene _level;
    private readonly HashSet<Key> _held = [];
    private readonly StringBuilder _script = new();
    private double _jumpUntil = -1;

    public LanePilot(RangeScene level, string heading)
    {
        _level = level;
        _script.AppendLine("# " + heading);
        level.Host.BeforeFrame = Steer;
    }

    public string Script => _script.ToString();

    private void Steer(double runTime)
    {
        var want = EndTrigger.levelCompleted ? [] : Decide(runTime);
        string stamp = (Math.Floor(runTime * 10000) / 10000).ToString("0.0000", CultureInfo.InvariantCulture);
        foreach (var key in _held.Except(want).ToList())
        {
            _level.Engine.Input.KeyUp(key);
            _held.Remove(key);
            _script.AppendLine($"{stamp} release {key}");
        }

        foreach (var key in want.Except(_held).ToList())
        {
            _level.Engine.Input.KeyDown(key);
            _held.Add(key);
            _script.AppendLine($"{stamp} hold {key}");
        }
    }

    private HashSet<Key> Decide(double t)
    {
        var keys = new HashSet<Key> { Key.Up };
        var scene = _level.Scene;
        var ball = scene.FindWithTag("Player")!;
        var p = ball.Transform.Position;
        var v = ball.GetComponent<Body>()!.Velocity;
        float vz = MathF.Max(v.Z, 5);
        var hazards = new List<Hazard>();
        foreach (var bump in scene.FindAllWithTag("movingSpeedbumps"))
        {
            var q = bump.Transform.Position;
            var bv = bump.GetComponent<Body>()!.Velocity;
            float tm = (q.Z - p.Z) / MathF.Max(v.Z - bv.Z, 1);
            if (q.Y > -2 && tm > -0.1f && tm < LookAhead)
            {
                float x = q.X + (bv.X * MathF.Max(tm, 0));
                hazards.Add(new Hazard(x - 2.9f, x + 2.9f, tm, 10, Rolls: true));
            }
        }

        foreach (var (tag, half, weight) in new[] { ("popUps", 2.3f, 8f), ("speedBumps", 3.4f, 2f) })
        {
            foreach (var go in scene.FindAllWithTag(tag))
            {
                var q = go.Transform.Position;
                float tm = (q.Z - p.Z) / vz;
                if (tm > -0.05f && tm < LookAhead)
                {
                    hazards.Add(new Hazard(q.X - half, q.X + half, tm, weight, Rolls: false));
                }
            }
        }

        float bestX = p.X;
        float bestCost = float.MaxValue;
        for (float lane = -LaneLimit; lane <= LaneLimit; lane += 0.25f)
        {
            float cost = 0.03f * MathF.Abs(lane - p.X);
            foreach (var h in hazards.Where(h => lane > h.Low && lane < h.High))
            {
                bool reachable = MathF.Abs(lane - p.X) <= (SideAcceleration * h.Time * h.Time) + 0.5f;
                cost += h.Weight / (0.3f + h.Time) * (reachable ? 1 : 1.5f);
            }

            if (cost < bestCost)
            {
                (bestCost, bestX) = (cost, lane);
            }
        }

        float sideSpeed = Math.Clamp(1.6f * (bestX - p.X), -9, 9);
        if (v.X < sideSpeed - 0.4f)
        {
            keys.Add(Key.Right);
        }
        else if (v.X > sideSpeed + 0.4f)
        {
            keys.Add(Key.Left);
        }

        bool bumpAhead = hazards.Any(h => h.Rolls && p.X > h.Low + 0.6f && p.X < h.High - 0.6f && h.Time > 0 && h.Time < 0.3f);
        bool lowWallNear = scene.FindAllWithTag("glassWall").Any(w =>
        {
            var q = w.Transform.Position;
            float gap = q.Y - (w.Transform.LocalScale.Y / 2) - RangeScene.TrackSurface;
            return gap < 5 && q.Z > p.Z - 2 && q.Z < p.Z + (vz * 1.4f);
        });
        if (bumpAhead && !lowWallNear && t > _jumpUntil + 0.5)
        {
            _jumpUntil = t + 0.12;
        }

        if (t < _jumpUntil)
        {
            keys.Add(Key.Space);
        }

        return keys;
    }

    private readonly record struct Hazard(float Low, float High, float Time, float Weight, bool Rolls);
}
