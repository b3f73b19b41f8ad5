/*
 * Steps a TestWorld frame by frame and checks when delayed calls and sequences run, when they
 * stop, and what they allocate. The nested components do the work: Timer writes stamped entries to
 * a journal that is compared with exact text, while Bell and Ticker only count, since building
 * strings would itself allocate. Frame counts stand for time: at the 0.05 s step of Make, 20
 * frames are one second, and the allocation tests use 0.02 s. Invoke and StartSequence are called
 * between frames or from inside a running operation, and world.Frames then brings them due.
 */
using Rollway.Platform.Scenes;
using Rollway.Platform.Tests.Support;
using Rollway.Platform.Timing;

namespace Rollway.Platform.Tests.Timing;

public class SchedulerTests
{
    private sealed class Timer : Component
    {
        public Journal Journal = new();

        public void Ring() => Journal.Add($"ring@{Time.TimeSinceStart:0.00}");

        public void Chime() => Journal.Add($"chime@{Time.TimeSinceStart:0.00}");

        public int Repeats;

        /// <summary>Asks for itself again, as a blinking lamp does.</summary>
        public void Repeat()
        {
            Journal.Add($"repeat@{Time.TimeSinceStart:0.00}");
            // Counts before comparing, so the first two runs ask again and the third does not: one
            // outside Invoke gives three entries.
            if (++Repeats < 3)
            {
                Invoke(nameof(Repeat), 0.25f);
            }
        }

        /// <summary>Begins another sequence from inside a running one, after its first frame.</summary>
        public IEnumerator<Wait?> Spawner()
        {
            // Waits before writing anything, so the Child below is started from within a frame and
            // not from the test's own StartSequence call.
            yield return null;
            Journal.Add($"spawn@{Time.FrameCount}");
            StartSequence(Child());
            yield return null;
            Journal.Add($"spawner-done@{Time.FrameCount}");
        }

        public IEnumerator<Wait?> Child()
        {
            Journal.Add($"child@{Time.FrameCount}");
            yield return null;
            Journal.Add($"child-next@{Time.FrameCount}");
        }

        /// <summary>Loads another scene from inside a sequence, so the scheduler is emptied mid-pass.</summary>
        public IEnumerator<Wait?> Leaver()
        {
            yield return null;
            Engine.LoadScene(1);
        }

        /// <summary>
        /// Mixes both kinds of wait. From time 0 at scale 1 with 0.05 s steps, the entries fall at
        /// 0.00, 0.50, one frame later at 0.55, and 1.55.
        /// </summary>
        public IEnumerator<Wait?> Steps()
        {
            Journal.Add($"begin@{Time.TimeSinceStart:0.00}");
            yield return Wait.ForSeconds(0.5f);
            Journal.Add($"half@{Time.TimeSinceStart:0.00}");
            yield return null;
            Journal.Add($"frame@{Time.FrameCount}");
            yield return Wait.ForSeconds(1f);
            Journal.Add($"end@{Time.TimeSinceStart:0.00}");
        }
    }

    private static (TestWorld World, Timer Timer) Make(int scenes = 1)
    {
        // Each scene gets its own Timer with its own journal, so a test can tell entries of the
        // scene it left from those of the scene it loaded.
        var builders = Enumerable.Range(0, scenes)
            .Select(_ => (Action<Scene>)(s => s.CreateObject("timer").AddComponent<Timer>()))
            .ToArray();
        var world = new TestWorld(0.05f, builders);
        return (world, world.Scene.FindFirst<Timer>()!);
    }

    [Fact]
    public void DelayedCall_FiresOnceWhenDue_InScaledTime()
    {
        var (world, timer) = Make();
        // The deconstructed world cannot carry a using itself, so this discard-like local disposes
        // it when the test ends.
        using var _ = world;
        timer.Invoke(nameof(Timer.Ring), 1f);
        Assert.True(timer.IsInvoking(nameof(Timer.Ring)));
        world.Frames(19);
        Assert.Empty(timer.Journal);
        world.Frames(1);
        Assert.Equal(["ring@1.00"], timer.Journal);
        world.Frames(40);
        Assert.Single(timer.Journal);
        Assert.False(timer.IsInvoking(nameof(Timer.Ring)));
    }

    [Fact]
    public void DelayedCalls_RunInDueOrder_AndCallsAskedAfterOthersEndedFireAtTheirOwnTimes()
    {
        var (world, timer) = Make();
        using var _ = world;

        // Same due time: in the order asked. A cancelled call never runs, and what it leaves behind is reused.
        timer.Invoke(nameof(Timer.Chime), 0.5f);
        timer.Invoke(nameof(Timer.Ring), 0.5f);
        timer.Invoke(nameof(Timer.Ring), 0.25f);
        // Cancelling by name drops both pending Rings, the one at 0.5 and the one at 0.25. If
        // either survived, an extra ring would show in the journal.
        timer.CancelInvoke(nameof(Timer.Ring));
        timer.Invoke(nameof(Timer.Ring), 0.5f);
        world.Frames(10);
        Assert.Equal(["chime@0.50", "ring@0.50"], timer.Journal);
        Assert.False(timer.IsInvoking(nameof(Timer.Ring)));

        // A call that asks for itself again waits for a later frame each time.
        timer.Journal.Clear();
        // The clock stands at 0.50 here. A delay of 0 fires on the next frame, 0.55, and each
        // repeat counts 0.25 from the frame it ran in. Chime is due at 1.12, between two frames,
        // so it runs on the first one past that, 1.15.
        timer.Invoke(nameof(Timer.Repeat), 0f);
        timer.Invoke(nameof(Timer.Chime), 0.62f);
        world.Frames(30);
        Assert.Equal(["repeat@0.55", "repeat@0.80", "repeat@1.05", "chime@1.15"], timer.Journal);
        Assert.False(timer.IsInvoking(nameof(Timer.Repeat)));
    }

