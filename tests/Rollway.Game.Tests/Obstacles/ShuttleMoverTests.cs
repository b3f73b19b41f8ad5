using System.Numerics;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Obstacles;

public class ShuttleMoverTests
{
    private static readonly Vector3 Start = new(-20, 1, 80);

    /// <summary>A 2x2x2 block at <see cref="Start"/> travelling 10 units along +x at 5 units a second.</summary>
    private static GameWorld Load(bool loop, bool kinematic, float phase = 0, float delay = 0) =>
        ObstacleFixture.Load(scene =>
        {
            var block = scene.CreateObject("Block");
            block.Transform.Position = Start;
            block.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            if (kinematic)
            {
                var body = block.AddComponent<Body>();
                body.IsKinematic = true;
                body.UseGravity = false;
            }

            var mover = block.AddComponent<ShuttleMover>();
            (mover.travel, mover.speed, mover.loop, mover.phase, mover.startDelay) = (new Vector3(10, 0, 0), 5, loop, phase, delay);
        });

    /// <summary>Where the block is, seconds after the start, for each way of moving it.</summary>
    public static TheoryData<bool, bool, float, float, float, float> Paths => new()
    {
        // loop, kinematic, phase, delay, seconds -> x
        { false, false, 0, 0, 1, -15 },
        { false, false, 0, 0, 3, -15 },   // out in 2 s, back half way in the third
        { false, true, 0, 0, 1, -15 },
        { false, true, 0, 0, 3, -15 },
        { true, false, 0, 0, 3, -15 },    // round again from the start
        { true, true, 0, 0, 3, -15 },
        { true, false, 0.5f, 0, 0, -15 }, // starts half way along
        { false, false, 0, 2, 3, -15 },   // stands for 2 s first
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void The_block_follows_its_path_at_its_speed(bool loop, bool kinematic, float phase, float delay, float seconds, float x)
    {
        using var world = Load(loop, kinematic, phase, delay);

        world.Seconds(seconds);

        var position = world.Object("Block").Transform.Position;
        Assert.Equal(x, position.X, 0.3f);
        Assert.Equal(Start.Y, position.Y, 0.01f);
        Assert.Equal(Start.Z, position.Z, 0.01f);
    }

    [Fact]
    public void A_kinematic_block_pushes_the_ball_it_runs_into_instead_of_passing_through()
    {
        // The block sweeps across the track through the ball's resting place.
        using var world = ObstacleFixture.Load(scene =>
        {
            var block = scene.CreateObject("Block");
            block.Transform.Position = new Vector3(-6, 1, 0);
            block.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
            var body = block.AddComponent<Body>();
            (body.IsKinematic, body.UseGravity, body.Mass) = (true, false, 50);
            var mover = block.AddComponent<ShuttleMover>();
            (mover.travel, mover.speed) = (new Vector3(12, 0, 0), 6);
        });

        world.Seconds(1.5);

        Assert.True(world.Ball().Position.X > 1.5f, $"the ball is at {world.Ball().Position}");
    }
}
