/*
 * Runs the level 41 to 49 controller in its loaded scene and checks the copies it makes, the
 * speeds it draws, the crossing signal, the whistle and the lights. The signal tests turn on the
 * static flag trainTrigger: a test sets it, or the train does by driving through, and after some
 * frames the lamps and the whistle must agree with it. Because the flag is static it outlives a
 * scene load, which one test relies on. Private members of the controller are reached by name
 * through reflection, so renaming them breaks these tests at run time, not at compile time.
 */
using Rollway.Game.Levels;
using Rollway.Platform.Audio;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.Range41to49;

/// <summary>The controller on the real levels 41-49 scene: copies, crossing speeds, the signal and the whistle.</summary>
public class CrossingTests
{
    [Theory]
    [InlineData(1, 5)]
    [InlineData(6, 15)]
    [InlineData(7, 18)]
    [InlineData(9, 22)]
    public void EachTemplateEndsWithItsCopies_LanesOnTheirSides(int d, int perTemplate)
    {
        using var level = new RangeScene(d);

        Assert.Equal(perTemplate, level.Scene.FindAllWithTag("SDMO_ZPlus").Length);
        Assert.Equal(perTemplate, level.Scene.FindAllWithTag("SDMO_ZMinus").Length);
        Assert.Equal(perTemplate, level.Scene.FindAllWithTag("speedBumps").Length);
        // Read before any frame runs, so these are starting places: each direction keeps to its
        // own side, and no car's centre starts within 2 of the middle.
        Assert.All(level.Scene.FindAllWithTag("SDMO_ZPlus"), c => Assert.InRange(c.Transform.Position.X, 2, 6));
        Assert.All(level.Scene.FindAllWithTag("SDMO_ZMinus"), c => Assert.InRange(c.Transform.Position.X, -6, -2));
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void ColourSafeCues_TheGoLampBlueAndTheStopLampsOrange()
    {
        using var level = new RangeScene(1);
        var controller = level.Scene.FindFirst<level41to49>()!;
        // Looks the material up again at each call, so the same helper serves before and after the
        // change.
        Color Lamp(GameObject? lamp) => lamp!.GetComponent<Renderer>()!.Material.Color;
        var before = (Lamp(controller.GreenLight), Lamp(controller.RedLight));
        // If the lamps did not start green and red, the checks at the end could pass without the
        // setting having done anything.
        Assert.True(before.Item1.G > before.Item1.B && before.Item2.R > before.Item2.B, $"the lamps start green and red: {before}");

        var settings = level.Engine.GetService<Rollway.Platform.Settings.PlayerSettings>();
        // The host may come without player settings; the test then registers its own, so that the
        // controller has a service to read the option from.
        if (settings is null)
        {
            settings = new Rollway.Platform.Settings.PlayerSettings(null);
            level.Engine.AddService(settings);
        }

        Assert.True(settings.TrySet("access.colourSafe", "on", out _));
        // Scene start already ran while the level loaded, before the option was on, so it is run
        // again for the lamps to take up the new colours.
        typeof(level41to49).GetMethod("OnSceneStart", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(controller, null);

        var go = Lamp(controller.GreenLight);
        Assert.True(go.B > go.R && go.B > go.G, $"the go lamp reads blue: {go}");
        foreach (var stop in new[] { Lamp(controller.RedLight), Lamp(controller.RedLight2) })
        {
            // Green must lie strictly between red and blue: a pure red, with green and blue equal,
            // would fail.
            Assert.True(stop.R > stop.G && stop.G > stop.B, $"a stop lamp reads orange: {stop}");
        }
    }

    [Fact]
    public void TrainSpeedTenDrawsCrossingSpeedsBetweenSixAndThirteen()
    {
        using var level = new RangeScene(1);
        var controller = level.Scene.FindFirst<level41to49>()!;
        controller.trainSpeed = 10;
        // Scene start works the bounds out from trainSpeed: run it again with the new value.
        typeof(level41to49).GetMethod("OnSceneStart", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(controller, null);
        // The bounds are 0.6 and 1.3 times trainSpeed, so 10 gives 6 and 13, compared to four
        // decimals.
        Assert.Equal(10 * 0.6f, ReadPrivate(controller, "trainSpeedMin"), 4);
        Assert.Equal(10 * 1.3f, ReadPrivate(controller, "trainSpeedMax"), 4);
    }

    [Fact]
    public void TheSignalFollowsTheFlag_GreenWhenClearWhateverTheSequencesDid()
    {
        using var level = new RangeScene(2);
        var c = level.Scene.FindFirst<level41to49>()!;
        // Set by hand in place of a passing train, so the signal can be tested without waiting for
        // one.
        level41to49.trainTrigger = true;
        level.Frames(30);
        Assert.True(Lit(c.RedLight) && Lit(c.RedLight2));
        Assert.False(Lit(c.GreenLight));
        Assert.True(c.trainWhistle!.IsPlaying);

        level41to49.trainTrigger = false;
        // Through the pass boundaries of the sequences still running: after every physics step the reds are dark
        // (a sequence may light its lamp between steps, the next step puts it out).
        var probe = level.Scene.CreateObject("Signal Probe").AddComponent<SignalProbe>();
        probe.Controller = c;
        level.Frames(6 * 60);
        // Guards the next assertion: a probe that hardly ran would also report no wrong steps.
        Assert.True(probe.Steps > 250);
        Assert.Equal(0, probe.WrongSteps);
        Assert.False(c.trainWhistle.IsPlaying);
    }

    /// <summary>Made after the controller, so its physics step runs after the controller's.</summary>
    private sealed class SignalProbe : Component
    {
        /// <summary>
        /// Has to be set before the next frame runs, since the physics step uses it without a null
        /// check.
        /// </summary>
        public level41to49? Controller;

        public int Steps { get; private set; }

        public int WrongSteps { get; private set; }

        protected override void OnPhysicsStep()
        {
            Steps++;
            // The one right state is green lit and both reds dark, so the probe is only of use
            // while the flag is clear.
            if (!Lit(Controller!.GreenLight) || Lit(Controller.RedLight) || Lit(Controller.RedLight2))
            {
                WrongSteps++;
            }
        }
    }

    [Fact]
    public void TheWhistleIsStartedOnlyWhenItIsNotPlaying()
    {
        using var level = new RangeScene(3);
        var whistle = level.Scene.FindFirst<level41to49>()!.trainWhistle!;
        level41to49.trainTrigger = true;
        level.Frames(1);
        // The first frame must already have started the whistle; this reading is the base for the
        // progress measured below.
        float started = whistle.PlaybackTime;
        level.Frames(20);
        // Played on, not restarted at every step.
        Assert.True(whistle.PlaybackTime > started + 0.2f, $"playback {whistle.PlaybackTime}");
        Assert.True(whistle.IsPlaying);
    }

    [Fact]
    public void AKinematicTrainAndCrossCarStartMovingInTheFirstStep()
    {
        using var level = new RangeScene(1);
        var train = level.Scene.FindByName("Train")!.GetComponent<Body>()!;
        var car = level.Scene.FindAllWithTag("SDMO_XMinus")[0].GetComponent<Body>()!;
        // Forced here so that the test does not depend on how the scene sets the bodies. Physics
        // forces do not move a kinematic body, so the controller has to clear the flag before its
        // push can take effect.
        train.IsKinematic = true;
        car.IsKinematic = true;
        level.Frames(1);
        Assert.False(train.IsKinematic);
        Assert.False(car.IsKinematic);
        Assert.True(train.Velocity.X > 0);
        Assert.True(car.Velocity.X < 0);
    }

    [Fact]
    public void AFlagKeptAcrossASceneLoadStartsTheNextLevelRed()
    {
        using var level = new RangeScene(4);
        level41to49.trainTrigger = true;
        level.Engine.LoadScene("Level 45");
        level.Frames(2);
        // Looked up after the load, because the controller of level 44 went with its scene.
        var c = level.Scene.FindFirst<level41to49>()!;
        Assert.Equal(5, c.DifficultyLevel);
        Assert.True(Lit(c.RedLight) && Lit(c.RedLight2));
        Assert.False(Lit(c.GreenLight));
        Assert.True(c.trainWhistle!.IsPlaying);
    }

    [Fact]
    public void TheRealTrainTurnsTheSignalRedInTheCrossingAndGreenAfter()
    {
        using var level = new RangeScene(1);
        var c = level.Scene.FindFirst<level41to49>()!;
        bool sawRed = false;
        // Ends once red has been seen and the flag has cleared again, or after 40 seconds if the
        // train never comes, in which case the assertion on sawRed fails instead of the loop
        // running on.
        while (level.Host.RunTime < 40 && !(sawRed && !level41to49.trainTrigger))
        {
            level.Frames(1);
            // Counts only when flag and lamp are on together, so a lamp lit by itself does not
            // pass for a train in the crossing.
            sawRed |= level41to49.trainTrigger && Lit(c.RedLight);
        }

        Assert.True(sawRed);
        Assert.InRange(level.Host.RunTime, 15, 22);
        // Added only now that the flag is clear, since the probe would count the red phase as
        // wrong.
        var probe = level.Scene.CreateObject("Signal Probe").AddComponent<SignalProbe>();
        probe.Controller = c;
        level.Frames(60);
        Assert.Equal(0, probe.WrongSteps);
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void FromDifficultySixEveryLightFollowsTheBallsForwardSpeed(int d, bool follows)
    {
        using var level = new RangeScene(d);
        var lights = level.Scene.FindAll<Light>().ToArray();
        var before = lights.Select(l => l.Intensity).ToArray();
        var ball = level.Scene.FindWithTag("Player")!.GetComponent<Body>()!;
        ball.Velocity = new System.Numerics.Vector3(0, 0, 100);
        level.Frames(1);

        float vz = ball.Velocity.Z;
        for (int i = 0; i < lights.Length; i++)
        {
            // The step sets the lights from the speed before the ball's own forces of the next step.
            float expected = follows ? MathF.Min(vz * 3f / 200f, 2.75f) : before[i];
            // The speed is read after the frame and may differ slightly from the 100 the lights
            // were set from, so one decimal is compared: about 1.5 at difficulty 6, the unchanged
            // scene value at 5.
            Assert.Equal(expected, lights[i].Intensity, 1);
        }
    }

    [Fact]
    public void TheControllerFindsItsSceneComplete_AndNamesWhatGoesMissing()
    {
        using var level = new RangeScene(1);
        var c = level.Scene.FindFirst<level41to49>()!;
        Assert.Empty(c.SceneProblems(level.Scene));

        // Four separate faults follow, one for each kind of message: a zone that is no longer a
        // trigger, a tag with no active object, a lamp reference to an object without a Renderer,
        // and a reference left empty.
        level.Scene.FindByName("Crossing Zone")!.GetComponent<Collider>()!.IsTrigger = false;
        foreach (var car in level.Scene.FindAllWithTag("SDMO_XMinus"))
        {
            car.SetActive(false);
        }

        c.RedLight2 = level.Scene.FindByName("Crossing Signal");
        c.trainWhistle = null;

        // The expected order is the controller's own, not that of the changes above: the missing
        // tag comes first, then the zone, then the two references.
        Assert.Equal(
            [
                "no active object is tagged \"SDMO_XMinus\"",
                "object \"Crossing Zone\" tagged \"trainTrigger\" has no trigger collider",
                "level41to49.RedLight2: object \"Crossing Signal\" has no Renderer",
                "level41to49.trainWhistle is not set",
            ],
            c.SceneProblems(level.Scene));
    }

    /// <summary>
    /// A lamp counts as lit by its material's emission keyword, not its colour, so an unlit red
    /// lamp is still red but reads as dark.
    /// </summary>
    private static bool Lit(GameObject? lamp) => lamp!.GetComponent<Renderer>()!.Material.IsKeywordEnabled(Material.EmissionKeyword);

    /// <summary>
    /// The field must be a float, as the cast unboxes it and would throw for another numeric type;
    /// an unknown name throws as well.
    /// </summary>
    private static float ReadPrivate(level41to49 c, string field) =>
        (float)typeof(level41to49).GetField(field, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(c)!;
}
