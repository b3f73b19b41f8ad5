/*
 * Loads level 60 into a headless game world, moves bodies, the ball or keys by hand, runs frames
 * or seconds, and reads back the scene and the static game state. Tests of what activation builds
 * call Load alone, while those that need the first frame to have run go through Start. The two
 * slab and damage theories place chosen falling objects themselves, so the random draws don't
 * decide their outcome. Score, EndTrigger, PlayerCollision and PowerUps are read through static
 * members, so their values belong to no single world. The last theory builds its own world per
 * seed and lets a pilot drive the whole course.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Levels;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Levels.Designed;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.EveryTenth;

/// <summary>Level 60 from the content folder, on the headless host: the laid road, the rain of point objects, the pins, the lights, the wear, the damage, the skin.</summary>
public sealed class Level60Tests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// scene carries over from one case to the next.
    /// </summary>
    private readonly GameWorld _world = GameWorld.FromContent();

    public void Dispose() => _world.Dispose();

    private Scene Scene => _world.Scene;

    private Body Ball => Scene.FindWithTag("Player")!.GetComponent<Body>()!;

    /// <summary>
    /// The single frame after the load lets the level's first step run. Tests that want the scene
    /// as activation left it call Load directly instead.
    /// </summary>
    private void Start()
    {
        _world.Load(TenthLevels.BuildIndex(60));
        _world.Frames(1);
    }

    private GameObject[] Tagged(string tag) => Scene.FindAllWithTag(tag);

    /// <summary>
    /// Finds the tagged road piece at this z and returns its child that carries floorCollision,
    /// which is the part that breaks. Pieces lie 2 apart, so the 0.01 tolerance can match only one,
    /// and Single throws if none is there. Once a slab is gone its piece has no such child, so take
    /// the reference before breaking it.
    /// </summary>
    private GameObject SlabAt(float z) =>
        Tagged("ground").Single(g => MathF.Abs(g.Transform.Position.Z - z) < 0.01f).GetComponentInChildren<floorCollision>()!.GameObject;

    [Fact]
    public void Activation_lays_626_pieces_of_road_one_every_2_units_from_0_to_1250()
    {
        _world.Load(TenthLevels.BuildIndex(60));

        var pieces = Tagged("ground");
        Assert.Equal(626, pieces.Length);
        // The last index is 625, and 625 * 2 = 1250. Sorting first makes the check independent of
        // the order in which the tag search returns the pieces.
        Assert.Equal(Enumerable.Range(0, 626).Select(i => i * 2f), pieces.Select(p => p.Transform.Position.Z).Order());
        Assert.All(pieces, p => Assert.Equal(new Vector3(0, 0, p.Transform.Position.Z), p.Transform.Position));

        // Each copy is the whole piece: its slab wears out on its own.
        Assert.All(pieces, p => Assert.NotNull(p.GetComponentInChildren<floorCollision>()));
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void The_start_switches_special_mode_on_and_charges_each_falling_kind_by_the_tag_it_carries()
    {
        // Both flags are set to the opposite of what is expected, so the asserts below prove that
        // the start resets them rather than that they happened to be false.
        PlayerCollision.startTraffic = true;
        Score.levelFailed = true;
        Start();

        Assert.True(Rollway.Game.Flow.Menu.displayDamage);
        Assert.True(PowerUps.specialLevelBool);
        Assert.Equal("Skin4", PowerUps.specialLevelMat?.Name);
        Assert.Equal("Skin4", _world.Find<PowerUps>().PlayerMaterial?.Name);
        Assert.False(PlayerCollision.startTraffic);
        Assert.False(Score.levelFailed);
        Assert.Equal(["5Point"], PlayerCollision.DamageTags5);
        Assert.Equal(["10Point"], PlayerCollision.DamageTags10);
        Assert.Equal(["20Point"], PlayerCollision.DamageTags20);
        Assert.Equal(100, Score.damagePoints);
    }

    /// <summary>
    /// The second argument is how many objects of the kind the scene file holds. Fifteen copies of
    /// each plus the object itself give sixteen, so two 5Point objects become 32 and the single
    /// ones become 16.
    /// </summary>
    [Theory]
    [InlineData("5Point", 2, -9, 9, 150, 1000, 50, 1200)]
    [InlineData("10Point", 1, -8, 8, 50, 500, 100, 1200)]
    [InlineData("20Point", 1, -8, 8, 50, 500, 100, 1200)]
    public void Each_falling_object_is_copied_fifteen_times_lifted_into_its_box_and_let_fall(string tag, int inFile, float xMin, float xMax, float yMin, float yMax, float zMin, float zMax)
    {
        _world.Load(TenthLevels.BuildIndex(60));

        // The scene file parks its objects on the verge; each is one of sixteen after activation.
        var objects = Tagged(tag);
        Assert.Equal(16 * inFile, objects.Length);

        // One frame has let the objects fall slightly, which is why the lower height bound below
        // is loosened by 0.1.
        _world.Frames(1);
        var start = objects.Select(o => o.Transform.Position).ToArray();
        Assert.All(start, p =>
        {
            Assert.InRange(p.X, xMin, xMax);
            Assert.InRange(p.Y, yMin - 0.1f, yMax);
            Assert.InRange(p.Z, zMin, zMax);
        });
        // Objects copied without a fresh draw would share a height. More than 12 distinct values
        // is enough to show separate draws and still allows a few to coincide.
        Assert.True(start.Select(p => p.Y).Distinct().Count() > 12, "every object draws its own height");
        Assert.All(objects, o =>
        {
            var body = o.GetComponent<Body>()!;
            Assert.False(body.IsKinematic);
            Assert.True(body.UseGravity);
        });

        // Zip pairs each object with its own starting position, because both sequences come from
        // the same array in the same order. An object held up by anything would fail the 5-unit
        // drop.
        _world.Seconds(2);
        Assert.All(objects.Zip(start), pair => Assert.True(pair.First.Transform.Position.Y < pair.Second.Y - 5, $"an object still at {pair.First.Transform.Position}, from {pair.Second}"));
    }

    [Fact]
    public void The_pin_sets_are_scattered_near_the_end_on_the_road()
    {
        _world.Load(TenthLevels.BuildIndex(60));

        var sets = Tagged("BPinSet");
        Assert.Equal(3, sets.Length);
        Assert.All(sets, s =>
        {
            var p = s.Transform.Position;
            Assert.InRange(p.X, -5, 5);
            Assert.Equal(0, p.Y);
            Assert.InRange(p.Z, 1000, 1200);
        });

        // The pins went with their sets and stand on the road.
        _world.Seconds(1);
        foreach (var set in sets)
        {
            // The pin is looked up by name and parent together, since the name alone would also
            // match pins of the other sets. The second of simulation gives a badly placed pin time
            // to fall or roll away from its set.
            var pin = Scene.Objects.First(o => o.Name == "1" && o.Transform.Parent == set.Transform);
            Assert.True(Vector3.Distance(pin.Transform.Position, set.Transform.Position) < 0.2f, $"pin 1 at {pin.Transform.Position}, its set at {set.Transform.Position}");
        }
    }

    [Fact]
    public void Every_light_but_the_head_lamp_takes_the_level_intensity()
    {
        _world.Load(TenthLevels.BuildIndex(60));

        var lights = Scene.FindAll<Light>();
        // Assert.Single also fails on a second lamp of that name, so exactly one light is exempt
        // from the level intensity.
        var headLamp = Assert.Single(lights, l => l.GameObject.Name == "headLamp");
        Assert.Equal(1.6f, headLamp.Intensity);
        var others = lights.Where(l => l != headLamp).ToList();
        Assert.True(others.Count > 10, $"{others.Count} other lights");
        Assert.All(others, l => Assert.Equal(0.85f, l.Intensity));
    }

    /// <summary>
    /// The rows sit on both sides of the limit: 20 + 20 + 10 = 50 breaks, 20 + 20 = 40 holds, ten
    /// 5s make 50 and break, nine make 45 and hold.
    /// </summary>
    [Theory]
    [InlineData(true, "20Point", "20Point", "10Point")]
    [InlineData(false, "20Point", "20Point")]
    [InlineData(true, "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point")]
    [InlineData(false, "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point", "5Point")]
    public void A_slab_breaks_once_the_objects_landing_on_it_are_worth_50(bool breaks, params string[] tags)
    {
        Start();
        var slab = SlabAt(600);
        var used = new Dictionary<string, int>();
        for (int i = 0; i < tags.Length; i++)
        {
            // Counts uses per tag so that each landing gets a different object. The first use of a
            // tag takes index 1, the next index 2, so index 0 is left where it was.
            int n = used[tags[i]] = used.GetValueOrDefault(tags[i]) + 1;
            var body = Tagged(tags[i])[n].GetComponent<Body>()!;
            // Spreads the objects across the slab so they don't land on one another: up to three
            // stand at x -6, 0 and 6, while ten stand 2 apart from -9 to 9.
            body.Position = new Vector3(tags.Length > 3 ? -9 + (i * 2) : -6 + (i * 6), 6, 600);
            // The object may already be falling and turning, so its motion is cleared to make it
            // drop straight from height 6.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Rotation = Quaternion.Identity;
        }

        _world.Seconds(3);

        Assert.Equal(breaks, slab.IsDestroyed);
        Assert.False(SlabAt(598).IsDestroyed);
        Assert.False(SlabAt(602).IsDestroyed);
        // The tagged piece outlives its slab, so the count stays at 626 even in the cases where
        // the slab broke.
        Assert.Equal(626, Tagged("ground").Length);
    }

    [Theory]
    [InlineData("5Point", 95)]
    [InlineData("10Point", 90)]
    [InlineData("20Point", 80)]
    public void Each_falling_kind_costs_the_damage_its_tag_names(string tag, int left)
    {
        Start();
        var body = Tagged(tag)[0].GetComponent<Body>()!;
        // A kinematic body is not moved by gravity or by the hit, so the object stays in the
        // ball's way. Half its height puts its base at road level.
        body.IsKinematic = true;
        body.Position = new Vector3(0, body.GameObject.Transform.LocalScale.Y / 2, 60);
        Ball.Position = new Vector3(0, 0.75f, 52);
        // The ball starts 8 units short at 14 a second and arrives after about 0.6 of the 1.5
        // seconds. An exact total also shows that the contact is charged once.
        Ball.Velocity = new Vector3(0, 0, 14);
        _world.Seconds(1.5);

        Assert.True(Score.damagePoints == left, $"damage {Score.damagePoints}, ball at {Ball.Position}");
    }

    [Fact]
    public void Holding_up_alone_stops_on_the_first_closed_board()
    {
        Start();
        _world.Hold(Platform.Input.Key.Up);
        _world.Seconds(20);

        Assert.False(EndTrigger.levelCompleted);
        Assert.InRange(Ball.Position.Z, 200, 221);
    }

    [Fact]
    public void The_finish_unlocks_the_fourth_skin_every_step_while_the_ball_waits_and_a_failure_unlocks_nothing()
    {
        Start();
        // No damage points left makes the level fail within two frames. The two seconds after that
        // show that failing does not write the unlock later either.
        Score.damagePoints = 0;
        _world.Frames(2);
        Assert.True(Score.levelFailed);
        _world.Seconds(2);
        Assert.Equal("locked", _world.Store.GetString("playerMaterial4", "locked"));

        Score.damagePoints = 100;
        Ball.Position = new Vector3(0, 0.75f, 1236);
        _world.Frames(3);
        Assert.True(EndTrigger.levelCompleted);
        Assert.Equal("unlocked", _world.Store.GetString("playerMaterial4", "locked"));

        // The ball waits at the finish (the final level of this build loads nothing more): the unlock is written again and stays.
        _world.Store.SetString("playerMaterial4", "locked");
        _world.Frames(1);
        Assert.Equal("unlocked", _world.Store.GetString("playerMaterial4", "locked"));
        // The skins on either side of the fourth must stay as they were.
        Assert.Equal("locked", _world.Store.GetString("playerMaterial3", "locked"));
        Assert.Equal("locked", _world.Store.GetString("playerMaterial5", "locked"));
    }

    [Fact]
    public void The_check_names_what_the_scene_lacks()
    {
        Start();
        var controller = Scene.FindFirst<SpecialLevel60>()!;
        Assert.Empty(controller.SceneProblems(Scene));

        // The objects are switched off rather than destroyed, which shows that the check counts
        // only active ones.
        foreach (var o in Tagged("20Point"))
        {
            o.SetActive(false);
        }

        Scene.Destroy(Scene.FindByName("headLamp")!);
        Scene.Destroy(Tagged("ground")[5].GetComponentInChildren<floorCollision>()!.GameObject);
        controller.specialSkin = null;
        _world.Frames(1);

        // The comparison is ordered, so the check must report in this sequence. One road piece out
        // of 626 without its slab is enough to be named.
        Assert.Equal(
            [
                "SpecialLevel60.specialSkin is not set",
                "object \"Road Piece(Clone)\" tagged \"ground\" has no floorCollision on a collider",
                "no active object is tagged \"20Point\"",
                "the scene holds no light named \"headLamp\"",
            ],
            controller.SceneProblems(Scene));
    }

    // The racing line is blind to where the rain lands, as no player is; it still gets through every draw
    // with damage to spare.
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
    public void The_racing_line_finishes_it_whatever_the_rain(int seed)
    {
        // The course lies beside the level's script under the same name, with the extension
        // .course.
        var course = Course.Parse(File.ReadAllText(Path.ChangeExtension(TenthLevels.Script(60), ".course")));
        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        // The seed must be set before the load, because activation already draws positions.
        world.Engine.Random.Reseed(seed);
        world.Load(TenthLevels.BuildIndex(60));
        // The pilot is not used again here; constructing it on the world is what puts it in
        // control.
        _ = new CoursePilot(world, course, "");
        var trail = new List<string>();
        int damage = 100;
        world.Engine.FrameEnded += () =>
        {
            // Notes the ball's place whenever the damage changes and otherwise every 30 frames,
            // which is half a second at 60 frames a second. The pattern skips frames in which
            // there is no player.
            if (world.Engine.ActiveScene?.FindWithTag("Player") is { } b && (Score.damagePoints != damage || world.Engine.Time.FrameCount % 30 == 0))
            {
                damage = Score.damagePoints;
                trail.Add($"{b.Transform.Position.X:0.0},{b.Transform.Position.Y:0.0},{b.Transform.Position.Z:0} d{Score.damagePoints}");
            }
        };

        // The first load is the test's own, so a second one means the level was left or restarted.
        // Stopping there keeps a failed run from using up the full 80 seconds.
        world.RunUntil(() => EndTrigger.levelCompleted || world.Engine.Loads.Count > 1, maxSeconds: 80);

        Assert.True(EndTrigger.levelCompleted, $"seed {seed}: the ball is at {world.Scene.FindWithTag("Player")!.Transform.Position} with {Score.damagePoints} damage points, {world.Engine.Loads.Count} loads; " + string.Join(" ", trail.TakeLast(16)));
        Assert.True(Score.damagePoints >= 20, $"seed {seed}: only {Score.damagePoints} damage points to spare; " + string.Join(" ", trail));
    }
}
