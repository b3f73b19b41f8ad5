using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.Range31to39;

/// <summary>
/// Plays a levels 31-39 scene as a good player would, from what is in sight: forward all the way, steering
/// early for the opening of the next gate and into the lane least in the way of the rolling bumps, pop-ups
/// and humps ahead, braking when the opening cannot be reached in time, jumping a bump that cannot be
/// steered round unless a low glass wall is near, jumping where the track breaks off, and letting go at
/// the finish. It writes down the keys as an input script, so that the run can be played again by
/// `rollway simulate`.
/// </summary>
public sealed class LanePilot : IScriptPilot
{
    private const float LaneLimit = 14.5f;
    private const float LookAhead = 3.5f;
    private const float SideAcceleration = 2.2f;
    private const float GateLookAhead = 7f;

    // Side push on a rolling ball, as measured on the plain track (a little under what it is, to be safe).
    private const float SideBraking = 2.4f;

    private readonly RangeScene _level;
    private readonly ScriptRecorder _recorder;
    private double _jumpUntil = -1;

    public LanePilot(RangeScene level, string heading)
    {
        _level = level;
        _recorder = new ScriptRecorder(level.Engine.Input, heading);
        level.Host.BeforeFrame = Steer;
    }

    public string Script => _recorder.Script;

    private void Steer(double runTime)
    {
        var want = EndTrigger.levelCompleted ? [] : Decide(runTime);
        _recorder.Apply(runTime, want);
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
                hazards.Add(new Hazard(x - 2.9f, x + 2.9f, tm, 10, Rolls: true, Fixed: false));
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
                    hazards.Add(new Hazard(q.X - half, q.X + half, tm, weight, Rolls: false, Fixed: false));
                }
            }
        }

        foreach (var wall in Gates(scene))
        {
            var q = wall.Transform.Position;
            float half = wall.Transform.LocalScale.X / 2;
            float tm = (q.Z - 1.5f - p.Z) / vz;
            if (tm > -0.05f && tm < GateLookAhead)
            {
                hazards.Add(new Hazard(q.X - half - 1.2f, q.X + half + 1.2f, tm, 60, Rolls: false, Fixed: true));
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
                // A gate far ahead matters less than a bump close by: there is time to steer for it later,
                // and the ball brakes if it leaves that too late.
                float soon = h.Fixed ? (0.3f + h.Time) * (0.3f + h.Time) : 0.3f + h.Time;
                cost += h.Weight / soon * (reachable ? 1 : 1.5f);
            }

            if (cost < bestCost)
            {
                (bestCost, bestX) = (cost, lane);
            }
        }

        // As fast sideways as still lets the ball stop at the chosen lane.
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

        if (TrackEndsWithin(scene, p, v.Z * 0.4f) && t > _jumpUntil + 0.5)
        {
            _jumpUntil = t + 0.12;
        }

        if (OpeningOutOfReach(scene, p, v, vz))
        {
            keys.Remove(Key.Up);
            keys.Add(Key.Down);
        }

        if (t < _jumpUntil)
        {
            keys.Add(Key.Space);
        }

        return keys;
    }

    /// <summary>The solid parts of the gates: walls across the track with one opening.</summary>
    private static IEnumerable<GameObject> Gates(Scene scene) =>
        scene.FindAll<BoxCollider>().Select(c => c.GameObject).Where(g => g.Name.StartsWith("Gate ", StringComparison.Ordinal) && g.Name.Contains(" Wall ", StringComparison.Ordinal));

    /// <summary>The ball is on a deck that ends within <paramref name="distance"/>, with nothing beyond.</summary>
    private static bool TrackEndsWithin(Scene scene, Vector3 p, float distance)
    {
        var decks = scene.FindAll<BoxCollider>().Select(c => c.GameObject)
            .Where(g => g.Layer == GameLayers.Ground && g.Name.StartsWith("Track", StringComparison.Ordinal))
            .Select(g => (Low: g.Transform.Position.Z - (g.Transform.LocalScale.Z / 2), High: g.Transform.Position.Z + (g.Transform.LocalScale.Z / 2)))
            .ToList();
        bool on = decks.Any(d => p.Z >= d.Low && p.Z <= d.High);
        float ahead = p.Z + MathF.Max(distance, 1);
        return on && !decks.Any(d => ahead >= d.Low && ahead <= d.High);
    }

    /// <summary>
    /// The next gate comes sooner than the ball, pushed sideways at full strength, could be in its opening:
    /// time to slow down.
    /// </summary>
    private static bool OpeningOutOfReach(Scene scene, Vector3 p, Vector3 v, float vz)
    {
        var ahead = Gates(scene).Where(g => g.Transform.Position.Z > p.Z + 2).ToList();
        if (ahead.Count == 0)
        {
            return false;
        }

        float z = ahead.Min(g => g.Transform.Position.Z);
        var walls = ahead.Where(g => MathF.Abs(g.Transform.Position.Z - z) < 0.5f)
            .Select(g => (Low: g.Transform.Position.X - (g.Transform.LocalScale.X / 2) - 1.2f, High: g.Transform.Position.X + (g.Transform.LocalScale.X / 2) + 1.2f))
            .ToList();
        if (!walls.Any(w => p.X > w.Low && p.X < w.High))
        {
            return false;
        }

        // The nearest free x, and the time a push that way takes to get there from the present side speed.
        float target = walls.SelectMany(w => new[] { w.Low, w.High }).Where(x => x > -LaneLimit && x < LaneLimit && !walls.Any(o => x > o.Low + 0.01f && x < o.High - 0.01f))
            .OrderBy(x => MathF.Abs(x - p.X)).FirstOrDefault(p.X);
        float dx = target - p.X;
        if (MathF.Abs(dx) < 0.5f)
        {
            // Within the margin kept from the walls: the ball itself clears them.
            return false;
        }

        float toward = MathF.Sign(dx) * v.X;
        float a = SideBraking;
        float needed = (-toward + MathF.Sqrt(MathF.Max((toward * toward) + (2 * a * MathF.Abs(dx)), 0))) / a;
        return needed * 1.3f > (z - 1.5f - p.Z) / vz;
    }

    private readonly record struct Hazard(float Low, float High, float Time, float Weight, bool Rolls, bool Fixed);
}
