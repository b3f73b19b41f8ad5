/*
 * Sets the ball on a tagged block or drops it through a tagged trigger, then checks penalties,
 * damage points, flags and the level's end. WithBlock and ThroughTrigger build the world, and
 * Touch turns one placed block into any number of separate contacts. Much of the result sits in
 * static members of PlayerCollision, Score and EndTrigger, which outlive a scene load, while
 * collisionDeduction belongs to the component and starts again with each scene. Damage lists must
 * be assigned before the touch they are meant to charge.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Audio;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Player;

/// <summary>
/// What the ball's contacts cause, on real physics: the ball is set down on a tagged block (a contact
/// begins) or dropped through a tagged trigger.
/// </summary>
public sealed class PlayerCollisionTests
{
    /// <summary>
    /// Far enough to the side that the ball meets the block only when Touch puts it there.
    /// </summary>
    private static readonly Vector3 BlockAt = new(30, 0.5f, 0);

    /// <summary>A world with a 3 x 1 x 3 block of the tag beside the track, its top at y = 1.</summary>
    private static BallWorld WithBlock(string tag) =>
        BallWorld.OnTrack(scene => TestLevel.Box(scene, "Tagged Block", tag, BlockAt, new Vector3(3, 1, 3), layer: GameLayers.Obstacles));

    /// <summary>Sets the ball down on the block so that one contact begins, then lifts it clear.</summary>
    private static void Touch(BallWorld ball, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            // The block's top is 0.5 above its centre; adding the radius and 0.05 leaves a small
            // gap, so the contact begins in a physics step and not by overlap.
            ball.Ball.Transform.Position = BlockAt + new Vector3(0, 0.5f + TestLevel.BallRadius + 0.05f, 0);
            ball.Body.Velocity = new Vector3(0, -1, 0);
            ball.World.Frames(8);
            // Moving the ball far away ends the contact, and the ten frames let physics notice it.
            // Without this, several touches would merge into one long contact and be counted once.
            ball.Ball.Transform.Position = new Vector3(0, 20, -200);
            ball.Body.Velocity = Vector3.Zero;
            ball.World.Frames(10);
        }
    }

    /// <summary>Drops the ball through a trigger of the tag.</summary>
    private static BallWorld ThroughTrigger(string tag)
    {
        var ball = BallWorld.OnTrack(scene => TestLevel.Box(scene, "Tagged Trigger", tag, new Vector3(0, 1, 20), new Vector3(10, 2, 2), trigger: true));
        // The trigger reaches up to y = 2, so the ball starts above it and enters while falling
        // during the 60 frames.
        ball.Ball.Transform.Position = new Vector3(0, 3.5f, 20);
        ball.World.Frames(60);
        return ball;
    }

    /// <summary>
    /// Three touches at the default penalty of 10 give a deduction of 30. With the ball placed at z
    /// = 100, the score label then reads 100 - 30 = 70 after one frame.
    /// </summary>
    [Fact]
    public void Each_hit_of_a_negative_obstacle_adds_the_penalty_and_plays_the_impact()
    {
        using var ball = WithBlock("Obstacle Negative");
        var impact = ball.World.Get<AudioSource>("Ball Impact Sound");

        Touch(ball);
        Assert.True(impact.IsPlaying);
        Touch(ball, 2);

        Assert.Equal(30f, ball.World.Find<PlayerCollision>().collisionDeduction);
        ball.Ball.Transform.Position = new Vector3(0, TestLevel.BallRadius, 100);
        ball.World.Frames(1);
        Assert.Equal("70", ball.World.Get<Label>("Score Text").Text);
    }

    [Fact]
    public void A_scene_set_penalty_is_what_each_hit_costs()
    {
        using var ball = WithBlock("Obstacle Negative");
        // Set on the loaded component before any contact, so both hits cost 25 and the sum is 50.
        ball.World.Find<PlayerCollision>().penalty = 25;

        Touch(ball, 2);

        Assert.Equal(50f, ball.World.Find<PlayerCollision>().collisionDeduction);
    }

    [Fact]
    public void A_solid_kill_plate_costs_two_hundred_damage_points_but_does_not_kill()
    {
        using var ball = WithBlock("killTag");

        Touch(ball);

        // Damage points start at 100 and are not held at zero: 100 - 200 = -100. The solid plate
        // leaves both the dead flag and the kill flag down.
        Assert.Equal(-100, Score.damagePoints);
        Assert.False(ball.World.Find<BallMovement>().dead);
        Assert.False(BallMovement.killTagTrigger);
    }

    /// <summary>
    /// The same tag on a trigger works the other way round: the ball dies, and the damage points
    /// stay at 100.
    /// </summary>
    [Fact]
    public void A_kill_trigger_kills_the_ball_at_the_next_step()
    {
        using var ball = ThroughTrigger("killTag");

        Assert.True(ball.World.Find<BallMovement>().dead);
        Assert.Equal(100, Score.damagePoints);
    }

    [Fact]
    public void The_first_breakable_plate_contact_logs_the_count_before_it()
    {
        using var ball = WithBlock("BreakablePlate");

        Touch(ball, 2);

        Assert.Equal(2, PlayerCollision.BPCount);
        // The count is logged before it is raised, so two touches log 0 and 1 and leave the count
        // at 2.
        Assert.Equal(new[] { "BPCount = 0", "BPCount = 1" }, ball.World.Infos.Where(l => l.StartsWith("BPCount", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_electric_fence_is_remembered_and_costs_five_where_its_tag_is_listed()
    {
        using var ball = WithBlock("electricFence");
        // The fence is the second entry, so the charge of 5 shows that the list is searched past
        // its first tag.
        PlayerCollision.DamageTags5 = ["pointThief", "electricFence"];

        Touch(ball);

        Assert.True(PlayerCollision.hitFence);
        Assert.Same(ball.World.Object("Tagged Block"), PlayerCollision.fenceObject);
        Assert.Equal(95, Score.damagePoints);
    }

    /// <summary>
    /// Columns are the tags costing 5, 10 and 20, the block's tag, and the points left of 100. A
    /// tag listed twice is charged twice (100 - 5 - 5 = 90), and one found in all three lists costs
    /// 5 + 10 + 20, leaving 65. Empty lists and lists without the tag cost nothing.
    /// </summary>
    public static TheoryData<string[], string[], string[], string, int> DamageLists => new()
    {
        { [], [], [], "movingDesert", 100 },
        { ["pointThief"], ["movingDesert"], ["icePole", "rusty"], "movingDesert", 90 },
        { ["pointThief"], ["movingDesert"], ["icePole", "rusty"], "rusty", 80 },
        { ["5Point", "5Point"], [], [], "5Point", 90 },
        { ["shared"], ["shared"], ["shared"], "shared", 65 },
        { ["pointThief"], ["10Points"], ["20Points"], "Untagged", 100 },
    };

    [Theory]
    [MemberData(nameof(DamageLists))]
    public void Every_matching_entry_of_the_damage_lists_is_charged(string[] five, string[] ten, string[] twenty, string tag, int left)
    {
        using var ball = WithBlock(tag);
        PlayerCollision.DamageTags5 = five;
        PlayerCollision.DamageTags10 = ten;
        PlayerCollision.DamageTags20 = twenty;

        Touch(ball);

        Assert.Equal(left, Score.damagePoints);
    }

    [Fact]
    public void Damage_lists_left_by_a_special_level_keep_charging_in_later_levels()
    {
        using var ball = WithBlock("movingDesert");
        PlayerCollision.DamageTags10 = ["movingDesert"];
        ball.World.Find<GameManager>().GameOver();
        ball.World.Seconds(1.6);
        // Two loads of index 1 prove that game over has reloaded the level before the next touch.
        Assert.Equal(new[] { 1, 1 }, ball.World.LoadedIndices);

        // BallWorld looks the ball up by name on each use, so this moves the reloaded ball. The
        // static list still holds the tag, and the touch costs 10.
        Touch(ball);

        Assert.Equal(90, Score.damagePoints);
    }

    [Fact]
    public void Passing_a_ring_exit_pays_a_hundred_and_the_entry_pays_nothing()
    {
        using (var ball = ThroughTrigger("ringExit"))
        {
            Assert.Equal(100, PlayerCollision.BonusScore);
        }

        // A second world in the same test must start from a bonus of 0, although the first one
        // ended with 100.
        using (var ball = ThroughTrigger("ringEnter"))
        {
            Assert.Equal(0, PlayerCollision.BonusScore);
            Assert.False(ball.World.Find<BallMovement>().dead);
        }
    }

    [Theory]
    [InlineData("startTraffic")]
    [InlineData("firingPin")]
    [InlineData("signTrigger")]
    public void Marker_triggers_raise_their_flag_and_nothing_else(string tag)
    {
        using var ball = ThroughTrigger(tag);

        // Comparing every flag with the tag also checks that the other two stay down.
        Assert.Equal(tag == "startTraffic", PlayerCollision.startTraffic);
        Assert.Equal(tag == "firingPin", PlayerCollision.firingPinHit);
        Assert.Equal(tag == "signTrigger", PlayerCollision.signTrigger);
        Assert.Equal(0, PlayerCollision.BonusScore);
        Assert.False(ball.World.Find<BallMovement>().dead);
    }

    [Fact]
    public void The_flags_stay_raised_in_the_next_scene()
    {
        using var ball = ThroughTrigger("startTraffic");
        ball.World.Find<GameManager>().GameOver();
        ball.World.Seconds(1.6);

        Assert.Equal(new[] { 1, 1 }, ball.World.LoadedIndices);
        Assert.True(PlayerCollision.startTraffic);
        // The component is new after the reload, so its deduction is 0 while the static flag is
        // still up.
        Assert.Equal(0f, ball.World.Find<PlayerCollision>().collisionDeduction);
    }

    [Fact]
    public void The_finish_stops_the_ball_and_hands_over_to_the_result_a_second_later()
    {
        using var ball = BallWorld.OnTrack(scene =>
        {
            var finish = TestLevel.Box(scene, "Finish", "Finish", new Vector3(0, 3, 60), new Vector3(12, 6, 2), trigger: true);
            finish.AddComponent<EndTrigger>();
        });
        ball.World.Get<Label>("Score Text").Text = "0";
        ball.Body.Velocity = new Vector3(0, 0, 40);

        // The run stops as soon as the level counts as completed, so the waits below are measured
        // from that moment.
        Assert.True(ball.World.RunUntil(() => EndTrigger.levelCompleted, 3));
        Assert.Equal(0f, ball.Body.Velocity.Length(), 1);
        Assert.False(ball.World.Object("Level Complete Panel").ActiveSelf);
        // After 0.9 seconds nothing may have been handed over; 0.2 more passes the one-second
        // mark. The default of -1 stands for a high score that has not been stored.
        ball.World.Seconds(0.9);
        Assert.Equal(-1, ball.World.Store.GetInt("HIGHSCORE", -1));
        ball.World.Seconds(0.2);
        Assert.True(ball.World.Object("Level Complete Panel").ActiveSelf);
        Assert.NotEqual(-1, ball.World.Store.GetInt("HIGHSCORE", -1));
    }

    [Fact]
    public void Only_the_player_finishes_a_level()
    {
        using var ball = BallWorld.OnTrack(scene =>
        {
            var finish = TestLevel.Box(scene, "Finish", "Finish", new Vector3(0, 3, 60), new Vector3(12, 6, 2), trigger: true);
            finish.AddComponent<EndTrigger>();
            var crate = TestLevel.Box(scene, "Crate", "Obstacle Negative", new Vector3(0, 10, 60), new Vector3(1, 1, 1));
            crate.AddComponent<Body>().Mass = 1;
        });

        ball.World.Seconds(3);

        // The finish trigger reaches from y = 0 to 6, so a crate that has fallen from 10 to below
        // 2 has certainly entered it.
        Assert.True(ball.World.Object("Crate").Transform.Position.Y < 2);
        Assert.False(EndTrigger.levelCompleted);
    }
}
