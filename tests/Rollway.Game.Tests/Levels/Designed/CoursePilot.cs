using System.Globalization;
using Rollway.Game.Flow;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;

namespace Rollway.Game.Tests.Levels.Designed;

/// <summary>
/// Drives the ball along a <see cref="Course"/> as a steady player would and writes the keys down as an
/// input script. It decides ten times a second only, so that every key change falls on a physics step at
/// 50 and at 60 frames a second alike and the script plays the same at both.
/// </summary>
public sealed class CoursePilot
{
    private const double Tick = 0.1;

    /// <summary>How far ahead, in seconds of travel, the pilot aims on the line.</summary>
    private const float Lead = 0.6f;

    private readonly GameWorld _world;
    private readonly Course _course;
    private readonly ScriptRecorder _recorder;
    private int _nextJump;
    private double _jumpUntil = -1;
    private long _ticks;

    public CoursePilot(GameWorld world, Course course, string heading)
    {
        _world = world;
        _course = course;
        _recorder = new ScriptRecorder(world.Engine.Input, heading);
        world.Host.BeforeFrame = Steer;
    }

    public string Script => _recorder.Script;

    private void Steer(double runTime)
    {
        if (runTime + 1e-6 < _ticks * Tick)
        {
            return;
        }

        double t = _ticks * Tick;
        _ticks++;
        var want = EndTrigger.levelCompleted ? [] : Decide(t);
        _recorder.Apply(t.ToString("0.0", CultureInfo.InvariantCulture), want);
    }

    private HashSet<Key> Decide(double t)
    {
        var keys = new HashSet<Key>();
        var ball = _world.Scene.FindWithTag("Player")!;
        var p = ball.Transform.Position;
        var v = ball.GetComponent<Body>()!.Velocity;

        bool waiting = _course.Waits.Any(w => p.Z >= w.Z && t < w.Until);
        bool braking = _course.Brakes.Any(b => p.Z >= b.From && p.Z <= b.To);
        bool coasting = _course.Coasts.Any(c => p.Z >= c.From && p.Z <= c.To);
        if (waiting)
        {
            // Stand still: brake while rolling on, let go once stopped.
            if (v.Z > 0.5f)
            {
                keys.Add(Key.Down);
            }
        }
        else if (braking)
        {
            keys.Add(Key.Down);
        }
        else if (!coasting)
        {
            keys.Add(Key.Up);
        }

        // Aim at the line a little ahead; ask for the side speed that closes the gap in about a second.
        float aim = _course.XAt(p.Z + (MathF.Max(v.Z, 0) * Lead));
        float wanted = Math.Clamp(0.9f * (aim - p.X), -5, 5);
        if (v.X < wanted - 0.3f)
        {
            keys.Add(Key.Right);
        }
        else if (v.X > wanted + 0.3f)
        {
            keys.Add(Key.Left);
        }

        while (_nextJump < _course.Jumps.Count && p.Z >= _course.Jumps[_nextJump])
        {
            _nextJump++;
            _jumpUntil = t + Tick;
        }

        if (t < _jumpUntil)
        {
            keys.Add(Key.Space);
        }

        return keys;
    }
}
