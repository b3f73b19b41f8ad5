/*
 * Plays level 50 on a headless GameWorld, whose layout is drawn at random on each start. Start
 * seeds the engine's random numbers, loads the level and runs one frame, so a seed always stands
 * for one layout; the tests then move the ball or write static game state, step time and read the
 * results. Some tests build a second world of their own for a different setting, frame length or
 * scene. The largest one reads the scattered objects, has PlanLine search a grid for the cheapest
 * way through them, and lets a course pilot drive the resulting text to the finish. Static fields
 * such as SpecialLevel50.pinScore are shared by game and tests, so when they are written, before
 * or after the load, matters.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Levels;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.EveryTenth;

/// <summary>Level 50 from the content folder, on the headless host: the scatter, the whackers, the disco lights, the pin bonus, the skin.</summary>
public sealed class Level50Tests : IDisposable
{
    private readonly GameWorld _world = GameWorld.FromContent();

    public void Dispose() => _world.Dispose();

    private Scene Scene => _world.Scene;

    private Body Ball => Scene.FindWithTag("Player")!.GetComponent<Body>()!;

    /// <summary>
    /// The seed is set before the load because the level draws its layout while it starts; seeding
    /// later would leave the layout to chance.
    /// </summary>
    private void Start(int seed = 0)
    {
        _world.Engine.Random.Reseed(seed);
        _world.Load(TenthLevels.BuildIndex(50));
        _world.Frames(1);
    }

    /// <summary>
    /// Ten names, the first without a number: "Whacker", then "Whacker (1)" to "Whacker (9)".
    /// </summary>
    private static string[] WhackerNames => [.. Enumerable.Range(0, 10).Select(i => i == 0 ? "Whacker" : $"Whacker ({i})")];

    [Fact]
    public void The_start_switches_special_mode_on_with_this_levels_tags_skin_black_sky_and_lights()
    {
        // Leftovers of an earlier attempt are written first, so the checks below prove that the
        // start clears them and not merely that they were never set.
        SpecialLevel50.pinScore = 700;
        PlayerCollision.startTraffic = true;
        Score.levelFailed = true;
        Start();

        Assert.Equal(0, SpecialLevel50.pinScore);
        Assert.True(Rollway.Game.Flow.Menu.displayDamage);
        Assert.True(PowerUps.specialLevelBool);
        Assert.False(PlayerCollision.startTraffic);
        Assert.False(Score.levelFailed);
        Assert.Equal("Skin3", PowerUps.specialLevelMat?.Name);
        Assert.Equal("Skin3", _world.Find<PowerUps>().PlayerMaterial?.Name);
        Assert.Equal(["5Point"], PlayerCollision.DamageTags5);
        Assert.Equal(["10Points"], PlayerCollision.DamageTags10);
        Assert.Equal(["PUSH_XMinus", "PUSH_XPlus"], PlayerCollision.DamageTags20);
        var camera = Scene.FindAll<Camera>().Single(c => c.IsMain);
        Assert.Equal(Rollway.Platform.Mathematics.Color.Black, camera.BackgroundColor);
        float intensity = _world.Find<SpecialLevel50>().LightIntensity;
        Assert.True(intensity > 0);
        Assert.All(Scene.FindAll<Light>(), l => Assert.Equal(intensity, l.Intensity));
        Assert.Empty(_world.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Holes_and_bumps_get_three_copies_each_and_every_piece_lands_in_its_box(int seed)
    {
        // The template is the scene as stored, before the level adds its copies, so its counts are
        // the base: two holes there would mean eight after the start, each original plus three
        // copies.
        var template = GameContent.Library.GetTemplate(GameContent.Library.Scenes.Single(e => e.Name == "Level 50"));
        int holeTemplates = template.ObjectNames.Count(n => n == "Hole");
        int bumpTemplates = template.ObjectNames.Count(n => n == "Speed Bump");
        Start(seed);

        var holes = Scene.FindAllWithTag("hole");
        var bumps = Scene.FindAllWithTag("speedBumps");
        Assert.Equal(4 * holeTemplates, holes.Length);
        Assert.Equal(4 * bumpTemplates, bumps.Length);
        // The lowest and highest y are the same here, as InBox compares the height with the lower
        // corner only.
        Assert.All(holes, h => InBox(h.Transform.Position, new(-7, 0.325f, 100), new(7, 0.325f, 999)));
        Assert.All(bumps, b => InBox(b.Transform.Position, new(-5, 1, 50), new(5, 1, 999)));
        Assert.All(Scene.FindAllWithTag("BPinSet"), s => InBox(s.Transform.Position, new(-5, 0, 1000), new(5, 0, 1200)));

        // The copies are scattered with the templates, not left on their spots.
        Assert.True(holes.Select(h => h.Transform.Position).Distinct().Count() == holes.Length);
    }

    [Fact]
    public void Each_whacker_pair_keeps_exactly_one_and_both_sides_are_drawn_over_a_few_starts()
    {
        // Gathers the names seen active over eight seeds. Reaching ten means that each whacker of
        // each pair was kept at least once, so the draw is not stuck on one side.
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 8; seed++)
        {
            Start(seed);
            var active = WhackerNames.Where(n => _world.Object(n).ActiveInHierarchy).ToList();
            Assert.Equal(5, active.Count);
            foreach (var (left, right) in SpecialLevel50.WhackerPairs)
            {
                // The exclusive or is true only if one of the two is active, so it fails both for
                // a pair with none left and for a pair with both.
                Assert.True(_world.Object(left).ActiveSelf ^ _world.Object(right).ActiveSelf, $"seed {seed}: pair {left} / {right}");
            }

            seen.UnionWith(active);
        }

        Assert.Equal(10, seen.Count);
    }

    [Fact]
    public void The_whacker_triggers_are_drawn_into_their_bands_at_x_0_y_5()
    {
        for (int seed = 0; seed < 4; seed++)
        {
            Start(seed);
            foreach (var (name, zMin, zMax) in SpecialLevel50.TriggerBands)
            {
                var p = _world.Object(name).Transform.Position;
                Assert.Equal(0, p.X);
                Assert.Equal(5, p.Y);
                Assert.InRange(p.Z, zMin, zMax);
            }
        }

        // BandOf gives the band for a name without a scene lookup; these two names share the band
        // from 170 to 190.
        Assert.Equal((170f, 190f), SpecialLevel50.BandOf("T6"));
        Assert.Equal((170f, 190f), SpecialLevel50.BandOf("t1"));
    }

    [Fact]
    public void Entering_a_trigger_swings_only_the_kept_whacker_across_and_a_touch_costs_twenty()
    {
        Start();
        var trigger = _world.Object("T1");
        // Which of the pair is kept depends on the draw. Single picks the active one and throws if
        // there are none or two.
        var kept = new[] { "Whacker", "Whacker (5)" }.Select(_world.Object).Single(w => w.ActiveSelf);
        var body = kept.GetComponent<Body>()!;
        float startX = body.Position.X;
        // The trigger hangs at y 5, so only its x and z are taken and the ball is put at rolling
        // height.
        Ball.Position = trigger.Transform.Position with { Y = 0.75f };
        Ball.Velocity = Vector3.Zero;
        _world.Seconds(0.5);

        // Towards the middle of the lane from its own side.
        Assert.True(MathF.Abs(body.Position.X) < MathF.Abs(startX) - 1, $"the whacker is at {body.Position.X}, from {startX}");

        // Aimed from where the whacker is now, since it has left its starting spot. A touch takes
        // 20 from the full 100, which gives the 80 below.
        Ball.Position = body.Position with { Y = 0.75f, Z = body.Position.Z - 4 };
        Ball.Velocity = new Vector3(0, 0, 12);
        Assert.True(_world.RunUntil(() => Score.damagePoints < 100, 2), $"ball at {Ball.Position}, whacker at {body.Position}");
        Assert.Equal(80, Score.damagePoints);
    }

    [Fact]
    public void A_speed_bump_costs_five_and_a_bumper_ten()
    {
        Start();
        var bump = Scene.FindAllWithTag("speedBumps")[0].Transform.Position;
        Ball.Position = new Vector3(bump.X, 0.75f, bump.Z - 6);
        Ball.Velocity = new Vector3(0, 0, 10);
        Assert.True(_world.RunUntil(() => Score.damagePoints < 100, 2), $"ball at {Ball.Position}, bump at {bump}");
        Assert.Equal(95, Score.damagePoints);

        // Back to full, so that the bumper's ten can be read alone: 90 and not 85.
        Score.damagePoints = 100;
        // At z 30 the ball is in front of the bands where bumps (from 50) and holes (from 100) are
        // scattered, so only the side bumper can cost points.
        Ball.Position = new Vector3(8.5f, 0.75f, 30);
        Ball.Velocity = new Vector3(6, 0, 0);
        Assert.True(_world.RunUntil(() => Score.damagePoints < 100, 2), $"ball at {Ball.Position}");
        Assert.Equal(90, Score.damagePoints);
    }

    [Fact]
    public void A_hole_opens_the_lane_and_the_ball_drops_through_to_a_restart()
    {
        Start();
        var hole = Scene.FindAllWithTag("hole")[0].Transform.Position;
        Ball.Position = new Vector3(hole.X, 0.75f, hole.Z - 3);
        Ball.Velocity = new Vector3(0, 0, 6);
        Assert.True(_world.RunUntil(() => _world.Infos.Contains("Hole Trigger Activated"), 2));
        // The hole works by switching the collider of the whole track off; without that the ball
        // would roll across it.
        Assert.False(_world.Object("BaseTrack").GetComponent<BoxCollider>()!.Enabled);

        // Start made the first load, so a count above one means that the fall has led to a
        // restart. The reloaded track must be solid again.
        Assert.True(_world.RunUntil(() => _world.Engine.Loads.Count > 1, 5), $"the ball is at {Ball.Position}");
        Assert.Equal(TenthLevels.BuildIndex(50), _world.LoadedIndices.Last());
        Assert.True(_world.Object("BaseTrack").GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void The_disco_lights_all_shine_for_two_seconds_then_take_one_of_four_states_each_frame()
    {
        Start();
        var controller = _world.Find<SpecialLevel50>();
        GameObject[] lights = [controller.DiscoLL!, controller.DiscoLC!, controller.DiscoLR!];
        // With the frame from Start this stays just under two seconds; the 0.2 s further down
        // carries the clock past the change.
        _world.Seconds(1.9);
        Assert.All(lights, l => Assert.True(l.ActiveSelf));

        var states = new HashSet<string>();
        _world.Seconds(0.2);
        // The state is drawn anew each frame, so 200 frames are ample for all four to turn up:
        // none lit, or one of the three.
        for (int i = 0; i < 200; i++)
        {
            _world.Frames(1);
            var on = lights.Select(l => l.ActiveSelf).ToArray();
            Assert.True(on.Count(b => b) <= 1, "more than one disco light is on");
            states.Add(string.Concat(on.Select(b => b ? '1' : '0')));
        }

        Assert.Equal(["000", "001", "010", "100"], states.Order());

        // Off means dark: a switched-off group lights nothing.
        var off = lights.First(l => !l.ActiveSelf);
        // Children without a Light yield null, which OfType drops, so only real lights are
        // checked.
        Assert.All(off.Transform.Children.Select(c => c.GameObject.GetComponent<Light>()).OfType<Light>(), l => Assert.False(l.IsActiveAndEnabled));
    }

    [Fact]
    public void Under_reduced_motion_one_disco_light_holds_at_least_a_second_and_the_level_draws_the_same_numbers()
    {
        (List<(double At, string State)> Changes, float Next) Run(bool reduced)
        {
            // Each run has its own world with the same seed, so the reduced motion switch is the
            // only difference between the two.
            using var world = GameWorld.FromContent();
            var settings = world.Engine.GetService<Rollway.Platform.Settings.PlayerSettings>();
            // The headless engine may have no settings service. One is then added before the load,
            // so that the level finds the switch already set when it starts.
            if (settings is null)
            {
                settings = new Rollway.Platform.Settings.PlayerSettings(null);
                world.Engine.AddService(settings);
            }

            settings.SetSwitch(Rollway.Platform.Settings.OptionCatalog.ReducedMotion, reduced);
            world.Engine.Random.Reseed(0);
            world.Load(TenthLevels.BuildIndex(50));
            var controller = world.Find<SpecialLevel50>();
            GameObject[] lights = [controller.DiscoLL!, controller.DiscoLC!, controller.DiscoLR!];
            var changes = new List<(double, string)>();
            string last = "";
            // Twelve seconds at sixty frames a second, 720 frames. Only frames on which the
            // pattern differs from the one before are noted, with their time.
            for (int i = 0; i < 60 * 12; i++)
            {
                world.Frames(1);
                string state = string.Concat(lights.Select(l => l.ActiveSelf ? '1' : '0'));
                if (state != last)
                {
                    changes.Add((world.Engine.Time.SinceStart, state));
                    last = state;
                }
            }

            // The next random number serves as a fingerprint: it matches between the runs only if
            // both have drawn equally often from the same seed.
            return (changes, world.Engine.Random.Range(0f, 1f));
        }

        var flicker = Run(reduced: false);
        var steady = Run(reduced: true);

        // Off, the lights change many times a second; on, a light holds a second or more, and one is always lit.
        Assert.True(flicker.Changes.Count > 200, $"{flicker.Changes.Count} changes in 12 s without reduced motion");
        Assert.InRange(steady.Changes.Count, 4, 12);
        // The first entry, the opening with all lights on, is skipped, and each later entry is
        // paired with its follower. Changes at 0, 2, 3.1 and 4.3 would give gaps of 1.1 and 1.2.
        // The last state has no end and is not measured.
        var held = steady.Changes.Skip(1).Zip(steady.Changes.Skip(2), (a, b) => b.At - a.At).ToList();
        Assert.All(held, gap => Assert.True(gap >= 0.99, $"a light held only {gap:0.00} s"));
        Assert.All(steady.Changes, c => Assert.Contains('1', c.State));

        // The game itself is the same: the same random numbers were drawn along the way.
        Assert.Equal(flicker.Next, steady.Next);
    }

    /// <summary>
    /// The cases sit on both sides of the two thresholds: 1400 pins win one ball, 2000 win two, and
    /// a higher score wins no more.
    /// </summary>
    [Theory]
    [InlineData(1300, 0)]
    [InlineData(1400, 1)]
    [InlineData(1999, 1)]
    [InlineData(2000, 2)]
    [InlineData(3000, 2)]
    public void The_pin_score_at_the_finish_wins_bowling_balls_once(int pins, int won)
    {
        Start();
        _world.Store.SetInt("BowlingBalls", 3);
        SpecialLevel50.pinScore = pins;
        EndTrigger.levelCompleted = true;
        // Ten frames with the finish already reached: an award paid out on each frame would push
        // the stock far above 3 plus the prize.
        _world.Frames(10);

        Assert.Equal(3 + won, _world.Store.GetInt("BowlingBalls"));
        Assert.Equal($"You won {won} BowlingBall PowerUps!", GameManager.BATmessage);
        // The message carries the stock from before the award, and it appears once if something
        // was won and not at all otherwise.
        Assert.Equal(won > 0 ? 1 : 0, _world.Infos.Count(i => i == "curBwlBs = 3"));
        Assert.Equal("unlocked", _world.Store.GetString("playerMaterial3", "locked"));
    }

    [Fact]
    public void A_score_that_reaches_1400_after_the_finish_still_earns_its_ball_but_2000_later_adds_no_second()
    {
        Start();
        SpecialLevel50.pinScore = 1300;
        EndTrigger.levelCompleted = true;
        // The bonus is still open after these frames because 1300 has won nothing. The first award
        // closes it, so the jump to 2000 further down changes neither the stock nor the message.
        _world.Frames(3);
        Assert.Equal(0, _world.Store.GetInt("BowlingBalls"));
        Assert.Equal("You won 0 BowlingBall PowerUps!", GameManager.BATmessage);

        SpecialLevel50.pinScore = 1400;
        _world.Frames(3);
        Assert.Equal(1, _world.Store.GetInt("BowlingBalls"));

        SpecialLevel50.pinScore = 2000;
        _world.Frames(3);
        Assert.Equal(1, _world.Store.GetInt("BowlingBalls"));
        Assert.Equal("You won 1 BowlingBall PowerUps!", GameManager.BATmessage);
    }

    [Fact]
    public void Knocking_a_pin_set_scores_a_hundred_a_pin()
    {
        Start();
        var set = Scene.FindAllWithTag("BPinSet")[0].Transform.Position;
        // From ten units away at speed 25 the ball reaches the set in about 0.4 s; the rest of the
        // two seconds is for pins to topple and be counted.
        Ball.Position = new Vector3(set.X, 0.75f, set.Z - 10);
        Ball.Velocity = new Vector3(0, 0, 25);
        _world.Seconds(2);

        Assert.True(SpecialLevel50.pinScore >= 500, $"pin score {SpecialLevel50.pinScore}");
        Assert.Equal(0, SpecialLevel50.pinScore % 100);
    }

    [Fact]
    public void The_finish_unlocks_the_third_skin_a_failure_does_not_and_it_stays_unlocked_while_the_level_is_not_left()
    {
        Start();
        Score.damagePoints = 0;
        _world.Frames(2);
        Assert.True(Score.levelFailed);
        _world.Seconds(2);
        Assert.Equal("locked", _world.Store.GetString("playerMaterial3", "locked"));

        Ball.Position = new Vector3(0, 0.75f, 1300);
        _world.Frames(3);
        Assert.True(EndTrigger.levelCompleted);
        // Locking the skin again by hand shows that the unlock is written anew on a later frame
        // while the finish still stands, not just once on arrival.
        _world.Store.SetString("playerMaterial3", "locked");
        _world.Frames(1);
        Assert.Equal("unlocked", _world.Store.GetString("playerMaterial3", "locked"));
    }

    [Fact]
    public void With_TESTING_set_the_stored_bowling_balls_become_one_at_activation_before_any_bonus()
    {
        var entry = GameContent.Library.Scenes.Single(e => e.Name == "Level 50");
        // The scene is put together by hand here because TESTING has to be set before the level's
        // objects are activated, which a normal load from the content would not allow.
        using var world = GameWorld.Of(scene =>
        {
            GameContent.Library.ApplyLayers(scene.Engine.Layers);
            GameContent.Library.GetTemplate(entry).Instantiate(scene);
            scene.FindFirst<SpecialLevel50>()!.TESTING = true;
        });
        world.Store.SetInt("BowlingBalls", 9);
        world.Load(0);
        // No frame has been stepped yet, so the stock must have gone from 9 to 1 during the load
        // itself. The bonus of two then builds on that one and gives 3.
        Assert.Equal(1, world.Store.GetInt("BowlingBalls"));

        SpecialLevel50.pinScore = 2000;
        EndTrigger.levelCompleted = true;
        world.Frames(2);
        Assert.Equal(3, world.Store.GetInt("BowlingBalls"));
        Assert.Contains("curBwlBs = 1", world.Infos);
    }

    [Fact]
    public void Check_names_what_the_scene_lacks()
    {
        Start();
        var controller = _world.Find<SpecialLevel50>();
        // The untouched level must report nothing, so each problem found further down comes from
        // the damage done in between.
        Assert.Empty(controller.SceneProblems(Scene));

        controller.DiscoLC = null;
        // Switching off the one whacker this start kept leaves its pair with none, which is the 0
        // in the expected message.
        var kept = new[] { "Whacker (2)", "Whacker (7)" }.Select(_world.Object).Single(w => w.ActiveSelf);
        kept.SetActive(false);
        Scene.Destroy(_world.Object("T4"));
        foreach (var set in Scene.FindAllWithTag("BPinSet"))
        {
            set.Tag = GameObject.Untagged;
        }

        // The frame lets the destruction of T4 take effect before the scene is examined.
        _world.Frames(1);
        var problems = controller.SceneProblems(Scene).ToList();
        Assert.Contains("SpecialLevel50.DiscoLC is not set", problems);
        Assert.Contains("of the whackers \"Whacker (2)\" and \"Whacker (7)\" 0 are active, not one", problems);
        Assert.Contains("no active object named \"T4\" is tagged \"specialLevelTrigger\"", problems);
        Assert.Contains("no active object is tagged \"BPinSet\"", problems);
    }

    /// <summary>
    /// Whatever the draws, a way through stands open: a line planned round this start's holes, off its bumps
    /// and on the far side of each kept sweeper where it can be, through a pin set, then onto the kicker ramp
    /// or over the pit, is flown by the course pilot to the finish with damage points to spare.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void A_line_planned_round_each_starts_layout_finishes_it(int seed)
    {
        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        world.Engine.Random.Reseed(seed);
        world.Load(TenthLevels.BuildIndex(50));
        world.Frames(1);
        // The plan is made after the first frame, when the objects already lie where this seed has
        // put them; an earlier plan would be for the unscattered layout.
        var course = Rollway.Game.Tests.Levels.Designed.Course.Parse(PlanLine(world.Scene));
        // Nothing holds on to the pilot and nothing else steers the ball, so its constructor has
        // to hook it into the world before time runs on.
        _ = new Rollway.Game.Tests.Levels.Designed.CoursePilot(world, course, "");
        // Ends at the finish, on a second load, which means that the attempt was lost, or after
        // sixty seconds. The assertion below tells these apart.
        world.RunUntil(() => EndTrigger.levelCompleted || world.Engine.Loads.Count > 1, maxSeconds: 60);

        Assert.True(EndTrigger.levelCompleted, $"seed {seed}: the ball is at {world.Scene.FindWithTag("Player")!.Transform.Position} with {Score.damagePoints} damage points after {world.Host.RunTime:0.0} s; " + string.Join(" ", world.Infos.Where(i => i.Contains("Hole", StringComparison.Ordinal))));
        Assert.True(Score.damagePoints >= 40, $"seed {seed}: {Score.damagePoints} damage points left");
    }

    /// <summary>
    /// The cheapest line down the lane on a grid (x in steps of 0.25 every 10 along z, at most one step aside
    /// per row, or a jump over five rows): a hole in reach rules a cell out; a bump in reach and the kept
    /// sweeper's own half at its line cost, a pin set in reach pays.
    /// </summary>
    private static string PlanLine(Scene scene)
    {
        const float Step = 10;
        const float Edge = 8.5f;
        // From -8.5 in steps of 0.25, 69 columns end at exactly 8.5: -8.5 + 68 * 0.25.
        const int Columns = 69;
        static float X(int i) => -Edge + (i * 0.25f);
        var holes = scene.FindAllWithTag("hole").Select(h => h.Transform.Position).ToList();
        var bumps = scene.FindAllWithTag("speedBumps").Select(b => b.Transform.Position).ToList();
        var pins = scene.FindAllWithTag("BPinSet").Select(s => s.Transform.Position).ToList();
        var sweepers = scene.FindAllWithTag("PUSH_XPlus").Concat(scene.FindAllWithTag("PUSH_XMinus")).Select(w => w.Transform.Position).ToList();

        // A sweeper strikes less than eight across from its own bumper; on its own half it may cost 20.
        float SweeperCost(float x, float z) =>
            sweepers.Any(w => MathF.Abs(w.Z - z) < 10 && (w.X < 0 ? x < 1.2f : x > -1.2f)) ? 12 : 0;

        // The price of having the ball at one spot. Infinity marks a hole and can't be outweighed
        // by any bonus. A pin set lowers the price and can make it negative, which is harmless as
        // the search only ever moves forward in z.
        float Cost(float x, float z)
        {
            if (holes.Any(h => MathF.Abs(h.Z - z) < 5 && MathF.Abs(h.X - x) < 2.4f))
            {
                return float.PositiveInfinity;
            }

            // The small charge for distance from the middle settles ties in favour of the centre:
            // 0.04 at x 2, against 30 for a bump or 12 for a sweeper.
            float cost = SweeperCost(x, z) + (0.02f * MathF.Abs(x));
            cost += 30 * bumps.Count(b => MathF.Abs(b.Z - z) < 5 && MathF.Abs(b.X - x) < 3.7f);
            cost -= 3 * pins.Count(s => z >= s.Z - 5 && z <= s.Z + 5 && MathF.Abs(s.X - x) < 1.2f);
            return cost;
        }

        // State: row, column, and the rows rolled since the ball last landed (it may jump again after Settle).
        int rows = (int)(1160 / Step) + 1;
        // There are 117 rows, 0 to 116, the last at z 1160. A full jump spans seven of them, or 70
        // units, and the ball has to roll three rows before the next.
        const int Flight = 7;
        const int Settle = 3;
        // The cheapest known cost of reaching a row and column with a given number of rows rolled
        // since landing: 0 is just landed, Settle is ready to jump. The third index is needed
        // because a cheap arrival by air may be unable to jump where a dearer one by rolling can.
        var best = new float[rows, Columns, Settle + 1];
        // For each state, where its best arrival came from and how many rows that move took; more
        // than one row means a jump. The way back at the end depends on it.
        var from = new (int Column, int Ground, int Rows)[rows, Columns, Settle + 1];
        for (int r = 0; r < rows; r++)
        {
            for (int i = 0; i < Columns; i++)
            {
                for (int g = 0; g <= Settle; g++)
                {
                    best[r, i, g] = float.PositiveInfinity;
                }
            }
        }

        // Column 34 is x 0, where the ball starts, and it counts as settled from the beginning.
        best[0, (int)(Edge / 0.25f), Settle] = 0;
        // Both moves lead to a higher row, so by the time a row is visited its costs are final and
        // a single pass finds the cheapest line.
        for (int r = 0; r < rows - 1; r++)
        {
            for (int j = 0; j < Columns; j++)
            {
                for (int g = 0; g <= Settle; g++)
                {
                    float c0 = best[r, j, g];
                    if (!float.IsFinite(c0))
                    {
                        continue;
                    }

                    // Roll one row on, at most a quarter aside (half while the ball is still slow).
                    int aside = r * Step < 80 ? 2 : 1;
                    for (int i = Math.Max(0, j - aside); i <= Math.Min(Columns - 1, j + aside); i++)
                    {
                        // The 0.05 for a step aside keeps the line from weaving without gain. A
                        // hole makes c infinite, which is never less than the stored value, so
                        // such a cell stays unreached.
                        float c = c0 + Cost(X(i), (r + 1) * Step) + (i == j ? 0 : 0.05f);
                        int rolled = Math.Min(g + 1, Settle);
                        if (c < best[r + 1, i, rolled])
                        {
                            best[r + 1, i, rolled] = c;
                            from[r + 1, i, rolled] = (j, g, 1);
                        }
                    }

                    // Jump, from the flat and not so late that the ball is still in the air at the pit: in the air for
                    // Flight rows; the first two rows (the ball still low) and a landing from two rows short to one row
                    // long must be safe.
                    int flight = r * Step < 300 ? Flight - 2 : Flight;
                    // Rows 8 to 29 use the shorter flight of five while the ball is slower. A jump
                    // from row 30 lands in row 37, at z 370, and the last one allowed leaves row
                    // 105 to land at z 1120. The limit of 1 on the cost refuses a take-off at a
                    // hole, a bump or a sweeper's half.
                    if (g == Settle && r * Step >= 80 && (r + flight) * Step <= 1120 && Cost(X(j), r * Step) < 1 && Cost(X(j), (r + 1) * Step) < 1)
                    {
                        for (int i = Math.Max(0, j - 2); i <= Math.Min(Columns - 1, j + 2); i++)
                        {
                            // For a jump from row 30 this adds rows 35 to 38 in the landing column
                            // and rows 31 and 32 in the take-off column. One hole among them makes
                            // the sum infinite and the jump is dropped.
                            float landing = Enumerable.Range(r + flight - 2, 4).Sum(k => Cost(X(i), Math.Min(k, rows - 1) * Step))
                                + Enumerable.Range(r + 1, 2).Sum(k => Cost(X(j), k * Step));
                            // A sweeper can hit the ball in the air, so each row of the flight is
                            // charged at a column between take-off and landing. Whole number
                            // division makes the shift lag: two columns over seven rows give 0 up
                            // to the third row, 1 from the fourth and 2 at the seventh.
                            float swept = Enumerable.Range(r + 1, flight).Sum(k => SweeperCost(X(j + ((i - j) * (k - r) / flight)), k * Step));
                            // The fixed 3 makes a jump worthwhile only where rolling on would cost
                            // more than that.
                            float c = c0 + landing + swept + 3;
                            if (c < best[r + flight, i, 0])
                            {
                                best[r + flight, i, 0] = c;
                                from[r + flight, i, 0] = (j, g, flight);
                            }
                        }
                    }
                }
            }
        }

        // The end may be at any column and in any ground state; the cheapest is taken and followed
        // back.
        var (col, ground) = (from c in Enumerable.Range(0, Columns) from g in Enumerable.Range(0, Settle + 1) select (c, g)).MinBy(s => best[rows - 1, s.c, s.g]);
        // The message is put together even when the check passes. Last still finds a match then,
        // as the start in row 0 is always reached.
        Assert.True(float.IsFinite(best[rows - 1, col, ground]), "no line through the layout past z " + (Step * Enumerable.Range(0, rows).Last(r => Enumerable.Range(0, Columns).Any(i => Enumerable.Range(0, Settle + 1).Any(g => float.IsFinite(best[r, i, g]))))));
        var points = new List<(float Z, float X)>();
        var jumps = new List<float>();
        for (int r = rows - 1; r > 0;)
        {
            // Points are collected from the end backwards, so points[0] is the spot at z 1160. It
            // later decides the way over the pit: x 3 leads to the ramp at x 6.5, while x 2 is
            // drawn in to 1 and jumps at z 1222.
            points.Add((r * Step, X(col)));
            var step = from[r, col, ground];
            if (step.Rows > 1)
            {
                // The ball must leave the ground at the start of the flight, so the landing row
                // less its length is noted: row 37 after seven rows gives z 300.
                jumps.Add((r - step.Rows) * Step);
            }

            r -= step.Rows;
            (col, ground) = (step.Column, step.Ground);
        }

        // The loop stops on reaching row 0 without noting it, so the starting point is added here.
        points.Add((0, 0));
        var text = new System.Text.StringBuilder();
        foreach (var (z, x) in points)
        {
            // Invariant formatting keeps the decimal point a point on machines whose culture
            // writes a comma, so the course text does not vary with the culture.
            text.Append(System.FormattableString.Invariant($"line {z} {x}\n"));
        }

        foreach (float z in jumps)
        {
            text.Append(System.FormattableString.Invariant($"jump {z}\n"));
        }

        // Over the pit: onto the kicker ramp from the right half, a jump from the left.
        text.Append(points[0].X > 2.5f ? "line 1215 6.5\nline 1240 6.5\nline 1320 4\n" : System.FormattableString.Invariant($"line 1230 {Math.Min(points[0].X, 1)}\njump 1222\nline 1320 0\n"));
        return text.ToString();
    }

    /// <summary>
    /// x and z may lie on the edges. The height is compared with min.Y alone, within 0.0001, and
    /// max.Y is not looked at, so the method suits only boxes that are flat in y.
    /// </summary>
    private static void InBox(Vector3 p, Vector3 min, Vector3 max) =>
        Assert.True(p.X >= min.X && p.X <= max.X && MathF.Abs(p.Y - min.Y) < 1e-4f && p.Z >= min.Z && p.Z <= max.Z, $"at {p}, outside {min}..{max}");
}