    [Fact]
    public void DelayedCall_DoesNotAdvanceAtTimeScaleZero()
    {
        var (world, timer) = Make();
        using var _ = world;
        timer.Invoke(nameof(Timer.Ring), 0.5f);
        // Five frames use up 0.25 of the 0.5 s. The 200 frames at scale 0 add nothing, so five
        // more are needed afterwards: four reach 0.45 and the last 0.50.
        world.Frames(5);
        world.Engine.Time.TimeScale = 0;
        world.Frames(200);
        Assert.Empty(timer.Journal);
        world.Engine.Time.TimeScale = 1;
        world.Frames(4);
        Assert.Empty(timer.Journal);
        world.Frames(1);
        Assert.Equal(["ring@0.50"], timer.Journal);
    }

    [Fact]
    public void DelayedCallsAndSequences_DieWithTheirScene()
    {
        var (world, timer) = Make(scenes: 2);
        using var _ = world;
        timer.Invoke(nameof(Timer.Ring), 0.5f);
        timer.StartSequence(timer.Steps());
        world.Engine.LoadScene(1);
        // 100 frames are 5 s, far past both 0.5 s delays. The begin entry is there only because
        // StartSequence wrote it before the load.
        world.Frames(100);
        Assert.Equal(["begin@0.00"], timer.Journal);
        Assert.Empty(world.Scene.FindFirst<Timer>()!.Journal);
    }

    [Fact]
    public void UnknownOperation_IsLoggedNotThrown()
    {
        var (world, timer) = Make();
        using var _ = world;
        timer.Invoke("NoSuchThing", 0.1f);
        Assert.Contains(world.Errors, e => e.Contains("NoSuchThing"));
    }

    [Fact]
    public void Sequence_RunsToFirstWaitAtOnce_ThenWaitsScaledSecondsAndFrames()
    {
        var (world, timer) = Make();
        using var _ = world;
        timer.StartSequence(timer.Steps());
        Assert.Equal(["begin@0.00"], timer.Journal);
        world.Frames(9);
        Assert.Single(timer.Journal);
        world.Frames(1);
        Assert.Equal("half@0.50", timer.Journal[^1]);
        // Taken before the step, because the null wait must resume on exactly the next frame,
        // whatever the count is by now.
        long frame = world.Engine.Time.FrameCount;
        world.Frames(1);
        Assert.Equal($"frame@{frame + 1}", timer.Journal[^1]);
        world.Engine.Time.TimeScale = 0;
        world.Frames(100);
        Assert.Equal(3, timer.Journal.Count);
        // The 1 s wait began at 0.55. At scale 2 each frame adds 0.1 s, so ten frames end it at
        // 1.55.
        world.Engine.Time.TimeScale = 2;
        world.Frames(10);
        Assert.Equal("end@1.55", timer.Journal[^1]);
    }

    [Fact]
    public void Sequence_EndsWithItsComponent()
    {
        var (world, timer) = Make();
        using var _ = world;
        var sequence = timer.StartSequence(timer.Steps());
        world.Scene.Destroy(timer.GameObject);
        world.Frames(100);
        Assert.False(sequence.IsRunning);
        Assert.Equal(["begin@0.00"], timer.Journal);
    }

    [Fact]
    public void Sequence_StartedByAnotherRunsToItsFirstWaitAtOnce_ThenNextFrame()
    {
        var (world, timer) = Make();
        using var _ = world;
        timer.StartSequence(timer.Spawner());
        long f = world.Engine.Time.FrameCount;
        world.Frames(3);
        // Child writes its first entry inside the spawner's StartSequence call, in the same frame,
        // and is not advanced again until f + 2, where the spawner resumes before it.
        Assert.Equal([$"spawn@{f + 1}", $"child@{f + 1}", $"spawner-done@{f + 2}", $"child-next@{f + 2}"], timer.Journal);
    }

    [Fact]
    public void Sequence_ThatLoadsAnotherSceneMidPass_LeavesTheOthersStopped()
    {
        var (world, timer) = Make(scenes: 2);
        using var _ = world;
        // Started ahead of the twenty others, which have all written their begin entry and are
        // waiting when it loads the scene on its next turn.
        timer.StartSequence(timer.Leaver());
        for (int i = 0; i < 20; i++)
        {
            timer.StartSequence(timer.Steps());
        }

        world.Frames(3);
        Assert.Empty(world.Errors);
        Assert.Equal(20, timer.Journal.Count(e => e.StartsWith("begin", StringComparison.Ordinal)));
        Assert.DoesNotContain(timer.Journal, e => e.StartsWith("half", StringComparison.Ordinal));
    }

