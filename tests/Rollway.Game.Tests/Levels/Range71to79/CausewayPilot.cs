using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.Range71to79;

/// <summary>
/// Plays a levels 71-79 scene as a careful player would, from what is in sight: full throttle on a lane clear
/// of the basalt columns, a jump over each lava seam while the ball is well, and, while the ember's sickness
/// lasts (or would last till the seam), the seam's bridge instead, braking when the bridge is too far across
/// to reach at speed. It writes the keys down as an input script.
/// </summary>
public sealed class CausewayPilot : IScriptPilot
{
    private const float LaneLimit = 8f;
    private const float SideBraking = 2.4f;
    private const float SeamHalf = 3f;
    private const float BridgeHalf = 1.8f;

    private readonly RangeScene _level;
    private readonly ScriptRecorder _recorder;
    private double _sickSince = -100;
    private bool _wasSick;
    private float _seamZ = float.NaN;
    private bool _viaBridge;

    public CausewayPilot(RangeScene level, string heading)
    {
        _level = level;
        _recorder = new ScriptRecorder(level.Engine.Input, heading);
        level.Host.BeforeFrame = Steer;
    }

    public string Script => _recorder.Script;

    private void Steer(double runTime)
    {
        bool sick = BallMovement.slowDown < 1;
        if (sick && !_wasSick)
        {
            _sickSince = runTime;
        }

        _wasSick = sick;
        var want = EndTrigger.levelCompleted ? [] : Decide(runTime, sick);
        _recorder.Apply(runTime, want);
    }

    private HashSet<Key> Decide(double now, bool sick)
    {
        var keys = new HashSet<Key> { Key.Up };
        var scene = _level.Scene;
        var ball = scene.FindWithTag("Player")!;
        var p = ball.Transform.Position;
        var v = ball.GetComponent<Body>()!.Velocity;
        float vz = MathF.Max(v.Z, 4);
        double sickLeft = sick ? Math.Max(0, 5 - (now - _sickSince)) : 0;

        var seam = NextSeam(scene, p.Z);
        float seamAhead = seam is null ? float.MaxValue : seam.Value.Z - SeamHalf - p.Z;
        float seamTime = seamAhead / vz;
        // Decided once a seam is the next one, and kept: a bridge chosen stays chosen, as braking for it
        // would otherwise make the jump look possible again.
        if (seam is not null && seam.Value.Z != _seamZ)
        {
            _seamZ = seam.Value.Z;
            _viaBridge = false;
        }

        if (seam is not null && !_viaBridge && ((sick && sickLeft > seamTime - 0.5) || (v.Z < 15 && seamAhead < 30)))
        {
            _viaBridge = true;
        }

        // A column in front of the bridge: wait for the sickness to pass well short of the seam, then jump.
        bool blocked = seam is not null && BridgeBlocked(scene, p, seam.Value);
        if (_viaBridge && blocked && !sick)
        {
            _viaBridge = false;
        }

        bool viaBridge = seam is not null && _viaBridge;

        float targetX;
        if (viaBridge)
        {
            targetX = seam!.Value.BridgeX;
        }
        else
        {
            // Met on the axis, the ember's knock sends the ball back along the road, not into the kerb.
            targetX = BestLane(scene, p, vz, EmberArrives(scene, p, vz) < 2.2f ? 2f : 0.01f);
        }

        float dx = targetX - p.X;
        float sideSpeed = MathF.Sign(dx) * MathF.Min(9, MathF.Min(1.6f * MathF.Abs(dx), MathF.Sqrt(2 * SideBraking * MathF.Abs(dx))));
        if (v.X < sideSpeed - 0.4f)
        {
            keys.Add(Key.Right);
        }
        else if (v.X > sideSpeed + 0.4f)
        {
            keys.Add(Key.Left);
        }

        if (viaBridge)
        {
            // Slow enough to be over the bridge before the seam; a sick ball steers at half strength.
            float across = MathF.Abs(dx) - (BridgeHalf - 1.1f);
            float lateral = across <= 0 ? 0 : (2 * MathF.Sqrt(across / (sick ? 1.3f : 2.6f))) + 0.6f;
            float stopping = (v.Z * v.Z) / (2 * (sick ? 4f : 8f));
            float wait = seamAhead - 45;
            if (blocked && (wait < stopping + 1))
            {
                keys.Remove(Key.Up);
                if (v.Z > 0.5f)
                {
                    keys.Add(Key.Down);
                }
            }
            else if (seamAhead > 0 && (seamTime < lateral + 0.4f || (across > 0.2f && seamAhead < stopping + 4)))
            {
                keys.Remove(Key.Up);
                if (v.Z > 3)
                {
                    keys.Add(Key.Down);
                }
            }
        }
        else if (seam is not null && !sick && seamAhead < 4 + (vz * 0.45f) && seamAhead > -2 && p.Y < 1.2f)
        {
            keys.Add(Key.Space);
        }

        return keys;
    }

