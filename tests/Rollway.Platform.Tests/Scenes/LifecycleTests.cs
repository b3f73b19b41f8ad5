/*
 * Pins down when a component's callbacks run: on load, within a frame, on late activation, for
 * copies, on destruction, after an exception and across a scene change. Components write lines of
 * the form name:event into a Journal shared with the test, which compares the lines and their
 * order. TestWorld has loaded the first scene by the time its constructor returns, so activate and
 * start lines are already there, and a test that cares only for later events clears the journal
 * first. Frames then moves the world on.
 */
using Rollway.Platform.Scenes;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Scenes;

public class LifecycleTests
{
    /// <summary>
    /// Makes a copy from inside a callback and notes straight afterwards how many objects tagged t
    /// can be found. Anything the copying call itself triggers therefore stands before the found
    /// line.
    /// </summary>
    private sealed class Spawner : Component
    {
        public GameObject? Template;
        public Journal Journal = new();
        /// <summary>
        /// Picks the callback that copies, "activate" or "frame". With any other text no copy is
        /// made.
        /// </summary>
        public string SpawnAt = "activate";
        public GameObject? Copy;

        protected internal override void OnActivate()
        {
            Journal.Add($"{Name}:activate");
            if (SpawnAt == "activate")
            {
                Copy = Scene.Instantiate(Template!);
                Journal.Add($"found:{Scene.FindAllWithTag("t").Length}");
            }
        }

        protected internal override void OnSceneStart() => Journal.Add($"{Name}:start");

        protected internal override void OnFrame()
        {
            // The null check limits this to one copy, since the callback comes again in each
            // frame.
            if (SpawnAt == "frame" && Copy is null)
            {
                Copy = Scene.Instantiate(Template!);
                Journal.Add($"found:{Scene.FindAllWithTag("t").Length}");
            }
        }
    }

    [Fact]
    public void LoadAndFirstFrame_CallsEveryCallbackInFileOrder()
    {
        var journal = new Journal();
        using var world = new TestWorld(0.02f, scene =>
        {
            foreach (var name in new[] { "a", "b" })
            {
                scene.CreateObject(name).AddComponent<Recorder>().Journal = journal;
            }
        });

        // Every object is activated before any is started, so a start callback can count on the
        // others having been activated.
        Assert.Equal(["a:activate", "b:activate", "a:start", "b:start"], journal);
        journal.Clear();
        world.Frames(1);
        // The frame goes through the phases one after the other, and through the objects in order
        // within each: both step, then both frame, then both late.
        Assert.Equal(["a:step", "b:step", "a:frame", "b:frame", "a:late", "b:late"], journal);
    }

    [Fact]
    public void InactiveObject_IsActivatedAndStartedWhenFirstActivated()
    {
        var journal = new Journal();
        using var world = new TestWorld(0.02f, scene =>
        {
            var go = scene.CreateObject("sleeper");
            go.AddComponent<Recorder>().Journal = journal;
            // Switched off while the scene is still being built, so the load finds it inactive and
            // calls nothing on it.
            go.SetActive(false);
        });

        world.Frames(2);
        Assert.Empty(journal);
        world.Scene.FindByNameIncludingInactive("sleeper")!.SetActive(true);
        // Activation happens inside SetActive, while the start waits for the next frame and comes
        // ahead of that frame's step.
        Assert.Equal(["sleeper:activate"], journal);
        world.Frames(1);
        Assert.Equal(["sleeper:activate", "sleeper:start", "sleeper:step", "sleeper:frame", "sleeper:late"], journal);
    }

