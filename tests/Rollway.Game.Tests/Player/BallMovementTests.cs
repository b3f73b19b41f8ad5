/*
 * Exercises BallMovement through the same channels a player uses: keys, on-screen sticks, stored
 * settings and the pause key. BallWorld supplies a ball in the air or on the track, and OneStep
 * returns the velocity change of one step, which the force tests compare with PerStep. Tuning and
 * state such as slowDown, jump, inAir, killTagTrigger and the power-up multipliers are static, so
 * tests set them after the world is built unless the reset itself is being tested. Later tests
 * cover jumping, sound, death, the mirror, pausing and the camera.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Audio;
using Rollway.Platform.Input;

namespace Rollway.Game.Tests.Player;

/// <summary>
/// Input to forces on the real physics world. One step adds force x step to the velocity change over
/// mass, so with the 0.02 s step and mass 1.5 the plain forces give 0.4 forward, 0.1 sideways and
/// 0.533 upward per step. The ball is measured in the air (no friction) unless the rule needs ground.
/// </summary>
public sealed class BallMovementTests
{
    private const float Step = GameWorld.FrameLength;
    private const float Mass = 1.5f;

    /// <summary>
    /// The step counts twice, once in scaling the force and once in the physics integration. A
    /// force of 187.5 therefore changes the speed by 0.05.
    /// </summary>
    private static float PerStep(float force) => force * Step * Step / Mass;

    /// <summary>
    /// Only the stored values 1 and 2 reduce the push. A missing value, 0, 3, a fraction and an
    /// out-of-range number fall back to the full force.
    /// </summary>
    [Theory]
    [InlineData(null, 1.0f)]
    [InlineData(0f, 1.0f)]
    [InlineData(1f, 0.75f)]
    [InlineData(2f, 0.5f)]
    [InlineData(3f, 1.0f)]
    [InlineData(1.5f, 1.0f)]
    [InlineData(5f, 1.0f)]
    public void Stored_side_force_tuning_scales_only_the_side_push(float? stored, float factor)
    {
        using var ball = BallWorld.InAir();
        // The null row leaves the key out of the store, which is the state of a new player.
        if (stored is float value)
        {
            ball.World.Store.SetFloat("sideForceTuning", value);
        }

        ball.World.Hold(Key.Right);
        // Up is held too, so the forward push can be seen to stay the same while the side push is
        // scaled.
        ball.World.Hold(Key.Up);
        var dv = ball.OneStep();

        Assert.Equal(PerStep(375 * factor), dv.X, 0.003f);
        Assert.Equal(PerStep(1500), dv.Z, 0.006f);
    }

    /// <summary>
    /// The setting is read again for the next step instead of being kept from the start, so the
    /// sideways change falls from 0.1 to 0.05 without a reload.
    /// </summary>
    [Fact]
    public void A_tuning_change_takes_effect_at_the_next_step()
    {
        using var ball = BallWorld.InAir();
        ball.World.Hold(Key.D);
        Assert.Equal(PerStep(375), ball.OneStep().X, 0.003f);

        ball.World.Store.SetFloat("sideForceTuning", 2f);

        Assert.Equal(PerStep(187.5f), ball.OneStep().X, 0.003f);
    }

    /// <summary>
    /// The slow-down scales both directions and each power-up only its own. In the fifth row
    /// forward is 1500 x 0.5 x 1.4 = 1050 and side is 375 x 0.5 x 0.5 = 93.75.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1500f, 375f)]
    [InlineData(0.5f, 1f, 1f, 750f, 187.5f)]
    [InlineData(1f, 2f, 1f, 3000f, 375f)]
    [InlineData(1f, 1f, 1.6f, 1500f, 600f)]
    [InlineData(0.5f, 1.4f, 0.5f, 1050f, 93.75f)]
    [InlineData(0f, 1f, 1f, 0f, 0f)]
    public void Forces_are_the_base_forces_times_the_multipliers_and_the_slow_down(float slowDown, float forward, float side, float expectedForward, float expectedSide)
    {
        using var ball = BallWorld.InAir();
        // Has to follow the creation of the world, because activating a ball sets the value back
        // to 1.
        BallMovement.slowDown = slowDown;
        PowerUps.PowerUpForward = forward;
        PowerUps.PowerUpSide = side;
        ball.World.Hold(Key.W);
        ball.World.Hold(Key.A);

        var dv = ball.OneStep();

        Assert.Equal(PerStep(expectedForward), dv.Z, 0.006f);
        Assert.Equal(-PerStep(expectedSide), dv.X, 0.003f);
    }

    [Theory]
    [InlineData(1f, 1f, 2000f)]
    [InlineData(0.5f, 1f, 1000f)]
    [InlineData(1f, 1.5f, 3000f)]
    public void Jump_thrust_on_the_ground_is_the_jump_force_times_the_multipliers(float slowDown, float jump, float expected)
    {
        using var ball = BallWorld.OnTrack().Settled();
        BallMovement.slowDown = slowDown;
        PowerUps.PowerUpJump = jump;
        ball.World.Tap(Key.Space);
        ball.World.Hold(Key.Space);

        // For a force of 2000 the thrust adds 0.533 and gravity takes 0.196, which leaves about
        // 0.337.
        var dv = ball.OneStep();
        ball.World.Release(Key.Space);

        // The ball lifts off the track at once, so gravity acts on it in that step too.
        Assert.Equal(PerStep(expected) - (9.81f * Step), dv.Y, 0.02f);
        // One step does not lift the ball far enough to end the jump, so the thrust is still on.
        Assert.True(BallMovement.jump);
    }

    [Fact]
    public void Activating_a_ball_resets_the_slow_down_to_one()
    {
        // Set before the ball exists, as if left over from an earlier level.
        BallMovement.slowDown = 0.5f;
        using var ball = BallWorld.InAir();

        Assert.Equal(1f, BallMovement.slowDown);
    }

    /// <summary>
    /// The threshold of 0.2 is inclusive and the push is not graded: 0.2 pushes as hard as 1, and
    /// 0.19 does nothing. The axes are judged separately, so a stick can push sideways and forward
    /// at once.
    /// </summary>
    [Theory]
    [InlineData("left", -0.2f, 0f, -1, 0)]
    [InlineData("left", -0.19f, 0f, 0, 0)]
    [InlineData("left", 0.2f, 0f, 1, 0)]
    [InlineData("left", 0.19f, 0f, 0, 0)]
    [InlineData("left", 0f, 0.2f, 0, 1)]
    [InlineData("left", 0f, -0.2f, 0, -1)]
    [InlineData("left", 0f, -0.19f, 0, 0)]
    [InlineData("right", -1f, 0f, -1, 0)]
    [InlineData("right", 0.5f, 0.9f, 1, 1)]
    [InlineData("right", 0.1f, -0.1f, 0, 0)]
    public void Joysticks_push_at_full_force_from_a_fifth_of_their_travel(string stick, float horizontal, float vertical, int sideSign, int forwardSign)
    {
        using var ball = BallWorld.InAir();
        (stick == "left" ? ball.LeftStick : ball.RightStick).SetValue(horizontal, vertical);

        var dv = ball.OneStep();

        Assert.Equal(sideSign * PerStep(375), dv.X, 0.003f);
        Assert.Equal(forwardSign * PerStep(1500), dv.Z, 0.006f);
    }

    [Fact]
    public void The_stick_hidden_by_the_layout_still_steers()
    {
        using var ball = BallWorld.InAir();
        ball.RightStick.SetValue(0.9f, 0);
        // Confirms that the stick really is hidden, as otherwise the test would prove nothing
        // about hidden ones.
        Assert.False(ball.World.Object("ControlJoystickRight").ActiveSelf);

        Assert.Equal(PerStep(375), ball.OneStep().X, 0.003f);
    }

    /// <summary>
    /// Keys and sticks asking for the same direction count as one request. In the third row the
    /// left key and a stick at 0.9 to the right ask for opposite pushes, which leaves no sideways
    /// force.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Left, Key.A }, 0f, 0f, -1, 0)]
    [InlineData(new[] { Key.Left }, -1f, 0f, -1, 0)]
    [InlineData(new[] { Key.Left }, 0.9f, 0f, 0, 0)]
    [InlineData(new[] { Key.Up, Key.W }, 0f, 1f, 0, 1)]
    [InlineData(new[] { Key.Up, Key.Down }, 0f, 0f, 0, 0)]
    [InlineData(new[] { Key.Right, Key.D, Key.Up }, 1f, 1f, 1, 1)]
    public void Sources_of_one_direction_add_its_force_once_and_opposite_directions_cancel(Key[] held, float stickH, float stickV, int sideSign, int forwardSign)
    {
        using var ball = BallWorld.InAir();
        foreach (var key in held)
        {
            ball.World.Hold(key);
        }

        // Both sticks get the same values, so two sticks must not double the push either.
        ball.LeftStick.SetValue(stickH, stickV);
        ball.RightStick.SetValue(stickH, stickV);

        var dv = ball.OneStep();

        Assert.Equal(sideSign * PerStep(375), dv.X, 0.003f);
        Assert.Equal(forwardSign * PerStep(1500), dv.Z, 0.006f);
    }

    [Fact]
    public void A_jump_is_a_thrust_that_lasts_until_the_ball_leaves_the_ground()
    {
        using var ball = BallWorld.OnTrack().Settled();
        ball.World.Find<BallMovement>().JumpPressed();

        int thrustSteps = 0;
        // The count ends the loop if the thrust is never switched off.
        while (BallMovement.jump && thrustSteps < 100)
        {
            ball.World.Frames(1);
            thrustSteps++;
        }

        // The ground test sphere (radius 2) keeps finding the track until the centre is 2 above it.
        Assert.InRange(thrustSteps, 5, 40);
        // The thrust ends through the ground test, so the ball must count as airborne at this
        // moment.
        Assert.True(BallMovement.inAir);
        float top = 0;
        // 150 frames are 3 seconds, enough to take in the top of the jump.
        for (int i = 0; i < 150; i++)
        {
            ball.World.Frames(1);
            top = MathF.Max(top, ball.Ball.Transform.Position.Y);
        }

        // The ball's underside clears about 3 units.
        Assert.InRange(top - TestLevel.BallRadius, 2.6f, 3.6f);
        // Landing again must not restart the thrust without a new request.
        Assert.False(BallMovement.jump);
    }

    [Fact]
    public void A_jump_asked_for_in_the_air_is_lost()
    {
        using var ball = BallWorld.InAir();
        // The ground test has to run once before inAir describes this ball.
        ball.World.Frames(1);
        Assert.True(BallMovement.inAir);

        ball.World.Find<BallMovement>().JumpPressed();
        var dv = ball.OneStep();

        Assert.False(BallMovement.jump);
        // Gravity alone remains, about -0.196 for the step, and the request is dropped instead of
        // waiting for the landing.
        Assert.Equal(-9.81f * Step, dv.Y, 0.01f);
    }

    [Fact]
    public void Holding_space_jumps_again_at_every_landing()
    {
        using var ball = BallWorld.OnTrack().Settled();
        ball.World.Hold(Key.Space);

        int takeOffs = 0;
        bool wasInAir = false;
        for (int i = 0; i < 400; i++)
        {
            ball.World.Frames(1);
            // Counts only the change from ground to air, so a long flight is one take-off.
            if (BallMovement.inAir && !wasInAir)
            {
                takeOffs++;
            }

            wasInAir = BallMovement.inAir;
        }

        // The 400 frames are 8 seconds. Fewer than 3 take-offs would mean that holding the key
        // does not repeat the jump.
        Assert.InRange(takeOffs, 3, 8);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(0.09f, false)]
    [InlineData(5f, true)]
    public void On_the_ground_the_rolling_sound_plays_from_a_speed_of_a_tenth(float speed, bool plays)
    {
        using var ball = BallWorld.OnTrack().Settled();
        ball.Body.Velocity = new Vector3(0, 0, speed);
        ball.World.Frames(1);
        // Contact with the track can alter the speed during the first frame, and the rows lie
        // close to the limit, so the speed is set again for the frame that is judged.
        ball.Body.Velocity = new Vector3(0, 0, speed);
        ball.World.Frames(1);

        Assert.Equal(plays, ball.World.Get<AudioSource>("Ball Rolling Sound").IsPlaying);
        Assert.False(ball.World.Get<AudioSource>("Ball Air Sound").IsPlaying);
    }

    [Fact]
    public void Sounds_are_pitched_to_the_speed_and_swap_when_the_ball_leaves_the_ground()
    {
        using var ball = BallWorld.OnTrack().Settled();
        ball.Body.Velocity = new Vector3(0, 0, 40);
        ball.World.Frames(1);
        var roll = ball.World.Get<AudioSource>("Ball Rolling Sound");
        var air = ball.World.Get<AudioSource>("Ball Air Sound");
        Assert.Equal(0.4f, roll.Pitch, 0.01f);
        // The air sound is pitched while the ball is still rolling, so it already fits the speed
        // when it takes over.
        Assert.Equal(0.2f, air.Pitch, 0.01f);

        // Lifts the ball far out of reach of the ground test, with no jump involved.
        ball.Ball.Transform.Position = new Vector3(0, 30, 0);
        ball.World.Frames(2);

        Assert.True(BallMovement.inAir);
        Assert.False(roll.IsPlaying);
        Assert.True(air.IsPlaying);
    }

    [Fact]
    public void Two_kill_contacts_before_a_step_give_one_death_and_one_restart()
    {
        using var ball = BallWorld.OnTrack().Settled();
        ball.World.Get<Rollway.Platform.UI.Label>("Score Text").Text = "0";
        // The flag is a static bool, so a second contact before the step leaves no trace and the
        // step handles one death.
        BallMovement.killTagTrigger = true;
        BallMovement.killTagTrigger = true;

        ball.World.Frames(1);

        Assert.Empty(ball.World.Errors);
        var movement = ball.World.Find<BallMovement>();
        Assert.True(movement.dead);
        // The step must lower the flag, or the next one would count another death.
        Assert.False(BallMovement.killTagTrigger);
        Assert.True(ball.World.Get<AudioSource>("Ball Falling Sound").IsPlaying);
        ball.World.Seconds(5);
        // One entry is the first load of the level and the other the single restart.
        Assert.Equal(new[] { 1, 1 }, ball.World.LoadedIndices);
    }

    [Fact]
    public void A_dead_ball_still_answers_the_keys_until_the_scene_reloads()
    {
        using var ball = BallWorld.InAir();
        // Death is triggered first and handled in its own frame, so the push measured below
        // belongs to a ball that is already dead.
        BallMovement.killTagTrigger = true;
        ball.World.Frames(1);
        ball.World.Hold(Key.Up);

        Assert.Equal(PerStep(1500), ball.OneStep().Z, 0.006f);
        Assert.True(ball.World.Find<BallMovement>().dead);
    }

    [Fact]
    public void After_stopping_at_the_finish_up_still_pushes_the_ball()
    {
        using var ball = BallWorld.InAir();
        ball.Body.Velocity = new Vector3(3, 0, 45);
        ball.World.Find<BallMovement>().StopPlayer();
        // StopPlayer takes effect at once, without waiting for a physics step.
        Assert.Equal(Vector3.Zero, ball.Body.Velocity);

        ball.World.Hold(Key.Up);
        ball.World.Frames(1);

        // Starting from rest, the whole forward speed comes from this one push, so stopping does
        // not lock the controls.
        Assert.Equal(PerStep(1500), ball.Body.Velocity.Z, 0.006f);
    }

    [Fact]
    public void The_rear_view_shows_while_pushed_back_and_keeps_its_state_without_a_push()
    {
        using var ball = BallWorld.InAir();
        var mirror = ball.World.Object("Rear View Mirror");

        ball.World.Hold(Key.S);
        ball.World.Frames(1);
        Assert.True(mirror.ActiveSelf);
        ball.World.Release(Key.S);
        // With no push in either direction the mirror is left as it was; only a forward push hides
        // it again.
        ball.World.Frames(3);
        Assert.True(mirror.ActiveSelf);

        ball.World.Hold(Key.Up);
        ball.World.Frames(1);
        Assert.False(mirror.ActiveSelf);

        ball.World.Hold(Key.Down);
        ball.World.Frames(1);
        Assert.True(mirror.ActiveSelf);
    }

    [Fact]
    public void Escape_pauses_and_on_the_pause_panel_resumes_without_pausing_again()
    {
        using var ball = BallWorld.OnTrack().Settled();
        ball.World.Tap(Key.Escape);
        ball.World.Frames(1);
        Assert.True(GameManager.GamePaused);
        Assert.Equal(0f, ball.World.Engine.Time.TimeScale);
        // More frames pass to show that the key press that opened the pause does not also close
        // it.
        ball.World.Frames(5);
        Assert.True(GameManager.GamePaused);

        // No physics step runs at time scale 0; the pause panel answers the key itself.
        ball.World.Tap(Key.Escape);
        ball.World.Frames(5);
        // Were the second press also handled by the ball once time runs again, the game would be
        // paused anew within these frames.
        Assert.False(GameManager.GamePaused);
        Assert.Equal(1f, ball.World.Engine.Time.TimeScale);
        Assert.False(ball.World.Object("Pause Panel").ActiveSelf);
    }

    [Fact]
    public void The_camera_keeps_its_offset_from_the_ball_every_frame()
    {
        using var ball = BallWorld.OnTrack(scene =>
        {
            var camera = scene.CreateObject("Main Camera").AddComponent<FollowPlayer>();
            camera.player = scene.FindByName("Ball")!.Transform;
            camera.offset = new Vector3(0, 5.5f, -12);
        });
        ball.World.Hold(Key.Up);
        ball.World.Hold(Key.Right);

        ball.World.Seconds(2);

        // Uses the ball's final position, so a camera that moved before the ball in the frame
        // would trail by one frame's travel and miss the four decimals.
        var expected = ball.Ball.Transform.Position + new Vector3(0, 5.5f, -12);
        var actual = ball.World.Object("Main Camera").Transform.Position;
        Assert.Equal(expected.X, actual.X, 4);
        Assert.Equal(expected.Y, actual.Y, 4);
        Assert.Equal(expected.Z, actual.Z, 4);
        // With the offset of -12 the ball must be past z = 17, which rules out a match between two
        // things that never moved.
        Assert.True(actual.Z > 5);
    }
}
