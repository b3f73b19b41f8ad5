using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.Range61to69;

/// <summary>
/// Plays a levels 61-69 scene as a quick, watchful player would: full speed ahead, a lane chosen clear of the
/// pylons, of the gaps opening in the tiles and of the low bolts of a salvo (where each will be when the ball
/// meets it), a jump at each barrier and over a gap it cannot steer round. It writes the keys down as an input
/// script.
/// </summary>
public sealed class SkywayPilot : IScriptPilot
{
    private const float LaneLimit = 4.9f;
    private const float BallRadius = 0.75f;
    private const float BoltRadius = 0.6f;
    private const float SideBraking = 2.4f;
    private const float TileLength = 4f;
    private const float TileWidth = 2.4f;

    // A jump this close to the cradle fires a salvo the ball cannot get out of the way of.
    private const float LastJumpZ = 1050f;

    private readonly RangeScene _level;
    private readonly ScriptRecorder _recorder;
    private readonly GameObject[] _tiles;
    private readonly GameObject[] _pylons;
    private readonly GameObject[] _barriers;

    public SkywayPilot(RangeScene level, string heading)
    {
        _level = level;
        _recorder = new ScriptRecorder(level.Engine.Input, heading);
        var scene = level.Scene;
        _tiles = scene.FindAllWithTag("ground");
        _pylons = scene.FindAllWithTag("Obstacle Negative").Where(o => o.Name.Contains("Pylon", StringComparison.Ordinal)).ToArray();
        _barriers = scene.FindAllWithTag("Obstacle Negative").Where(o => o.Name.StartsWith("Barrier", StringComparison.Ordinal)).ToArray();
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
        float vz = MathF.Max(v.Z, 8);
        var hazards = new List<(float Low, float High, float Time, float Weight)>();

        foreach (var pylon in _pylons)
        {
            var q = pylon.Transform.Position;
            float half = pylon.Transform.LocalScale.X / 2;
            float tm = (q.Z - 0.8f - BallRadius - p.Z) / vz;
            if (tm > -0.08f && tm < 6)
            {
                hazards.Add((q.X - half - BallRadius - 0.5f, q.X + half + BallRadius + 0.5f, MathF.Max(tm, 0), 200));
            }
        }

        foreach (var bolt in scene.FindAllWithTag("movingObstacle"))
        {
            var body = bolt.GetComponent<Body>()!;
            var q = body.Position;
            // Clear of it in height (the ball may be in the air), or behind.
            if (MathF.Abs(q.Y - p.Y) > BallRadius + BoltRadius + 0.35f || q.Z < p.Z - 1)
            {
                continue;
            }

            if (MeetingTime(p.Z, vz, q.Z, body.Velocity.Z) is { } tm && tm < 6)
            {
                float reach = BallRadius + BoltRadius + 0.6f;
                hazards.Add((q.X - reach, q.X + reach, tm, 80));
            }
        }

        // Gaps: a tile gone, or red (gone within a second), in the rows ahead.
        float lookAhead = vz * 1.6f;
        foreach (var tile in _tiles)
        {
            var q = tile.Transform.Position;
            if (q.Z < p.Z - 2 || q.Z > p.Z + lookAhead)
            {
                continue;
            }

            // Red is no sure warning: the tile that vanishes is whichever was chosen last, so only gaps count.
            if (tile.GetComponent<Collider>()!.Enabled)
            {
                continue;
            }

            float tm = MathF.Max((q.Z - (TileLength / 2) - p.Z) / vz, 0);
            float weight = v.Z > 30 ? 4f : 10f;
            hazards.Add((q.X - (TileWidth / 2) + 0.2f, q.X + (TileWidth / 2) - 0.2f, tm, weight));
        }

        float bestX = p.X;
        float bestCost = float.MaxValue;
        for (float lane = -LaneLimit; lane <= LaneLimit; lane += 0.2f)
        {
            float cost = 0.05f * MathF.Abs(lane - p.X) + 0.02f * MathF.Abs(lane);
            foreach (var h in hazards.Where(h => lane > h.Low && lane < h.High))
            {
                cost += h.Weight / ((0.3f + h.Time) * (0.3f + h.Time));
            }

            // Getting there must not cut across something about to be reached on the way.
            float from = MathF.Min(lane, p.X);
            float to = MathF.Max(lane, p.X);
            foreach (var h in hazards.Where(h => h.Weight >= 60 && h.Time < 2.5f && h.High > from && h.Low < to && !(p.X > h.Low && p.X < h.High)))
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

        bool barrierAhead = BarrierAhead(p, vz, 0.32f);
        if (!BallMovement.inAir && (barrierAhead || (p.Z < LastJumpZ && !BarrierAhead(p, vz, 1.5f) && GapUnder(p, vz) && !BoltsNear(scene, p, vz, 1.5f))))
        {
            keys.Add(Key.Space);
        }

        // Not into the air at a barrier while a salvo is about to go by: let it pass on the ground first.
        float? toBarrier = BarrierTime(p, vz);
        if (toBarrier is { } tb && tb < 2.5f && !barrierAhead && BoltsNear(scene, p, vz, tb + 1.4f, inFullFlight: true))
        {
            keys.Remove(Key.Up);
            if (v.Z > 12)
            {
                keys.Add(Key.Down);
            }
        }

        return keys;
    }

    /// <summary>A bolt of a salvo meets the ball within a second and a half: no jump into its height now.</summary>
    private static bool BoltsNear(Scene scene, System.Numerics.Vector3 p, float vz, float within, bool inFullFlight = false) =>
        scene.FindAllWithTag("movingObstacle").Any(b => b.GetComponent<Body>() is { } body && body.Position.Z > p.Z - 1
            && (!inFullFlight || body.Position.Z < 1200) && MeetingTime(p.Z, vz, body.Position.Z, body.Velocity.Z) < within);

    private bool BarrierAhead(System.Numerics.Vector3 p, float vz, float seconds) =>
        _barriers.Any(b => b.Transform.Position.Z - p.Z is var d && d > 0 && d < (vz * seconds) + 1.5f);

    private float? BarrierTime(System.Numerics.Vector3 p, float vz) =>
        _barriers.Select(b => b.Transform.Position.Z - p.Z).Where(d => d > 0).Select(d => (float?)(d / vz)).Min();

    /// <summary>Three rows in a row gone under the ball's line, starting just ahead: too long to roll over.</summary>
    private bool GapUnder(System.Numerics.Vector3 p, float vz)
    {
        int missing = 0;
        for (int row = 0; row < 4; row++)
        {
            float z = p.Z + (vz * 0.15f) + (row * TileLength);
            bool solid = _tiles.Any(t =>
            {
                var q = t.Transform.Position;
                return MathF.Abs(q.Z - z) <= TileLength / 2 && MathF.Abs(q.X - p.X) <= (TileWidth / 2) + 0.3f && t.GetComponent<Collider>()!.Enabled;
            });
            missing = solid ? 0 : missing + 1;
            if (missing >= 3)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>When a bolt coming down the track meets the ball: slow while it drifts out of the cradle, then at full speed.</summary>
    private static float? MeetingTime(float ballZ, float ballVz, float boltZ, float boltVz)
    {
        const float boosted = 150f;
        float z = boltZ;
        float bz = ballZ;
        float speed = MathF.Min(boltVz, 0);
        for (float t = 0; t < 8; t += 0.02f)
        {
            if (z <= bz)
            {
                return t;
            }

            if (z < 1200)
            {
                speed = -boosted;
            }
            else if (speed > -0.5f)
            {
                return null;
            }

            z += speed * 0.02f;
            bz += ballVz * 0.02f;
        }

        return null;
    }
}
