/*
 * Checks the toolkit's flashingLight sequence by counting frames and reading the emission keyword
 * on the material a lamp is drawn with. Each test builds a world with two lamps on one shared
 * material, starts the sequence on the first and steps the frames by hand. The second lamp, the
 * twin, shows whether a change leaks through the shared material.
 */
using System.Numerics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Toolkit;

public class FlashingLightTests
{
    // A sixteenth of a second adds up exactly, so "5 s" is exactly 80 frames.
    private const float Frame = 1f / 16f;

    [Theory]
    [InlineData(5, 1.0f)]
    [InlineData(3, 0.5f)]
    [InlineData(1, 2.0f)]
    public void FlashingLight_GlowsWithoutABreakForLoopCountTimesDelay_ThenGoesDark(int loopCount, float delay)
    {
        using var world = new ToolkitWorld(AddLamps, Frame);
        var (lamp, twin) = Lamps(world);

        var sequence = world.Driver.StartSequence(world.Toolkit.flashingLight(lamp, loopCount, delay));

        // Passes times delay, in frames: 5 x 1.0 s gives 80, 3 x 0.5 s gives 24 and 1 x 2.0 s
        // gives 32. The glow must last through frame 79 in the first case and be gone at frame 80.
        int glowFrames = (int)(loopCount * delay / Frame);
        Assert.True(Glows(lamp));
        for (int i = 1; i < glowFrames; i++)
        {
            world.Frames(1);
            Assert.True(Glows(lamp), $"dark after {i} frames");
        }

        // The lamp goes dark one frame before the sequence ends, so the two are checked on
        // separate frames.
        world.Frames(1);
        Assert.False(Glows(lamp));
        Assert.True(sequence.IsRunning);
        world.Frames(1);
        Assert.False(sequence.IsRunning);
        Assert.False(Glows(twin));
    }

    [Fact]
    public void FlashingLight_HoldsStillAtTimeScaleZero()
    {
        using var world = new ToolkitWorld(AddLamps, Frame);
        var (lamp, _) = Lamps(world);
        world.Driver.StartSequence(world.Toolkit.flashingLight(lamp, 5, 1.0f));

        // 32 of the 80 glowing frames pass before the stop. The 1000 frames at time scale zero
        // must not count, so 47 more reach frame 79, still lit, and the next one turns the lamp
        // dark.
        world.Frames(32);
        world.Engine.Time.TimeScale = 0;
        world.Frames(1000);
        Assert.True(Glows(lamp));

        world.Engine.Time.TimeScale = 1;
        world.Frames(47);
        Assert.True(Glows(lamp));
        world.Frames(1);
        Assert.False(Glows(lamp));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void FlashingLight_WithNoPasses_ChangesNothing(int loopCount)
    {
        using var world = new ToolkitWorld(AddLamps, Frame);
        var (lamp, _) = Lamps(world);

        var sequence = world.Driver.StartSequence(world.Toolkit.flashingLight(lamp, loopCount, 1.0f));
        // Checked straight after the start as well as two frames later, so that a brief flash at
        // the start would be caught.
        Assert.False(Glows(lamp));
        world.Frames(2);

        Assert.False(Glows(lamp));
        Assert.False(sequence.IsRunning);
    }

    [Fact]
    public void FlashingLight_EndsWithTheComponentThatRunsIt()
    {
        using var world = new ToolkitWorld(AddLamps, Frame);
        var (lamp, _) = Lamps(world);
        // A runner of its own, so that destroying it leaves the world's driver and the lamps in
        // place.
        var runner = world.Scene.CreateObject("runner").AddComponent<StepDriver>();

        var sequence = runner.StartSequence(world.Toolkit.flashingLight(lamp, 5, 1.0f));
        world.Frames(4);
        world.Scene.Destroy(runner.GameObject);
        // More than the 80 frames the full glow would take, so a sequence that outlived its runner
        // would have had time to act and log an error.
        world.Frames(100);

        Assert.False(sequence.IsRunning);
        Assert.Empty(world.Errors);
    }

    private static void AddLamps(ToolkitWorld w)
    {
        // One instance for both lamps on purpose: with separate materials the twin check could not
        // fail.
        var shared = new Material("lamp");
        w.Add("lamp", Vector3.Zero, renderer: true, name: "lamp").GetComponent<Renderer>()!.SharedMaterial = shared;
        w.Add("lamp", Vector3.One, renderer: true, name: "twin").GetComponent<Renderer>()!.SharedMaterial = shared;
    }

    private static (GameObject Lamp, GameObject Twin) Lamps(ToolkitWorld world) =>
        (world.Scene.FindByName("lamp")!, world.Scene.FindByName("twin")!);

    /// <summary>
    /// Reads the drawn material, not the shared one, since that is where a change to a single lamp
    /// shows.
    /// </summary>
    private static bool Glows(GameObject go) =>
        go.GetComponent<Renderer>()!.DrawnMaterial!.IsKeywordEnabled(Material.EmissionKeyword);
}
