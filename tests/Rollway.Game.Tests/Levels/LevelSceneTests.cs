/*
 * Loads each of the first three playable scenes, lets it run for a second and checks that the
 * parts it needs are present, single and set up as expected.
 */
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;

namespace Rollway.Game.Tests.Levels;

/// <summary>The opening and training levels as the build ships them.</summary>
public sealed class LevelSceneTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Level_loads_with_one_of_each_part_the_game_looks_for(int buildIndex)
    {
        using var world = GameWorld.FromContent();
        world.Load(buildIndex);
        // Running for a second brings out errors from the first frames as well as from loading.
        world.Seconds(1);

        Assert.Empty(world.Errors);
        Assert.Equal(buildIndex, world.Scene.BuildIndex);
        // Single fails on a missing part as well as on a duplicate.
        Assert.Single(world.Scene.FindAll<GameManager>());
        Assert.Single(world.Scene.FindAll<EndTrigger>());
        Assert.Single(world.Scene.FindAll<Score>());
        Assert.Single(world.Scene.FindAll<BallMovement>());
        Assert.Single(world.Scene.FindAll<PlayerCollision>());
        Assert.Single(world.Scene.FindAll<FollowPlayer>());
        Assert.Single(world.Scene.FindAll<Rollway.Game.Flow.Menu>());
        Assert.Equal(buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), world.Get<Rollway.Platform.UI.Label>("Level Text").Text);

        var ball = world.Object("Ball");
        Assert.Equal("Player", ball.Tag);
        Assert.Equal(1.5f, ball.GetComponent<Body>()!.Mass);
        Assert.NotEmpty(world.Scene.FindAllWithTag("killTag"));
        // Each finish object needs a box collider that is a trigger, so that the ball passes
        // through it and is not stopped.
        Assert.All(world.Scene.FindAllWithTag("Finish"), f => Assert.True(f.GetComponent<BoxCollider>()!.IsTrigger));
    }
}
