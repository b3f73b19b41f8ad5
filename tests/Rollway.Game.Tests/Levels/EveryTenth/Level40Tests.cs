/*
 * Plays level 40 on a headless GameWorld and checks what a player would meet. Most tests call
 * Start, which loads the scene and runs one frame, then put the ball somewhere or write a static
 * field such as PlayerCollision.BPCount, step frames or seconds, and read the outcome from scene
 * objects, logged messages, the store and the static game state. The statics are shared with the
 * game code and can outlive a scene load, so some tests write them before loading or load another
 * level first. Time moves only when a test steps the world, so the order of writes and steps
 * decides what the game sees.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Audio;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.EveryTenth;

/// <summary>Level 40 from the content folder, on the headless host: the plate stages, the cannon, the sign, the fences, the skin.</summary>
public sealed class Level40Tests : IDisposable
{
    /// <summary>
    /// The box in which thieves must lie once the second plate stage has scattered them. Both
    /// corners count as inside, so z 4816 and z 5295 would each pass.
    /// </summary>
    private static readonly Vector3 BoxMin = new(-18, 208, 4816);
    private static readonly Vector3 BoxMax = new(18, 225, 5295);

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets its own world and
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly GameWorld _world = GameWorld.FromContent();

    public void Dispose() => _world.Dispose();

    private Scene Scene => _world.Scene;

    /// <summary>
    /// Looked up on each use, so after a load or a restart it gives the body in the current scene
    /// and not one from the scene before.
    /// </summary>
    private Body Ball => Scene.FindWithTag("Player")!.GetComponent<Body>()!;

    /// <summary>
    /// The frame after the load gives the level's start code its turn; the assertions that follow a
    /// call rely on that having happened.
    /// </summary>
    private void Start()
    {
        _world.Load(TenthLevels.BuildIndex(40));
        _world.Frames(1);
    }

    /// <summary>
    /// Each read searches the scene again and so counts copies made since the last read. The array
    /// itself is a snapshot, which lets a test destroy its members while looping over it.
    /// </summary>
    private GameObject[] Thieves => Scene.FindAllWithTag("pointThief");

    [Fact]
    public void The_start_switches_special_mode_on_hides_the_sign_and_sets_only_the_five_point_tags()
    {
        Start();

        Assert.True(Rollway.Game.Flow.Menu.displayDamage);
        Assert.True(PowerUps.specialLevelBool);
        Assert.Equal("Skin2", _world.Find<PowerUps>().PlayerMaterial?.Name);
        Assert.Equal(["pointThief", "electricFence"], PlayerCollision.DamageTags5);
        // The ten and twenty point lists are empty here because nothing filled them earlier in
        // this run; the next test shows that level 40 leaves them alone when they are filled.
        Assert.Empty(PlayerCollision.DamageTags10);
        Assert.Empty(PlayerCollision.DamageTags20);
        Assert.False(_world.Object("Cannon Sign").ActiveSelf);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void After_level_30_in_the_same_run_its_ten_and_twenty_point_tags_stay()
    {
        // Level 30 fills the ten and twenty point lists. Start then loads level 40 into the same
        // world, which replaces the five point list only.
        _world.Load(TenthLevels.BuildIndex(30));
        _world.Frames(1);
        Start();

        Assert.Equal(["pointThief", "electricFence"], PlayerCollision.DamageTags5);
        Assert.Equal(["movingDesert"], PlayerCollision.DamageTags10);
        Assert.Equal(["icePole", "rusty"], PlayerCollision.DamageTags20);
    }

    [Fact]
    public void Each_plate_hit_takes_one_thief_a_stage_on_and_a_fourth_changes_nothing()
    {
        Start();
        // One thief is kept so that the counts below are plain: the kept one and twenty copies
        // make 21.
        var kept = Thieves[0];
        foreach (var other in Thieves.Skip(1))
        {
            Scene.Destroy(other);
        }

        _world.Frames(1);

        // The first hit, the ball driven into the plate from the start: twenty copies on the thief's own spot.
        _world.Hold(Key.Up);
        // The hit must come within ten seconds of play. Only this first stage is reached by really
        // driving the ball; the later ones are set by writing the count.
        Assert.True(_world.RunUntil(() => PlayerCollision.BPCount > 0, 10), $"the ball is at {Ball.Position}");
        _world.Release(Key.Up);
        Assert.Equal(1, PlayerCollision.BPCount);
        Assert.Contains("PTs created", _world.Infos);
        Assert.Equal(21, Thieves.Length);
        var spot = kept.Transform.Position;
        Assert.All(Thieves, t => Assert.True(Vector3.Distance(t.Transform.Position, spot) < 0.05f, $"a thief at {t.Transform.Position}"));

        // Writing the count stands for a second hit. The level notices it on the next frame and
        // moves the existing thieves, so the number stays 21.
        PlayerCollision.BPCount = 2;
        _world.Frames(1);
        Assert.Contains("PTs randomized", _world.Infos);
        Assert.Equal(21, Thieves.Length);
        Assert.All(Thieves, t =>
        {
            var p = t.Transform.Position;
            Assert.True(p.X >= BoxMin.X && p.X <= BoxMax.X && p.Y >= BoxMin.Y && p.Y <= BoxMax.Y && p.Z >= BoxMin.Z && p.Z <= BoxMax.Z, $"a thief at {p}");
        });

        // The third stage takes the plate away, sets the lights to 2 and starts the sound of every
        // thief.
        PlayerCollision.BPCount = 3;
        _world.Frames(1);
        Assert.False(_world.Object("Breakable Plate").ActiveSelf);
        Assert.All(Scene.FindAll<Light>(), l => Assert.Equal(2f, l.Intensity));
        Assert.All(Thieves, t => Assert.True(t.GetComponent<AudioSource>()!.IsPlaying));

        // Five frames leave room for a stage to run again by mistake. Assert.Single covers the log
        // of the whole test, so each message must have come exactly once.
        PlayerCollision.BPCount = 4;
        _world.Frames(5);
        Assert.Equal(21, Thieves.Length);
        Assert.Single(_world.Infos, i => i == "PTs created");
        Assert.Single(_world.Infos, i => i == "PTs randomized");
        Assert.False(_world.Object("Breakable Plate").ActiveSelf);
        Assert.Empty(_world.Errors);
    }

    [Fact]
    public void A_plate_count_of_three_from_an_earlier_attempt_goes_straight_to_the_final_stage()
    {
        // The count is written before the load, so the test also shows that loading the level does
        // not put it back to zero.
        PlayerCollision.BPCount = 3;
        _world.Load(TenthLevels.BuildIndex(40));
        // Counted after the load but before the first frame, so a copy made by the start or the
        // first update would show up as a difference.
        int before = Thieves.Length;
        _world.Frames(1);

        Assert.False(_world.Object("Breakable Plate").ActiveSelf);
        Assert.All(Scene.FindAll<Light>(), l => Assert.Equal(2f, l.Intensity));
        Assert.Equal(before, Thieves.Length);
        Assert.DoesNotContain("PTs created", _world.Infos);
        Assert.DoesNotContain("PTs randomized", _world.Infos);

        // The swarm is pushed every frame from the first.
        var body = Thieves[0].GetComponent<Body>()!;
        // Vector3 is a value type, so v keeps the velocity from before the frame while the body
        // goes on changing.
        var v = body.Velocity;
        _world.Frames(1);
        Assert.NotEqual(v, body.Velocity);
    }

    [Fact]
    public void The_firing_pin_sounds_at_once_and_the_cannon_pushes_one_second_later_each_time()
    {
        Start();
        var pin = Scene.FindWithTag("firingPin")!;
        // The ball is set down at rest on the pin, so a later speed along z can only be the
        // cannon's push.
        Ball.Position = pin.Transform.Position with { Y = 0.75f };
        Ball.Velocity = Vector3.Zero;
        _world.Frames(2);

        Assert.True(pin.GetComponent<AudioSource>()!.IsPlaying);
        // The flag is already down again after two frames, although the sound plays and the push
        // is still to come.
        Assert.False(PlayerCollision.firingPinHit);
        // The two waits bracket the one second delay: about 0.9 s after the hit the ball is still
        // nearly at rest, and at about 1.1 s it must be moving faster than 2.
        _world.Seconds(0.9);
        Assert.InRange(Ball.Velocity.Z, -0.5f, 0.5f);
        _world.Seconds(0.2);
        float first = Ball.Velocity.Z;
        Assert.True(first > 2, $"the ball is at {first} after the first shot");

        // Out of the trigger and in again: a second shot.
        Ball.Position = pin.Transform.Position with { Y = 0.75f, Z = pin.Transform.Position.Z - 10 };
        Ball.Velocity = Vector3.Zero;
        _world.Frames(2);
        Ball.Position = pin.Transform.Position with { Y = 0.75f };
        Ball.Velocity = Vector3.Zero;
        _world.Seconds(1.2);
        Assert.True(Ball.Velocity.Z > 2, $"the ball is at {Ball.Velocity.Z} after the second shot");
    }

    [Fact]
    public void Once_the_sign_trigger_is_passed_the_sign_shows_through_the_firing_pin_and_after_a_restart()
    {
        Start();
        var sign = _world.Object("Cannon Sign");
        Ball.Position = Scene.FindWithTag("signTrigger")!.Transform.Position with { Y = 0.75f };
        _world.Frames(2);
        Assert.True(sign.ActiveSelf);

        // Raising the flag by hand imitates a hit on the firing pin without moving the ball, so
        // only the flag could hide the sign.
        PlayerCollision.firingPinHit = true;
        _world.Frames(1);
        Assert.True(sign.ActiveSelf);

        // The sign is fetched by name again after the restart, since the earlier reference belongs
        // to the scene that was replaced.
        _world.Find<GameManager>().Restart();
        _world.Frames(2);
        Assert.True(_world.Object("Cannon Sign").ActiveSelf);
    }

    [Fact]
    public void A_touched_fence_costs_five_and_glows_for_a_moment_alone()
    {
        Start();
        var fences = Scene.FindAllWithTag("electricFence");
        var fence = fences[0];
        var material = fence.GetComponent<Renderer>()!.Material;
        // Three units short of the fence at speed 10, the ball arrives after about 0.3 s, well
        // within the two seconds allowed.
        Ball.Position = fence.Transform.Position with { Y = 0.75f, Z = fence.Transform.Position.Z - 3 };
        Ball.Velocity = new Vector3(0, 0, 10);

        Assert.True(_world.RunUntil(() => PlayerCollision.hitFence, 2));
        Assert.Equal(95, Score.damagePoints);
        _world.Frames(1);
        Assert.True(material.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.All(fences.Skip(1), f => Assert.False(f.GetComponent<Renderer>()!.Material.IsKeywordEnabled(Material.EmissionKeyword)));

        // The ball taken away: every run started while the fence was touched counts out and the last leaves the keyword off.
        Ball.Position = new Vector3(0, 0.75f, 600);
        Ball.Velocity = Vector3.Zero;
        _world.Seconds(3);
        Assert.False(PlayerCollision.hitFence);
        Assert.Null(PlayerCollision.fenceObject);
        Assert.False(material.IsKeywordEnabled(Material.EmissionKeyword), $"ball at {Ball.Position}, damage {Score.damagePoints}");
    }

    [Fact]
    public void A_thief_costs_five()
    {
        Start();
        var thief = Thieves[0].GetComponent<Body>()!;
        thief.Position = new Vector3(0, 1.3f, 60);
        // Kinematic, the thief stays at z 60 whatever pushes the swarm. The ball covers the five
        // units at speed 14 in under 0.4 s, so one second is enough for the touch.
        thief.IsKinematic = true;
        Ball.Position = new Vector3(0, 0.75f, 55);
        Ball.Velocity = new Vector3(0, 0, 14);
        _world.Seconds(1);

        Assert.True(Score.damagePoints == 95, $"damage {Score.damagePoints}, ball at {Ball.Position}, thief at {thief.Position}");
    }

    [Fact]
    public void The_finish_unlocks_the_second_skin_and_the_menu_shows_it_and_a_failure_unlocks_nothing()
    {
        Start();
        // Having no damage points left fails the level. The two seconds that follow leave time for
        // a late unlock to show before the skin is read as locked.
        Score.damagePoints = 0;
        _world.Frames(2);
        Assert.True(Score.levelFailed);
        _world.Seconds(2);
        // The second argument is the fallback, so a key that was never written reads as locked
        // too.
        Assert.Equal("locked", _world.Store.GetString("playerMaterial2", "locked"));

        Ball.Position = new Vector3(0, 0.75f, 5300);
        _world.Frames(3);
        Assert.True(EndTrigger.levelCompleted);
        Assert.Equal("unlocked", _world.Store.GetString("playerMaterial2", "locked"));

        // Index 0 is the menu, which reads the stored skin when it starts and shows the matching
        // panel.
        _world.Load(0);
        _world.Frames(1);
        Assert.True(_world.Object("PS2UI").ActiveSelf);
        Assert.False(_world.Object("PS1UI").ActiveSelf);
    }
}
