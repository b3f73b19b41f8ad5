/*
 * Checks that a key press reaches game code once per kind of callback, although frames and physics
 * steps run at different rates. JumpCounter sits in the scene and counts what its OnPhysicsStep
 * and OnFrame see, while the tests tap a key and run frames of a fixed length. A physics step
 * covers 0.02 s of game time, so a frame may hold none, one or several. A press must wait for a
 * step that has not come yet, yet must not be seen again by the step after.
 */
using Rollway.Platform.Input;
using Rollway.Platform.Scenes;
using Rollway.Platform.Tests.Support;

namespace Rollway.Platform.Tests.Input;

public class InputLatchTests
{
    private sealed class JumpCounter : Component
    {
        public int StepPresses;
        public int FramePresses;
        public int Steps;
        public int StepsHeld;

        protected internal override void OnPhysicsStep()
        {
            // Counted apart from the presses, so a test can tell "no step ran" from "a step ran
            // and saw no press".
            Steps++;
            if (Input.IsHeld(Key.Space))
            {
                StepsHeld++;
            }

            if (Input.WasPressed(Key.Space))
            {
                StepPresses++;
            }
        }

        protected internal override void OnFrame()
        {
            if (Input.WasPressed(Key.Space))
            {
                FramePresses++;
            }
        }
    }

    // Frame lengths that give 0 or 1 (0.01 s), exactly 1 (0.02 s) and 2 (0.04 s) physics steps a frame.
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.02f)]
    [InlineData(0.04f)]
    public void Press_IsSeenByExactlyOnePhysicsStep_AndByItsOwnFrame(float frameLength)
    {
        using var world = new TestWorld(frameLength, s => s.CreateObject("c").AddComponent<JumpCounter>());
        var counter = world.Scene.FindFirst<JumpCounter>()!;
        world.Frames(3);
        // Five frames between taps cover at least 0.05 s, so even the shortest frames bring a step
        // before the next tap. At 0.04 s two steps share the frame of the tap, and a press seen by
        // both would give 8 instead of 4.
        for (int i = 0; i < 4; i++)
        {
            world.Engine.Input.Tap(Key.Space);
            world.Frames(5);
        }

        Assert.Equal(4, counter.StepPresses);
        Assert.Equal(4, counter.FramePresses);
        Assert.True(counter.Steps > 0);
    }

    [Fact]
    public void Press_InAFrameWithoutAStep_WaitsForTheNextStep()
    {
        using var world = new TestWorld(0.01f, s => s.CreateObject("c").AddComponent<JumpCounter>());
        var counter = world.Scene.FindFirst<JumpCounter>()!;

        // The first 0.01 s frame has no step; the second has one.
        world.Engine.Input.Tap(Key.Space);
        world.Frames(1);
        Assert.Equal((0, 0, 1), (counter.Steps, counter.StepPresses, counter.FramePresses));
        world.Frames(1);
        Assert.Equal((1, 1, 1), (counter.Steps, counter.StepPresses, counter.FramePresses));
    }

    [Fact]
    public void Tap_BetweenSteps_ReadsAsHeldInExactlyTheStepItIsDeliveredTo()
    {
        using var world = new TestWorld(0.01f, s => s.CreateObject("c").AddComponent<JumpCounter>());
        var counter = world.Scene.FindFirst<JumpCounter>()!;

        world.Engine.Input.Tap(Key.Space);
        world.Frames(6);

        // Six frames of 0.01 s give three steps. The tap is already released, yet one step has to
        // read the key as held, or code that polls IsHeld would miss it.
        Assert.Equal((3, 1), (counter.Steps, counter.StepsHeld));
        Assert.False(world.Engine.Input.IsHeld(Key.Space));
    }

    [Fact]
    public void Press_WhileTimeStandsStill_IsNotDeliveredAfterTheGameResumes()
    {
        using var world = new TestWorld(0.02f, s => s.CreateObject("c").AddComponent<JumpCounter>());
        var counter = world.Scene.FindFirst<JumpCounter>()!;
        // At time scale 0 frames still run but physics steps do not. The three steps counted at
        // the end thus all come from the three frames after resuming, and none may see the old
        // press.
        world.Engine.Time.TimeScale = 0;
        world.Engine.Input.Tap(Key.Space);
        world.Frames(2);
        world.Engine.Time.TimeScale = 1;
        world.Frames(3);

        Assert.Equal((1, 0, 3), (counter.FramePresses, counter.StepPresses, counter.Steps));
    }

    [Fact]
    public void HeldKey_StaysHeldUntilReleased()
    {
        // A bare InputState with no engine: held state follows KeyDown and KeyUp directly, with no
        // frame in between.
        var input = new InputState();
        input.KeyDown(Key.Up);
        Assert.True(input.IsHeld(Key.Up));
        input.KeyUp(Key.Up);
        Assert.False(input.IsHeld(Key.Up));
    }
}
