/*
 * Follows the ball's look through its order of precedence: an active ball type comes first, then a
 * special level's material, then the skin stored under playerMaterial. Choosing a skin only writes
 * to the store, so the tests load the scene again before they expect the new look. The special
 * level's choice is held in static members of PowerUps instead, so it lasts across scene loads but
 * not into a new world. The drawn material's name is the evidence throughout.
 */
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Rendering;

namespace Rollway.Game.Tests.Powerups;

/// <summary>The ball's skin: chosen in one scene, applied at the next start, overridden by a special level.</summary>
public sealed class SkinTests : IDisposable
{
    private readonly PowerUpsContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The second row picks skin 2 while it is stored as locked and still expects Skin2. The last
    /// row has a baseball active, which hides the chosen skin.
    /// </summary>
    public static TheoryData<string, string, string, string> NextStarts => new()
    {
        // chosen skin, stored type, unlock state of skin 2, look at the next start
        { "Option3", "none", "locked", "Skin3" },
        { "Option2", "none", "locked", "Skin2" },
        { "Option5", "none", "unlocked", "Skin5" },
        { "Option3", "baseball", "locked", "BaseBall" },
    };

    [Theory]
    [MemberData(nameof(NextStarts))]
    public void A_chosen_skin_shows_from_the_next_scene_start_unless_a_type_is_active(string skin, string type, string unlock2, string look)
    {
        using var world = _content.World();
        world.Store.SetString("CurrentPowerUp", type);
        world.Store.SetString("playerMaterial2", unlock2);
        world.Load(0);
        // Taken before the choice, because the starting look depends on the row: the baseball row
        // does not begin with the plain ball.
        string before = BallLook(world)!;

        Choose(world.Get<PowerUps>("PowerUps"), skin);
        // Two frames give a wrongly immediate change time to show before the look is compared.
        world.Frames(2);
        Assert.Equal(skin, world.Store.GetString("playerMaterial"));
        Assert.Equal(before, BallLook(world));

        world.Load(0);
        world.Frames(1);
        Assert.Equal(look, BallLook(world));
    }

    [Fact]
    public void After_the_plain_ball_returns_the_ball_wears_the_resolved_skin()
    {
        using var world = _content.World();
        world.Store.SetString("playerMaterial", "Option4");
        world.Store.SetInt("SoccerBalls", 1);
        world.Load(0);
        var powerUps = world.Get<PowerUps>("PowerUps");
        Assert.Equal("Skin4", BallLook(world));

        powerUps.UseSoccerBall();
        Assert.Equal("SoccerBall", BallLook(world));
        powerUps.NoPowerUps();
        // The skin has to be worked out again when the type ends; falling back to the plain
        // BallBase material would lose the player's choice.
        Assert.Equal("Skin4", BallLook(world));
    }

    [Fact]
    public void A_special_level_dresses_the_plain_ball_in_its_skin_for_the_rest_of_the_run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "rollway-powerups-skin-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var world = _content.World(folder))
            {
                world.Store.SetString("playerMaterial", "Option1");
                world.Store.SetInt("GolfBalls", 1);
                world.Load(0);
                Assert.Equal("Skin1", BallLook(world));

                // A special level's controller may start after PowerUps: the first frame shows its skin anyway.
                PowerUps.specialLevelBool = true;
                PowerUps.specialLevelMat = _content.Material("Skin2");
                // The scene is already loaded when the two static members are set, so the change
                // must be picked up during a frame and not only at the scene start.
                world.Frames(1);
                Assert.Equal("Skin2", BallLook(world));

                world.Load(0);
                Assert.Equal("Skin2", BallLook(world));
                Assert.Contains("playerMat is set for Special = Skin2", world.Infos);
                var powerUps = world.Get<PowerUps>("PowerUps");
                // A ball type outranks the special skin as well, and the special skin returns when
                // the type ends.
                powerUps.UseGolfBall();
                world.Frames(1);
                Assert.Equal("GolfBall", BallLook(world));
                powerUps.NoPowerUps();
                Assert.Equal("Skin2", BallLook(world));
                // The override never reaches the store, so the player's own choice is still there
                // for the next run.
                Assert.Equal("Option1", world.Store.GetString("playerMaterial"));
            }

            // A new world on the same folder stands for a program restart: the special skin is
            // gone and the stored Option1 shows as Skin1.
            using var restarted = _content.World(folder);
            restarted.Load(0);
            restarted.Frames(1);
            Assert.Equal("Skin1", BallLook(restarted));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Turns the stored name of a skin into the matching PowerUps call. A name outside the five
    /// throws, so a mistyped row fails at once and does not pass without choosing anything.
    /// </summary>
    private static void Choose(PowerUps powerUps, string skin)
    {
        Action choose = skin switch
        {
            "Option1" => powerUps.playerSkin1,
            "Option2" => powerUps.playerSkin2,
            "Option3" => powerUps.playerSkin3,
            "Option4" => powerUps.playerSkin4,
            "Option5" => powerUps.playerSkin5,
            _ => throw new ArgumentOutOfRangeException(nameof(skin)),
        };
        choose();
    }

    private static string? BallLook(GameWorld world) => world.Get<Renderer>("Ball").DrawnMaterial?.Name;
}