    /// <summary>Calls later and runs sequences the way a level does every few steps, counting instead of logging.</summary>
    // Its operations are called later by no other test: their first calls here are the first in the process.
    private class Bell : Component
    {
        public int Rings;

        public virtual void Boom() => throw new InvalidOperationException("cracked");

        /// <summary>
        /// Protected, so the test class cannot use nameof on it and passes the name as text.
        /// Invoking it on a LoudBell also shows that an inherited operation is found.
        /// </summary>
        protected void Ring() => Rings++;
    }

    private sealed class LoudBell : Bell
    {
        public override void Boom() => Rings += 10;
    }

    [Fact]
    public void An_operations_first_calls_make_no_garbage_and_reach_its_override_and_its_own_exception()
    {
        using var world = new TestWorld(0.02f, s =>
        {
            s.CreateObject("bell").AddComponent<Bell>();
            s.CreateObject("loud").AddComponent<LoudBell>();
        });
        var bell = world.Scene.FindByName("bell")!.GetComponent<Bell>()!;
        var loud = world.Scene.FindByName("loud")!.GetComponent<LoudBell>()!;
        world.Frames(5);
        bell.Invoke("Ring", 0.05f);
        loud.Invoke("Ring", 0.05f);
        // Read after both Invoke calls, so only running them is measured. They fall due at 0.05 s,
        // within the five frames of 0.02 s.
        long before = GC.GetAllocatedBytesForCurrentThread();
        world.Frames(5);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((1, 1), (bell.Rings, loud.Rings));
        Assert.Equal(0, made);

        loud.Invoke(nameof(Bell.Boom), 0);
        bell.Invoke(nameof(Bell.Boom), 0);
        world.Frames(2);
        // One from Ring plus ten from the override. The base Boom on the other bell throws, which
        // must reach the error log without escaping from Frames.
        Assert.Equal(11, loud.Rings);
        Assert.Contains(world.Errors, e => e.Contains("InvalidOperationException: cracked", StringComparison.Ordinal));
    }

    private sealed class Ticker : Component
    {
        public int Ticks;

        public void Tick()
        {
            Ticks++;
            Invoke(nameof(Tick), 0.1f);
        }

        /// <summary>
        /// Zero seconds yields null and so ticks every frame. The wait is created anew on each
        /// turn, so any allocation it made would be counted.
        /// </summary>
        public IEnumerator<Wait?> Blink(float seconds)
        {
            while (true)
            {
                Ticks++;
                yield return seconds > 0 ? Wait.ForSeconds(seconds) : null;
            }
        }
    }

    /// <summary>
    /// These texts are also the case labels in the test below, where one that matches no label runs
    /// the timed sequence.
    /// </summary>
    public static TheoryData<string> SteadyWork =>
    [
        "a call that asks for itself again",
        "dozens of calls waiting at once",
        "a sequence that waits a frame at a time",
        "a sequence that waits for seconds",
    ];

    [Theory]
    [MemberData(nameof(SteadyWork))]
    public void Calls_and_sequences_make_no_garbage_once_running(string work)
    {
        using var world = new TestWorld(0.02f, s => s.CreateObject("ticker").AddComponent<Ticker>());
        var ticker = world.Scene.FindFirst<Ticker>()!;
        switch (work)
        {
            case "a call that asks for itself again":
                ticker.Invoke(nameof(Ticker.Tick), 0);
                break;
            case "dozens of calls waiting at once":
                for (int i = 0; i < 40; i++)
                {
                    // Offsets run from 0 to 0.0975 s, inside one 0.1 s period of Tick, so the
                    // forty calls stay spread over several frames as they repeat.
                    ticker.Invoke(nameof(Ticker.Tick), i * 0.0025f);
                }

                break;
            case "a sequence that waits a frame at a time":
                ticker.StartSequence(ticker.Blink(0));
                break;
            default:
                ticker.StartSequence(ticker.Blink(0.05f));
                break;
        }

        // Warms up for 0.4 s, long enough for every kind of work to have repeated before
        // measuring.
        world.Frames(20);
        int ticksBefore = ticker.Ticks;
        long quietest = long.MaxValue;
        for (int stretch = 0; stretch < 4; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Frames(25);
            // Keeps the smallest of four stretches: a single one-off allocation is forgiven, but
            // garbage made in every stretch leaves the minimum above zero.
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Guards against an empty pass, since work that had stopped would allocate nothing either.
        // A call every 0.1 s gives about 20 ticks in these 2 s.
        Assert.True(ticker.Ticks - ticksBefore >= 10, $"{work}: only {ticker.Ticks - ticksBefore} ticks in 100 frames");
        Assert.Empty(world.Errors);
        Assert.Equal(0, quietest);
    }
}
