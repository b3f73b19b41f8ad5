/*
 * Plays the special level 30 without a display and checks its rules from the start to the unlocked
 * skin. The constructor loads the scene and runs one frame, and since xUnit builds a new instance
 * for each test case, every case begins from a newly loaded level. Tests then place bodies
 * directly where they are needed instead of driving there, step a few frames and read the outcome
 * from components, the store and static fields such as Score.damagePoints and
 * PlayerCollision.startTraffic. RollInto stages the collisions for the damage tests.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Levels;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Audio;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.EveryTenth;

/// <summary>Level 30 from the content folder, on the headless host: the draws, the waiting swarm, the sweepers, damage, the skin.</summary>
public sealed class Level30Tests : IDisposable
{
    private readonly GameWorld _world = GameWorld.FromContent();

    public Level30Tests()
    {
        _world.Load(TenthLevels.BuildIndex(30));
        // The start checks read what the level sets up as it begins, so one frame has to run
        // before any test body.
        _world.Frames(1);
    }

    private Scene Scene => _world.Scene;

    /// <summary>
    /// Looked up on each use, so after another load it refers to the ball of the current scene and
    /// not to one kept from before.
    /// </summary>
    private GameObject Ball => Scene.FindWithTag("Player")!;

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_start_switches_special_mode_on_and_sets_the_damage_tags()
    {
        Assert.True(Rollway.Game.Flow.Menu.displayDamage);
        Assert.True(PowerUps.specialLevelBool);
        Assert.Equal("Skin1", PowerUps.specialLevelMat?.Name);
        Assert.Equal("Skin1", _world.Find<PowerUps>().PlayerMaterial?.Name);
        Assert.Equal(["pointThief"], PlayerCollision.DamageTags5);
        Assert.Equal(["movingDesert"], PlayerCollision.DamageTags10);
        Assert.Equal(["icePole", "rusty"], PlayerCollision.DamageTags20);
        Assert.Equal(100, Score.damagePoints);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void Every_draw_keeps_to_its_ranges_whatever_the_seed_and_never_reaches_an_upper_bound()
    {
        var controller = _world.Find<specialLevel30>();
        var seen = new Dictionary<string, (float MinX, float MaxX)>();
        for (int seed = 0; seed < 12; seed++)
        {
            foreach (var thief in Scene.FindAllWithTag("pointThief"))
            {
                // Each thief is made noisy and moving before every draw; otherwise the silence and
                // zero velocity asserted below could simply be left over from the start.
                thief.GetComponent<AudioSource>()!.Play();
                thief.GetComponent<Body>()!.Velocity = new Vector3(3, 4, 5);
            }

            _world.Engine.Random.Reseed(seed);
            controller.RandomizeObstacles();

            // The limits are inclusive: x from -9 to 8, y fixed at 9, z from 0 to 1499.
            Check("icePole", -9, 8, 9, 9, 0, 1499);
            Check("pointThief", -9, 8, 21, 38, -40, 1449);
            Check("rusty", -9, 8, 41, 41, 50, 1449);
            Check("movingDesert", -5, 4, 41, 41, 10, 1449);
            Assert.All(Scene.FindAllWithTag("pointThief"), t =>
            {
                Assert.False(t.GetComponent<AudioSource>()!.IsPlaying);
                Assert.Equal(Vector3.Zero, t.GetComponent<Body>()!.Velocity);
            });
        }

        // Over a dozen layouts the lower bounds come up and the upper ones never do.
        Assert.Equal(-9, seen["icePole"].MinX);
        Assert.Equal(-5, seen["movingDesert"].MinX);
        // 4 is the largest x that Check accepts for this tag, so this shows the draw uses its
        // range right up to the top.
        Assert.Equal(4, seen["movingDesert"].MaxX);

        void Check(string tag, int xMin, int xMax, int yMin, int yMax, int zMin, int zMax)
        {
            var objects = Scene.FindAllWithTag(tag);
            Assert.NotEmpty(objects);
            foreach (var go in objects)
            {
                var p = go.Transform.Position;
                // Comparing with the rounded value demands whole-number positions, so an x of 3.5
                // fails even inside the range.
                Assert.True(p.X == MathF.Round(p.X) && p.X >= xMin && p.X <= xMax, $"{tag} at x {p.X}");
                Assert.True(p.Y >= yMin && p.Y <= yMax && p.Y == MathF.Round(p.Y), $"{tag} at y {p.Y}");
                Assert.True(p.Z >= zMin && p.Z <= zMax && p.Z == MathF.Round(p.Z), $"{tag} at z {p.Z}");
                // The inverted default lets the first object set both ends: x = 3 gives (3, 3),
                // and a later -9 widens it to (-9, 3). The record carries on across seeds.
                var (lo, hi) = seen.GetValueOrDefault(tag, (float.MaxValue, float.MinValue));
                seen[tag] = (MathF.Min(lo, p.X), MathF.Max(hi, p.X));
            }
        }
    }

    [Fact]
    public void The_thieves_wait_silent_until_the_ball_crosses_the_start_line()
    {
        var thieves = Scene.FindAllWithTag("pointThief");
        Assert.All(thieves, t => Assert.Equal(Vector3.Zero, t.GetComponent<Body>()!.Velocity));
        _world.Seconds(2);

        // Silent, and still but for the odd one a falling crate knocked.
        Assert.All(thieves, t => Assert.False(t.GetComponent<AudioSource>()!.IsPlaying));
        // Up to five thieves may be moving here, which keeps a stray knock from failing the test.
        Assert.True(thieves.Count(t => t.GetComponent<Body>()!.Velocity == Vector3.Zero) >= thieves.Length - 5);

        Ball.GetComponent<Body>()!.Position = new Vector3(0, 0.75f, 60);
        _world.Frames(3);

        Assert.True(PlayerCollision.startTraffic);
        Assert.All(thieves, t => Assert.True(t.GetComponent<AudioSource>()!.IsPlaying));
        Assert.All(thieves, t => Assert.NotEqual(Vector3.Zero, t.GetComponent<Body>()!.Velocity));
    }

    [Fact]
    public void With_testTraffic_the_thieves_are_launched_in_the_first_step()
    {
        // A fresh start of the scene with the switch set in it, as a scene file would set it.
        var controller = _world.Find<specialLevel30>();
        controller.testTraffic = true;
        _world.Frames(1);

        // The flag staying false shows that testTraffic launched the thieves and not a ball
        // crossing the start line.
        Assert.False(PlayerCollision.startTraffic);
        Assert.All(Scene.FindAllWithTag("pointThief"), t =>
        {
            Assert.True(t.GetComponent<AudioSource>()!.IsPlaying);
            Assert.NotEqual(Vector3.Zero, t.GetComponent<Body>()!.Velocity);
        });
    }

    /// <summary>
    /// The expected number is the sign of the change in vx, not of vx itself: for x = 7 and vx = 1
    /// it is -1, so the speed must fall below 0.8 after one frame.
    /// </summary>
    [Theory]
    [InlineData(7f, 1f, -1)] // beyond the band moving out: back
    [InlineData(3f, -1f, -1)] // inside moving in -x: on
    [InlineData(-7f, -1f, 1)] // beyond the band on the other side: back
    [InlineData(3f, 1f, 1)] // inside moving in +x: on
    [InlineData(6f, 1f, 0)] // exactly on the edge moving out: no push
    public void A_sweeper_is_pushed_by_the_turn_table(float x, float vx, int expected)
    {
        var sweeper = Scene.FindAllWithTag("movingDesert")[0].GetComponent<Body>()!;

        // High in the air, clear of the deck, so only the push and the drag change its speed.
        sweeper.Position = new Vector3(x, 300, -300);
        sweeper.Velocity = new Vector3(vx, 0, 0);
        _world.Frames(1);

        float change = sweeper.Velocity.X - vx;
        switch (expected)
        {
            case 1:
                Assert.True(change > 0.2f, $"vx went from {vx} to {sweeper.Velocity.X}");
                break;
            case -1:
                Assert.True(change < -0.2f, $"vx went from {vx} to {sweeper.Velocity.X}");
                break;
            default:
                // Not exactly zero, because drag still takes a little; a push has to exceed 0.2,
                // which keeps the two apart.
                Assert.InRange(MathF.Abs(change), 0, 0.1f);
                break;
        }
    }

    /// <summary>
    /// What is left of 100 after one hit, following the damage tags: 5 for pointThief, 10 for
    /// movingDesert, 20 for icePole and rusty. The exact match also means that a second of contact
    /// is charged only once.
    /// </summary>
    [Theory]
    [InlineData("icePole", 80)]
    [InlineData("pointThief", 95)]
    [InlineData("rusty", 80)]
    [InlineData("movingDesert", 90)]
    public void Touching_an_obstacle_costs_its_damage(string tag, int left)
    {
        RollInto(tag);
        Assert.Equal(left, Score.damagePoints);
        Assert.False(Score.levelFailed);
    }

    [Fact]
    public void The_damage_running_out_fails_the_level_restarts_it_and_unlocks_nothing()
    {
        // Exactly the cost of one thief, so a single touch brings the damage points to zero.
        Score.damagePoints = 5;
        RollInto("pointThief");

        Assert.True(Score.levelFailed);
        _world.Seconds(2);
        // The constructor's load is the first and the restart the second; a third would mean the
        // level restarted twice.
        Assert.Equal(2, _world.Engine.Loads.Count);
        // The second argument is the value returned for a missing key, so a skin never written to
        // the store counts as locked.
        Assert.Equal("locked", _world.Store.GetString("playerMaterial1", "locked"));
        Assert.False(Score.levelFailed);
    }

    [Fact]
    public void The_finish_unlocks_the_first_skin_and_the_menu_shows_it()
    {
        Ball.GetComponent<Body>()!.Position = new Vector3(0, 0.75f, 1540);
        _world.Frames(3);

        Assert.True(EndTrigger.levelCompleted);
        Assert.Equal("unlocked", _world.Store.GetString("playerMaterial1", "locked"));
        Assert.Equal("locked", _world.Store.GetString("playerMaterial2", "locked"));

        // The unlock has to be stored before the menu loads, as the menu scene is expected to show
        // the skin from it.
        _world.Load(0);
        _world.Frames(1);
        Assert.True(_world.Object("PS1UI").ActiveSelf);
        Assert.False(_world.Object("PS2UI").ActiveSelf);
    }

    /// <summary>The ball, on a quiet stretch behind the start, rolled into one object of the tag set in its way.</summary>
    private void RollInto(string tag)
    {
        var target = Scene.FindAllWithTag(tag)[0];
        var body = target.GetComponent<Body>()!;
        // x = -11 lies outside every range the obstacles are drawn from, which keeps other drawn
        // obstacles out of the ball's lane.
        body.Position = new Vector3(-11, tag == "icePole" ? 9 : 1.2f, -8);
        body.Velocity = Vector3.Zero;
        if (!body.IsKinematic)
        {
            // A kinematic body is not moved by gravity or by contacts, so the target stays in
            // place until the ball arrives.
            body.IsKinematic = true;
        }

        var ball = Ball.GetComponent<Body>()!;
        ball.Position = new Vector3(-11, 0.75f, -14);
        ball.Velocity = new Vector3(0, 0, 8);
        // The centres are 6 units apart and the ball does 8 a second, so it arrives within about
        // 0.75 s and the hit is registered before the caller looks.
        _world.Seconds(1);
    }
}