    [Theory]
    [InlineData("activate")]
    [InlineData("frame")]
    public void Copy_IsActivatedAtOnceFoundAtOnceAndStartsBeforeItsFirstFrame(string spawnAt)
    {
        var journal = new Journal();
        Spawner? spawner = null;
        using var world = new TestWorld(0.02f, scene =>
        {
            var template = scene.CreateObject("tpl");
            template.Tag = "t";
            // The copy takes over this journal reference, so its own callbacks are written to the
            // same list under the name tpl(Clone).
            template.AddComponent<Recorder>().Journal = journal;
            spawner = scene.CreateObject("spawner").AddComponent<Spawner>();
            spawner.Template = template;
            spawner.Journal = journal;
            spawner.SpawnAt = spawnAt;
        });

        world.Frames(2);
        // The count of 2 is the template plus its copy. IndexOf gives -1 if the line is missing,
        // and demanding more than 0 also makes the look at the entry before it valid.
        int made = journal.IndexOf("found:2");
        Assert.True(made > 0, string.Join(", ", journal));

        // Activation inside the copy call, before the caller carries on.
        Assert.Equal("tpl(Clone):activate", journal[made - 1]);
        int start = journal.IndexOf("tpl(Clone):start");
        int firstFrame = journal.IndexOf("tpl(Clone):frame");
        // A missing start or frame line gives -1 and fails here too, since both must lie behind
        // the found line.
        Assert.True(start > made && firstFrame > start, string.Join(", ", journal));
        Assert.Equal("t", spawner!.Copy!.Tag);
    }

    [Fact]
    public void Destroy_TakesEffectAtTheEndOfTheFrame()
    {
        var journal = new Journal();
        using var world = new TestWorld(0.02f, scene =>
        {
            scene.CreateObject("victim").AddComponent<Recorder>().Journal = journal;
        });

        var victim = world.Scene.FindByName("victim")!;
        world.Scene.Destroy(victim);
        // Asking for destruction leaves the object in place. It still gets a whole frame, with its
        // start already done, and is removed after the late phase.
        Assert.Same(victim, world.Scene.FindByName("victim"));
        world.Frames(1);
        Assert.Equal(["victim:activate", "victim:start", "victim:step", "victim:frame", "victim:late", "victim:removed"], journal);
        Assert.Null(world.Scene.FindByName("victim"));
        journal.Clear();
        world.Frames(1);
        // A further frame must call nothing more on the removed object.
        Assert.Empty(journal);
    }

    /// <summary>
    /// Counts before it throws, so the count shows whether the callback is called again after a
    /// failure.
    /// </summary>
    private sealed class Thrower : Component
    {
        public int Frames;

        protected internal override void OnFrame()
        {
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void ThrowingCallback_IsLoggedWithObjectAndComponent_AndTheGameCarriesOn()
    {
        var journal = new Journal();
        using var world = new TestWorld(0.02f, scene =>
        {
            scene.CreateObject("bad").AddComponent<Thrower>();
            scene.CreateObject("good").AddComponent<Recorder>().Journal = journal;
        });

        world.Frames(3);
        Assert.Equal(3, world.Scene.FindFirst<Thrower>()!.Frames);
        Assert.Equal(3, journal.Count(j => j == "good:frame"));
        // The same failure comes in each of the three frames. Distinct folds equal messages into
        // one, so this holds whether they were logged once or three times.
        var error = Assert.Single(world.Errors.Distinct());
        Assert.Contains("bad/Thrower", error);
        Assert.Contains("boom", error);
    }

    /// <summary>
    /// Asks for the scene with build index 1, the second one given to TestWorld. That scene has no
    /// Loader, so the loading does not go on.
    /// </summary>
    private sealed class Loader : Component
    {
        protected internal override void OnFrame() => Engine.LoadScene(1);
    }

    [Fact]
    public void SceneLoad_RequestedInAFrame_HappensAtTheEndOfIt()
    {
        var journal = new Journal();
        using var world = new TestWorld(
            0.02f,
            scene =>
            {
                scene.CreateObject("loader").AddComponent<Loader>();
                scene.CreateObject("first").AddComponent<Recorder>().Journal = journal;
            },
            scene => scene.CreateObject("second").AddComponent<Recorder>().Journal = journal);

        journal.Clear();
        world.Frames(1);

        // The rest of the frame still runs on the old scene.
        Assert.Equal(["first:step", "first:frame", "first:late", "first:removed", "second:activate", "second:start"], journal);
        Assert.Equal("scene1", world.Scene.Name);
        // The first entry is the load that TestWorld made, the second the one asked for during the
        // frame.
        Assert.Equal([0, 1], world.Engine.Loads.Select(l => l.BuildIndex));
    }
}