    /// <summary>A column standing up between the ball and the seam, in the way to its bridge.</summary>
    private static bool BridgeBlocked(Scene scene, Vector3 p, (float Z, float BridgeX) seam) =>
        scene.FindAllWithTag("speedBumps").Any(c =>
        {
            var q = c.Transform.Position;
            float r = c.GetComponentInChildren<CylinderCollider>()!.Radius;
            return q.Y + 1.5f > 0.05f && q.Z > p.Z && q.Z < seam.Z && q.Z > seam.Z - 40 && MathF.Abs(q.X - seam.BridgeX) < r + 2.2f;
        });

    /// <summary>Seconds until the flying ember reaches the ball; infinity while it is parked.</summary>
    private static float EmberArrives(Scene scene, Vector3 p, float vz)
    {
        var ember = scene.FindWithTag("projectile");
        if (!directedFireControl.fired || ember is null)
        {
            return float.PositiveInfinity;
        }

        float speed = ember.GetComponent<directedFireControl>()!.speed;
        return Vector3.Distance(ember.Transform.Position, p) / (speed + vz);
    }

    /// <summary>The lane with the fewest columns standing up in the next stretch, near where the ball is.</summary>
    private static float BestLane(Scene scene, Vector3 p, float vz, float axisWeight)
    {
        var hazards = new List<(float Low, float High, float Time, float Weight)>();
        foreach (var column in scene.FindAllWithTag("speedBumps"))
        {
            var q = column.Transform.Position;
            float top = q.Y + 1.5f;
            if (top < 0.05f)
            {
                continue;
            }

            float r = column.GetComponentInChildren<CylinderCollider>()!.Radius;
            float tm = (q.Z - r - p.Z) / vz;
            if (tm > -0.1f && tm < 4f)
            {
                hazards.Add((q.X - r - 1.5f, q.X + r + 1.5f, MathF.Max(tm, 0), top > 0.6f ? 60 : 12));
            }
        }

        float bestX = p.X;
        float bestCost = float.MaxValue;
        for (float lane = -LaneLimit; lane <= LaneLimit; lane += 0.25f)
        {
            float cost = (0.03f * MathF.Abs(lane - p.X)) + (axisWeight * MathF.Abs(lane));
            foreach (var h in hazards.Where(h => lane > h.Low && lane < h.High))
            {
                cost += h.Weight / ((0.3f + h.Time) * (0.3f + h.Time));
            }

            if (cost < bestCost)
            {
                (bestCost, bestX) = (cost, lane);
            }
        }

        return bestX;
    }

    /// <summary>The nearest open seam whose far edge the ball has not passed, and the middle of its bridge.</summary>
    private static (float Z, float BridgeX)? NextSeam(Scene scene, float z)
    {
        (float Z, float BridgeX)? next = null;
        foreach (var seam in scene.Objects.Where(o => o.ActiveInHierarchy && o.Name.StartsWith("Seam ", StringComparison.Ordinal) && o.Transform.Parent is null))
        {
            float sz = seam.Transform.Position.Z;
            if (sz + SeamHalf < z || (next is not null && sz >= next.Value.Z))
            {
                continue;
            }

            var beacons = scene.Objects.Where(o => o.Transform.Parent == seam.Transform && o.Name.EndsWith(" Beacon", StringComparison.Ordinal)).ToList();
            float bridge = beacons.Average(b => b.Transform.Position.X);
            next = (sz, bridge);
        }

        return next;
    }
}
