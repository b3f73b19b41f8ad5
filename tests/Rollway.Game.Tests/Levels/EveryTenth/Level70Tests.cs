/*
 * Loads level 70 into a headless game world and checks what its controller, SpecialLevel70, builds
 * at the start and does on each step. Most tests call Start, then pin, drop or relocate embers,
 * rotors or the ball through their bodies, run some frames and read the result. Hold and Drop are
 * the two ways an ember is placed: the first freezes it at a height, the second throws it down.
 * The last test is a tool rather than a check: when an environment variable asks for it, it drives
 * a course in a world of its own and writes the level's input script from the keys it pressed.
 */
using System.Globalization;
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Levels;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Levels.Designed;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.EveryTenth;

/// <summary>
/// Level 70 from the content folder, on the headless host: the laid-out track, the scattered and falling
/// obstacles, the lights and the headlamp, the breaking grates, the damage, the skin; and the recording of
/// its script.
/// </summary>
public sealed class Level70Tests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one starts from an unused world and
    /// disposes it at the end.
    /// </summary>
    private readonly GameWorld _world = GameWorld.FromContent();

    public void Dispose() => _world.Dispose();

    private Scene Scene => _world.Scene;

    private Body Ball => Scene.FindWithTag("Player")!.GetComponent<Body>()!;

    /// <summary>
    /// The scene is searched again on each read, and Single throws unless exactly one light has the
    /// name. It can't be used once the lamp has been removed.
    /// </summary>
    private Light HeadLamp => Scene.FindAll<Light>().Single(l => l.GameObject.Name == SpecialLevel70.HeadLampName);

    /// <summary>
    /// The frame after the load runs the controller's first step. The scene checks further down
    /// skip it and look at the level straight after loading.
    /// </summary>
    private void Start()
    {
        _world.Load(TenthLevels.BuildIndex(70));
        _world.Frames(1);
    }

    [Fact]
    public void The_start_lays_26_sections_and_walls_one_every_50_and_multiplies_the_obstacles()
    {
        Start();

        foreach (string tag in new[] { "groundSection", "wallSection" })
        {
            var z = Scene.FindAllWithTag(tag).Select(s => s.Transform.Position.Z).Order().ToArray();
            // Indices 0 to 25 put the last section at 25 * 50 = 1250. A missing, doubled or
            // shifted section breaks the sequence.
            Assert.Equal(Enumerable.Range(0, 26).Select(i => i * 50f), z);
            Assert.All(Scene.FindAllWithTag(tag), s => Assert.Equal(0f, s.Transform.Position.X));
        }

        foreach (string tag in new[] { "5Point", "10Point", "20Point", "speedBumps" })
        {
            Assert.Equal(16, Scene.FindAllWithTag(tag).Length);
        }

        Assert.Equal(26, Scene.FindAllWithTag("movingObstacle").Length);
        Assert.True(Rollway.Game.Flow.Menu.displayDamage);
        Assert.True(PowerUps.specialLevelBool);
        Assert.False(Score.levelFailed);
        Assert.Equal("Skin5", _world.Find<PowerUps>().PlayerMaterial?.Name);
        Assert.Equal(["5Point"], PlayerCollision.DamageTags5);
        Assert.Equal(["10Point"], PlayerCollision.DamageTags10);
        Assert.Equal(["20Point"], PlayerCollision.DamageTags20);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void The_obstacles_are_scattered_within_their_boxes_and_the_embers_fall()
    {
        Start();

        // Both ends of the box are included, and the message names the object and where it was
        // found, which a bare comparison would not.
        static void Within(GameObject go, Vector3 min, Vector3 max)
        {
            var p = go.Transform.Position;
            Assert.True(p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z, $"{go.Name} at {p}");
        }

        // One frame has passed: the embers have fallen a little from their drawn heights.
        foreach (var go in Scene.FindAllWithTag("10Point").Concat(Scene.FindAllWithTag("20Point")))
        {
            Within(go, new(-8, 59, 100), new(8, 500, 1200));
            Assert.False(go.GetComponent<Body>()!.IsKinematic);
            Assert.True(go.GetComponent<Body>()!.UseGravity);
        }

        foreach (var go in Scene.FindAllWithTag("5Point"))
        {
            Within(go, new(-9, 149, 50), new(9, 1000, 1200));
        }

        foreach (var go in Scene.FindAllWithTag("speedBumps"))
        {
            Within(go, new(-5, 19, 55), new(5, 55, 1200));
        }

        foreach (var go in Scene.FindAllWithTag("movingObstacle"))
        {
            Within(go, new(-5, 5, 50), new(5, 8, 1200));
        }

        var pins = Assert.Single(Scene.FindAllWithTag("BPinSet"));
        // The lower and upper y are both 0, so the set has to stand exactly at road height while x
        // and z may vary.
        Within(pins, new(-5, 0, 1000), new(5, 0, 1200));
    }

    [Fact]
    public void The_rotors_stay_put_and_spin_about_z_at_5000_a_second_times_the_step()
    {
        Start();
        var rotor = Scene.FindAllWithTag("movingObstacle")[3];
        var before = rotor.Transform.Position;
        _world.Seconds(1);

        var body = rotor.GetComponent<Body>()!;
        // Only the position is frozen, which leaves the rotor free to turn while nothing can push
        // it away.
        Assert.Equal(BodyConstraints.FreezePosition, body.Constraints);
        Assert.True(Vector3.Distance(before, rotor.Transform.Position) < 0.01f, $"moved from {before} to {rotor.Transform.Position}");
        // The spin rate is already multiplied by the step, so it depends on the frame length: a
        // step of 0.02 seconds would give 5000 * 0.02 = 100.
        Assert.Equal(5000f * _world.Engine.Time.DeltaTime, body.AngularVelocity.Z, 2);
        Assert.Equal(0f, body.AngularVelocity.X, 2);
    }

    [Fact]
    public void A_rolling_ball_passes_under_a_rotor_and_a_jumping_one_is_knocked_aside_but_stays_on_the_road()
    {
        Start();
        var rotors = Scene.FindAllWithTag("movingObstacle");
        // The other rotors are moved to x 60, well off the road, so that only the one under test
        // can touch the ball.
        foreach (var other in rotors.Skip(1))
        {
            other.GetComponent<Body>()!.Position = new Vector3(60, 6, 0);
        }

        // The lowest a rotor hangs: its tips come down to 2.6, over a rolling ball's top at 1.5.
        var rotor = rotors[0].GetComponent<Body>()!;
        rotor.Position = new Vector3(0, 5, 40);
        Ball.Position = new Vector3(0, 0.75f, 25);
        Ball.Velocity = new Vector3(0, 0, 25);
        // At 25 a second the ball covers the 15 units to the rotor in 0.6 seconds. Being past 50
        // after 1.5 seconds with x still near 0 shows that it was neither stopped nor brushed.
        _world.Seconds(1.5);
        Assert.InRange(Ball.Position.X, -0.05f, 0.05f);
        Assert.True(Ball.Position.Z > 50, $"the ball is at {Ball.Position}");

        // The second run repeats the first from the same place and speed, so the jump is the only
        // difference.
        Ball.Position = new Vector3(0, 0.75f, 25);
        Ball.Velocity = new Vector3(0, 0, 25);
        _world.Frames(10);
        _world.Tap(Key.Space);
        // The peak is taken over all 150 frames, because a violent hit could have slowed down
        // again by the time the run ends.
        float fastest = 0;
        for (int i = 0; i < 150; i++)
        {
            _world.Frames(1);
            fastest = MathF.Max(fastest, Ball.Velocity.Length());
        }

        Assert.True(MathF.Abs(Ball.Position.X) > 3, $"the jumping ball was not knocked: {Ball.Position}");
        Assert.True(fastest < 40, $"the ball was flung at {fastest}");
        // A rolling ball has its centre at 0.75, so this range means that it came back down onto
        // the road instead of falling off the side.
        Assert.InRange(Ball.Position.Y, 0.5f, 1f);
        Assert.Equal(new Vector3(0, 5, 40), rotor.Position);
    }

    [Theory]
    [InlineData("5Point")]
    [InlineData("10Point")]
    [InlineData("20Point")]
    public void An_ember_turns_solid_at_exactly_40_and_one_just_above_stays_a_trigger(string tag)
    {
        Start();
        var embers = Scene.FindAllWithTag(tag);
        // Hold takes away gravity and speed, so the ember is still at exactly 40 when the step
        // looks at it. Together with the one at 40.01 this fixes the limit as inclusive.
        var atForty = Hold(embers[0], new Vector3(0, 40, 500));
        var above = Hold(embers[1], new Vector3(3, 40.01f, 500));
        _world.Frames(1);

        Assert.False(atForty.IsTrigger);
        Assert.True(above.IsTrigger);

        // Lifted again it stays solid: nothing turns it back.
        Hold(embers[0], new Vector3(0, 100, 500));
        _world.Frames(1);
        Assert.False(atForty.IsTrigger);
    }

    [Fact]
    public void A_high_ember_falls_through_what_it_meets_and_lands_solid_on_the_road()
    {
        Start();
        // The barrier hangs at 60, above the height of 40 where embers turn solid, and the ember
        // starts over it at 75. It therefore meets the barrier while it is still a trigger.
        var slab = Scene.Instantiate(_world.Object("Rockfall Barrier"), new Vector3(0, 60, 600), Quaternion.Identity, parent: null);
        var ember = Scene.FindAllWithTag("20Point")[0];
        var collider = ember.GetComponent<Collider>()!;
        var body = ember.GetComponent<Body>()!;
        body.Position = new Vector3(0, 75, 600);
        body.Velocity = Vector3.Zero;
        _world.Frames(1);
        Assert.True(collider.IsTrigger);

        // Getting below 50 proves that the ember went through the barrier. The next wait ends once
        // it has almost stopped falling near the road, by which time it must be solid.
        Assert.True(_world.RunUntil(() => ember.Transform.Position.Y < 50, 10), $"held at {ember.Transform.Position} over {slab.Transform.Position}");
        Assert.True(_world.RunUntil(() => body.Velocity.Y > -0.05f && ember.Transform.Position.Y < 2, 10), $"the ember is at {ember.Transform.Position}");
        Assert.False(collider.IsTrigger);
        Assert.InRange(ember.Transform.Position.Y, 0.5f, 1.2f);
    }

    [Fact]
    public void Every_light_but_the_headlamp_is_held_at_the_level_intensity_every_step()
    {
        Start();
        // The level's intensity and the lamp's own are read before the loop overwrites the lights,
        // since afterwards both would be lost.
        float level = _world.Find<SpecialLevel70>().LightIntensity;
        float own = HeadLamp.Intensity;
        var lights = Scene.FindAll<Light>();
        Assert.True(lights.Count > 20, $"only {lights.Count} lights");
        foreach (var light in lights)
        {
            light.Intensity = 7;
        }

        _world.Frames(1);

        Assert.All(lights.Where(l => l != HeadLamp), l => Assert.Equal(level, l.Intensity));
        // The lamp keeps the 7 it was given, so the step leaves it alone instead of restoring it.
        // The last assert shows that the start had not given it the level's intensity either.
        Assert.Equal(7f, HeadLamp.Intensity);
        Assert.NotEqual(level, own);
    }

    /// <summary>
    /// The range is speed * 0.1 with an upper limit only: 30 gives 3, 55.7 just reaches 5.57, 100
    /// is cut to 5.57, and -10 passes through as -1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(30f, 3f)]
    [InlineData(55.7f, 5.57f)]
    [InlineData(100f, 5.57f)]
    [InlineData(-10f, -1f)]
    public void The_headlamp_reaches_a_tenth_of_the_forward_speed_up_to_5_57(float speed, float range) =>
        Assert.Equal(range, SpecialLevel70.HeadLampRange(speed), 4);

    [Fact]
    public void The_headlamp_is_dark_at_rest_and_follows_the_ball_as_it_speeds_up()
    {
        Start();
        Assert.Equal(0f, HeadLamp.Range);

        _world.Hold(Key.Up);
        _world.Seconds(3);
        Assert.InRange(Ball.Velocity.Z, 25, 35);
        // The lamp and the ball are compared to one decimal place, which leaves room for a small
        // change of speed within the step.
        Assert.Equal(Ball.Velocity.Z * 0.1f, HeadLamp.Range, 1);

        // Ahead of the ball and a little above the road, wherever the ball is.
        var offset = HeadLamp.Transform.Position - Ball.Position;
        Assert.InRange(offset.Z, 3, 7);
        Assert.InRange(offset.Y, 0.3f, 2);
        Assert.InRange(offset.X, -0.1f, 0.1f);

        // A tenth of 100 would be 10, far over the limit, so the lamp ends exactly on its maximum
        // even if the ball loses some speed in that frame.
        Ball.Velocity = new Vector3(0, 0, 100);
        _world.Frames(1);
        Assert.Equal(SpecialLevel70.HeadLampMaxRange, HeadLamp.Range);
    }

    [Fact]
    public void A_grate_breaks_under_embers_worth_50_and_holds_under_40()
    {
        Start();
        // The array keeps references to the grates, so the broken one can still be asked whether
        // it is destroyed.
        var grates = Scene.Objects.Where(o => o.Name == "Causeway Grate" && !o.IsDestroyed).ToArray();
        var broken = grates.Single(g => g.Transform.Position.Z == 400);
        var holding = grates.Single(g => g.Transform.Position.Z == 500);

        var big = Scene.FindAllWithTag("20Point");
        var mid = Scene.FindAllWithTag("10Point");
        // Three embers worth 20 + 20 + 10 = 50 go to the grate at 400 and two worth 40 to the one
        // at 500, spaced out so that they don't strike each other. They start at height 3, far
        // below 40, so the controller makes them solid; Drop does not do that itself.
        Drop(big[0], new Vector3(-1.5f, 3, 390));
        Drop(big[1], new Vector3(1.5f, 3, 400));
        Drop(mid[0], new Vector3(0, 3, 410));
        Drop(big[2], new Vector3(-1.5f, 3, 490));
        Drop(big[3], new Vector3(1.5f, 3, 500));
        _world.Seconds(1.5);

        Assert.True(broken.IsDestroyed, "the grate hit for 50 still stands");
        Assert.False(holding.IsDestroyed);
        // The ember sinking below the road shows that the gap is really open, while the one on the
        // other grate still rests on top.
        Assert.True(big[0].Transform.Position.Y < -1, $"the ember did not fall through: {big[0].Transform.Position}");
        Assert.InRange(big[3].Transform.Position.Y, 0.5f, 1.2f);
    }

    [Theory]
    [InlineData("5Point", 5)]
    [InlineData("10Point", 10)]
    [InlineData("20Point", 20)]
    public void Each_kind_of_ember_costs_its_points(string tag, int points)
    {
        Start();
        var ember = Scene.FindAllWithTag(tag)[0];
        var body = ember.GetComponent<Body>()!;
        // The ember is made solid by hand and kinematic, so it waits at z 12 as a fixed obstacle.
        // The ball is 6 units away at 12 a second and hits it after about half a second.
        ember.GetComponent<Collider>()!.IsTrigger = false;
        body.IsKinematic = true;
        body.Position = new Vector3(0, 1, 12);
        Ball.Position = new Vector3(0, 0.75f, 6);
        Ball.Velocity = new Vector3(0, 0, 12);
        _world.Seconds(1);

        Assert.True(Score.damagePoints == 100 - points, $"damage {Score.damagePoints}, ball at {Ball.Position}");
    }

    [Fact]
    public void The_finish_unlocks_the_fifth_skin_and_keeps_it_unlocked_while_the_level_stays()
    {
        Start();
        _world.Seconds(1);
        // A second of play without reaching the finish must leave the skin locked, otherwise the
        // unlock below would prove nothing.
        Assert.Equal("locked", _world.Store.GetString("playerMaterial5", "locked"));

        Ball.Position = new Vector3(0, 2f, 1349);
        _world.Frames(3);
        Assert.True(EndTrigger.levelCompleted);
        Assert.Equal("unlocked", _world.Store.GetString("playerMaterial5", "locked"));

        // Overwriting the stored value shows that the unlock is written again on later steps, not
        // just once on arrival.
        _world.Store.SetString("playerMaterial5", "locked");
        _world.Frames(1);
        Assert.Equal("unlocked", _world.Store.GetString("playerMaterial5", "locked"));
    }

    [Fact]
    public void Holding_up_alone_stops_at_the_first_barrier()
    {
        Start();
        _world.Hold(Key.Up);
        _world.Seconds(25);

        Assert.InRange(Ball.Position.Z, 360, 380);
        Assert.False(EndTrigger.levelCompleted);
    }

    [Theory]
    [InlineData("headLamp", "no light is named \"headLamp\"")]
    [InlineData("Causeway Section", "no active object is tagged \"groundSection\"")]
    [InlineData("Rotor", "no active object is tagged \"movingObstacle\"")]
    [InlineData("Great Ember", "no active object is tagged \"20Point\"")]
    public void The_check_names_what_the_scene_lacks(string removed, string problem)
    {
        _world.Load(TenthLevels.BuildIndex(70));
        var controller = _world.Find<SpecialLevel70>();
        // The untouched scene must report nothing, so the problem found at the end comes from the
        // removal alone.
        Assert.Empty(controller.SceneProblems(Scene));

        // Takes the named object and also everything that shares its tag, because one remaining
        // copy would still satisfy the check. "Untagged" is left out of the tag match, or removing
        // an object without a tag would clear away all the others like it. ToList finishes the
        // search before the first object is destroyed.
        foreach (var go in Scene.Objects.Where(o => o.Name == removed || o.Tag == _world.Object(removed).Tag && o.Tag != "Untagged").ToList())
        {
            Scene.Destroy(go);
        }

        _world.Frames(1);
        Assert.Contains(problem, controller.SceneProblems(Scene));
    }

    [Fact]
    public void The_check_wants_embers_that_start_as_triggers_and_a_ball_with_a_body()
    {
        _world.Load(TenthLevels.BuildIndex(70));
        var controller = _world.Find<SpecialLevel70>();
        // One ember of sixteen without a trigger is enough to be reported. The light stands in as
        // a player that exists but has no Body.
        Scene.FindAllWithTag("5Point")[2].GetComponent<Collider>()!.IsTrigger = false;
        controller.player = _world.Object("Moon Light");

        var problems = controller.SceneProblems(Scene).ToList();
        Assert.Contains(problems, p => p.Contains("tagged \"5Point\" has no trigger collider", StringComparison.Ordinal));
        Assert.Contains("SpecialLevel70.player: object \"Moon Light\" has no Body", problems);
    }

    /// <summary>
    /// With SPECIAL_RECORD70=1, writes level70.input from level70.course at seed 0: this level's field of
    /// embers is dense, so the pilot holds the ball under a speed cap (the course's "cap" comment) and steers
    /// closer to the line than the designed levels' pilot does.
    /// </summary>
    [Fact]
    public void Record_the_script_when_asked()
    {
        // Without the variable the test returns at once and counts as passed, so an ordinary run
        // never rewrites the script.
        if (Environment.GetEnvironmentVariable("SPECIAL_RECORD70") is not "1")
        {
            return;
        }

        string script = TenthLevels.Script(70);
        var course = Course.Parse(File.ReadAllText(Path.ChangeExtension(script, ".course")));
        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        // Seeding comes before the load because the obstacles are scattered while the level
        // starts. The script fits only the field of embers drawn from this seed.
        world.Engine.Random.Reseed(0);
        world.Load(TenthLevels.BuildIndex(70));
        var recorder = new ScriptRecorder(world.Engine.Input, "Level 70: recorded from level70.course at seed 0 by Level70Tests (SPECIAL_RECORD70=1).");
        long ticks = 0;
        int nextJump = 0;
        double jumpUntil = -1;
        world.Host.BeforeFrame = t =>
        {
            // Keys are decided ten times a second, not every frame. The small allowance lets a
            // frame whose time was rounded to just under the next tenth still count for it.
            if (t + 1e-6 < ticks * 0.1)
            {
                return;
            }

            // The time comes from the tick number rather than from t, so the script carries even
            // tenths.
            double now = ticks++ * 0.1;
            var keys = new HashSet<Key>();
            var ball = world.Scene.FindWithTag("Player")!;
            var p = ball.Transform.Position;
            var v = ball.GetComponent<Body>()!.Velocity;
            if (!EndTrigger.levelCompleted)
            {
                float cap = p.Z < CapUntil ? SpeedCap : FinalSpeed;
                // Between cap - 1 and cap + 3 neither key is pressed, which prevents constant
                // switching. At the cap of 32 the pilot speeds up below 31, brakes above 35 and
                // coasts in between.
                if (v.Z < cap - 1)
                {
                    keys.Add(Key.Up);
                }
                else if (v.Z > cap + 3)
                {
                    keys.Add(Key.Down);
                }

                // Aims at where the line will be half a second on: at 32 a second that is 16 units
                // ahead. Max keeps a ball rolling backwards from aiming behind itself.
                float aim = course.XAt(p.Z + (MathF.Max(v.Z, 0) * AimAhead));
                // The sideways speed wanted grows with the distance from the line and stops at 4:
                // 1 unit off asks for 2.5, while 2 units would ask for 5 and get 4. A margin of
                // 0.25 on either side leaves the ball to drift when it is close enough.
                float wanted = Math.Clamp(SideGain * (aim - p.X), -4, 4);
                if (v.X < wanted - 0.25f)
                {
                    keys.Add(Key.Right);
                }
                else if (v.X > wanted + 0.25f)
                {
                    keys.Add(Key.Left);
                }

                // The loop passes over all jump points reached since the last tick, so two close
                // together give one jump and neither fires late. Space is then held for a tenth of
                // a second, about one tick.
                while (nextJump < course.Jumps.Count && p.Z >= course.Jumps[nextJump])
                {
                    nextJump++;
                    jumpUntil = now + 0.1;
                }

                if (now < jumpUntil)
                {
                    keys.Add(Key.Space);
                }
            }

            // The invariant culture keeps the decimal point, where some system languages would
            // write a comma. An empty key set is passed on too, so released keys are recorded.
            recorder.Apply(now.ToString("0.0", CultureInfo.InvariantCulture), keys);
        };
        // A second load means that the ball failed or the level was left, so the run ends there as
        // well as at the finish or the time limit.
        world.RunUntil(() => EndTrigger.levelCompleted || world.Engine.Loads.Count > 1, maxSeconds: LevelRuns.ScriptSeconds);

        // The assert stands before the write, so a run that misses the finish leaves the existing
        // script as it was.
        Assert.True(EndTrigger.levelCompleted, $"the course did not reach the finish; the ball is at {world.Scene.FindWithTag("Player")!.Transform.Position}");
        File.WriteAllText(script, recorder.Script);
    }

    /// <summary>
    /// Seconds of travel to look ahead along the course.
    /// </summary>
    private const float AimAhead = 0.5f;
    /// <summary>
    /// Sideways speed asked for per unit of distance from the line.
    /// </summary>
    private const float SideGain = 2.5f;
    private const float SpeedCap = 32f;
    /// <summary>
    /// The z position from which the pilot changes from SpeedCap to the higher FinalSpeed.
    /// </summary>
    private const float CapUntil = 1180f;
    private const float FinalSpeed = 42f;

    /// <summary>
    /// Fixes an ember in the air at a chosen height and returns its collider, so that the caller
    /// can watch the trigger flag. Gravity stays off for that ember afterwards.
    /// </summary>
    private static Collider Hold(GameObject ember, Vector3 at)
    {
        var body = ember.GetComponent<Body>()!;
        body.UseGravity = false;
        body.Velocity = Vector3.Zero;
        body.Position = at;
        return ember.GetComponent<Collider>()!;
    }

    /// <summary>
    /// Sends an ember down at 20 a second with gravity left as it was. From a height of 3 it lands
    /// within about 0.15 seconds.
    /// </summary>
    private static void Drop(GameObject ember, Vector3 at)
    {
        var body = ember.GetComponent<Body>()!;
        body.Position = at;
        body.Velocity = new Vector3(0, -20, 0);
    }
}
