using System.Reflection;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Timing;

/// <summary>
/// Delayed calls and timed sequences of one scene, on scaled time: nothing advances while the time scale
/// is 0, and everything is dropped with the scene.
/// </summary>
internal sealed class Scheduler
{
    // Room made at a scene's first delayed call (see Reserve).
    private const int ReservedCalls = 256;
    private readonly Scene _scene;
    private readonly List<DelayedCall> _calls = [];
    private readonly List<DelayedCall> _due = [];
    private readonly Stack<DelayedCall> _spareCalls = new();
    private static readonly Comparison<DelayedCall> ByDueThenOrder = static (a, b) =>
        a.DueAt != b.DueAt ? a.DueAt.CompareTo(b.DueAt) : a.Order.CompareTo(b.Order);
    // The call that runs each operation, made once: a repeating Invoke needs no lookup nor new delegate each time.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), Action<Component>?> Calls = new();
    // Made once: a closure over the sequence would be new garbage for every sequence every frame.
    private static readonly Action<Component, Sequence> MoveOn = static (_, s) => s.Moved = s.Routine.MoveNext();
    private readonly List<Sequence> _sequences = [];
    private long _order;

    public Scheduler(Scene scene) => _scene = scene;

    public int PendingCalls => _calls.Count;

    public int RunningSequences => _sequences.Count;

    private GameTime Time => _scene.Engine.Time;

    public void Invoke(Component owner, string operation, float delaySeconds)
    {
        var call = Calls.GetOrAdd((owner.GetType(), operation), static key => CallFor(key.Item1, key.Item2));
        if (call is null)
        {
            _scene.Engine.Log.Error($"{owner}: no operation '{operation}' to call later");
            return;
        }

        if (_calls.Capacity == 0)
        {
            Reserve();
        }

        float delay = float.IsFinite(delaySeconds) && delaySeconds > 0 ? delaySeconds : 0;
        var entry = _spareCalls.Count > 0 ? _spareCalls.Pop() : new DelayedCall();
        entry.Owner = owner;
        entry.Operation = operation;
        entry.Call = call;
        entry.DueAt = Time.SinceStart + delay;
        entry.Order = _order++;
        entry.Cancelled = false;
        _calls.Add(entry);
    }

    public bool IsInvoking(Component owner, string operation)
    {
        foreach (var c in _calls)
        {
            if (!c.Cancelled && c.Owner == owner && c.Operation == operation)
            {
                return true;
            }
        }

        return false;
    }

    public void CancelInvoke(Component owner, string? operation)
    {
        foreach (var call in _calls)
        {
            if (call.Owner == owner && (operation is null || call.Operation == operation))
            {
                call.Cancelled = true;
            }
        }
    }

    public Sequence Start(Component owner, IEnumerator<Wait?> routine)
    {
        var sequence = new Sequence(owner, routine, _order++);
        if (!owner.IsActiveAndEnabled)
        {
            sequence.IsRunning = false;
            return sequence;
        }

        // Runs at once up to its first wait, like a plain call.
        _sequences.Add(sequence);
        Advance(sequence);
        return sequence;
    }

    public void Stop(Sequence sequence) => sequence.IsRunning = false;

    public void StopAll(Component owner)
    {
        foreach (var s in _sequences)
        {
            if (s.Owner == owner)
            {
                s.IsRunning = false;
            }
        }
    }

    public void Clear()
    {
        foreach (var s in _sequences)
        {
            s.IsRunning = false;
        }

        _sequences.Clear();
        foreach (var call in _calls)
        {
            Recycle(call);
        }

        _calls.Clear();
    }

    /// <summary>Runs what is due at the current scaled time; called once a frame when time moves.</summary>
    public void RunDue()
    {
        double now = Time.SinceStart;
        if (_calls.Count > 0)
        {
            // The due calls leave the list before any runs: one that asks for itself again waits for a later frame.
            // Calls run in due order, ties in the order they were asked for.
            var due = _due;
            int kept = 0;
            for (int i = 0; i < _calls.Count; i++)
            {
                var c = _calls[i];
                if (c.Cancelled)
                {
                    Recycle(c);
                }
                else if (c.DueAt <= now)
                {
                    due.Add(c);
                }
                else
                {
                    _calls[kept++] = c;
                }
            }

            _calls.RemoveRange(kept, _calls.Count - kept);
            due.Sort(ByDueThenOrder);
            try
            {
                foreach (var call in due)
                {
                    if (call.Cancelled || call.Owner.IsDestroyed || _scene.State == SceneState.Unloaded)
                    {
                        continue;
                    }

                    _scene.Engine.SafeCall(call.Owner, call.Operation, call.Call);
                }
            }
            finally
            {
                foreach (var call in due)
                {
                    Recycle(call);
                }

                due.Clear();
            }
        }

        if (_sequences.Count > 0)
        {
            // By index, not over a copy: a crossing keeps hundreds of glow sequences alive, and copying them every
            // frame is most of their cost. Sequences started during the pass are appended and wait for the next
            // frame; a scene unloaded during the pass empties the list.
            int count = _sequences.Count;
            for (int i = 0; i < count && i < _sequences.Count; i++)
            {
                var s = _sequences[i];
                if (!s.IsRunning)
                {
                    continue;
                }

                if (s.Owner.IsDestroyed || !s.Owner.IsActiveAndEnabled)
                {
                    s.IsRunning = false;
                    continue;
                }

                if (Time.FrameCount >= s.ResumeFrame && now >= s.ResumeAt)
                {
                    Advance(s);
                }
            }

            _sequences.RemoveAll(static s => !s.IsRunning);
        }
    }

    private static Action<Component>? CallFor(Type type, string operation)
    {
        var method = type.GetMethod(operation, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null)
        {
            return null;
        }

        // Bound once as a typed delegate: reflection's invoke makes garbage on an operation's first calls in play.
        if (method.ReturnType != typeof(void) || method.IsGenericMethodDefinition || method.DeclaringType is not { } declaring || !typeof(Component).IsAssignableFrom(declaring))
        {
            return c => method.Invoke(c, null);
        }

        var bind = typeof(Scheduler).GetMethod(nameof(Bind), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(declaring);
        return (Action<Component>)bind.Invoke(null, [method])!;
    }

    private static Action<Component> Bind<T>(MethodInfo method)
        where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return c => call((T)c);
    }

    // A scene that calls later at all tends to keep dozens waiting (a level vanishing pieces of its ground has
    // a few dozen in their second of warning, level 50 a call every frame for two seconds, 120 at 60 frames a
    // second): room for them is made at its first call, not grown during play.
    private void Reserve()
    {
        _calls.Capacity = ReservedCalls;
        _due.Capacity = ReservedCalls;
        for (int i = 0; i < ReservedCalls; i++)
        {
            _spareCalls.Push(new DelayedCall());
        }
    }

    private void Recycle(DelayedCall call)
    {
        call.Owner = null!;
        call.Call = null!;
        _spareCalls.Push(call);
    }

    private void Advance(Sequence s)
    {
        s.Moved = false;
        _scene.Engine.SafeCall(s.Owner, "sequence", MoveOn, s);
        if (!s.Moved || !s.IsRunning)
        {
            s.IsRunning = false;
            return;
        }

        var wait = s.Routine.Current ?? Wait.NextFrame;
        s.ResumeFrame = Time.FrameCount + 1;
        s.ResumeAt = Time.SinceStart + wait.Seconds;
    }
}
