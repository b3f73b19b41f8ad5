/*
 * Tests the prefab's wiring from the outside: buttons are clicked by object name and the ball is
 * rolled along the track with a held key. The button tests follow each click to the store, the
 * labels and the drawn material, which shows that the content calls the right PowerUps methods.
 * The rolling test passes the rail, the lane and the board in the order of their z positions, so
 * each wait starts where the one before it ended. Push and bonus score are read from static
 * members while the world is stepped.
 */
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Powerups;

/// <summary>The shipped power-ups prefab and track pieces, played through their buttons and rolled over.</summary>
public sealed class PrefabTests : IDisposable
{
    private readonly PowerUpsContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Gear_bag_buttons_buy_and_use_a_ball_and_go_back_to_the_plain_ball()
    {
        using var world = _content.World();
        world.Store.SetInt("AvailableCredits", 60);
        world.Load(0);
        world.Frames(1);

        Assert.False(world.Object("GearBagUI").ActiveSelf);
        Click(world, "GearBagButton");
        Assert.True(world.Object("GearBagUI").ActiveSelf);

        Assert.Equal("60", world.Get<Label>("AvailableCredits").Text);
        Click(world, "BuyGolfballButton");
        // 60 - 50 = 10, too little for a second ball.
        Assert.Equal("10", world.Get<Label>("AvailableCredits").Text);
        Assert.Equal("1", world.Get<Label>("GolfBallCountText").Text);

        Click(world, "UseGolfBallButton");
        Assert.False(world.Object("GearBagUI").ActiveSelf);
        Assert.Equal("0", world.Get<Label>("GolfBallCountText").Text);
        Assert.Equal("golfball", world.Store.GetString("CurrentPowerUp"));
        Assert.Equal("GolfBall", BallLook(world));

        // Using the golf ball shut the bag, so it has to be opened again before the next button is
        // clicked.
        Click(world, "GearBagButton");
        Click(world, "NoPowerUpsButton");
        Assert.Equal("none", world.Store.GetString("CurrentPowerUp"));
        Assert.Equal("BallBase", BallLook(world));
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(1, "Option1", "Skin1")]
    [InlineData(3, "Option3", "Skin3")]
    [InlineData(5, "Option5", "Skin5")]
    public void A_skin_button_on_its_panel_stores_the_skin_for_the_next_start(int skin, string stored, string material)
    {
        using var world = _content.World();
        world.Load(0);
        Assert.False(world.Object($"PS{skin}UI").ActiveSelf);

        world.Object("GearBagUI").SetActive(true);
        // The panel starts hidden, so the bag and the panel are both switched on directly before
        // the button on it is clicked.
        world.Object($"PS{skin}UI").SetActive(true);
        Click(world, $"playerSkin{skin}Button");
        Assert.Equal(stored, world.Store.GetString("playerMaterial"));
        // The choice only goes to the store; the ball keeps its look until the reload below.
        Assert.Equal("BallBase", BallLook(world));

        world.Load(0);
        Assert.Equal(material, BallLook(world));
    }

    [Fact]
    public void Rolling_down_the_track_meets_the_rail_the_speed_lane_and_the_board_on_their_layers()
    {
        using var world = _content.World();
        world.Load(0);
        var ball = world.Get<Body>("Ball");
        world.Hold(Key.W);

        // The condition below runs again and again during the roll, so it also collects: the
        // highest push so far, and whether the panel was ever seen. A single reading at the end
        // could miss both.
        float railPush = 0;
        bool railPanel = false;
        Assert.True(world.RunUntil(() => ball.Position.Z > PowerUpsContent.RailZ, 20));
        Assert.True(world.RunUntil(
            () =>
            {
                railPush = Math.Max(railPush, PowerUps.PowerUpForward);
                railPanel |= world.Object("RailslideUI").ActiveSelf;
                return ball.Position.Z > PowerUpsContent.RailZ + 10;
            },
            10));
        Assert.Equal(6f, railPush);
        Assert.True(railPanel);

        Assert.True(world.RunUntil(() => ball.Position.Z > PowerUpsContent.LaneZ + 10, 10));
        Assert.False(world.Object("RailslideUI").ActiveSelf);
        // At z 150, ten units past the lane's origin, the push is the lane's 4 and no longer the
        // rail's 6.
        Assert.Equal(4f, PowerUps.PowerUpForward);

        Assert.True(world.RunUntil(() => PlayerCollision.BonusScore > 0, 10));
        Assert.Equal(500, PlayerCollision.BonusScore);
        Assert.True(world.Object("ParkourUI").ActiveSelf);
        Assert.True(world.RunUntil(() => ball.Position.Z > PowerUpsContent.BoardZ + 10, 10));
        // The score is read again ten units past the board's origin: still 500, so rolling over
        // the board pays once and not per step.
        Assert.Equal(500, PlayerCollision.BonusScore);
        Assert.Equal(1f, PowerUps.PowerUpForward);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Asserts that the button took the click, so a wrong name or a refusing button fails at that
    /// spot and not in a later check.
    /// </summary>
    private static void Click(GameWorld world, string button) => Assert.True(world.Get<Button>(button).Click(), button + " did not take the click");

    private static string? BallLook(GameWorld world) => world.Get<Renderer>("Ball").DrawnMaterial?.Name;
}
