using System.Numerics;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Content;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Obstacles;

/// <summary>
/// The segments whose obstacles end the run on touch (the kill plate, the crash barrier, the hazard gate, the
/// crushing car, the killer whackers): their kill fields must reach a ball the obstacle reaches, riding along
/// where the obstacle moves, and miss one it does not.
/// </summary>
public class DeadlySegmentTests
{
    private static readonly ContentLibrary Content = ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"), typeof(GameAssembly).Assembly);

    [Theory]
    [InlineData(0f, 90f, true)]    // turned across the road, straight ahead
    [InlineData(1.0f, 0f, true)]   // along the road, grazing the ball's side
    [InlineData(1.6f, 0f, false)]  // along the road, a hand's width clear
    public void KillPlate_EndsTheRunOfABallThatTouchesIt(float plateX, float turn, bool dies)
    {
        using var world = ObstacleFixture.Load(scene =>
        {
            Place(scene, "segments/kill-plate.json", new Vector3(plateX, 0, 20));
            scene.FindByName("Kill Plate")!.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(turn * MathF.PI / 180, 0, 0);
        });
        var ball = world.Ball();
        var movement = world.Find<BallMovement>();
        world.Hold(Key.Up);

        Assert.Equal(dies, world.RunUntil(() => movement.dead || ball.Position.Z > 30, 6) && movement.dead);
    }

    [Theory]
    [InlineData(0f, true)]   // straight into the block
    [InlineData(3.2f, false)] // close beside it
    public void CrashBarrier_EndsTheRunOfABallThatRunsIntoIt(float ballX, bool dies)
    {
        using var world = ObstacleFixture.Load(scene => Place(scene, "segments/traffic/crash-barrier.json", new Vector3(0, 0, 20)));
        var ball = world.Ball();
        var movement = world.Find<BallMovement>();
        ball.Position = new Vector3(ballX, TestLevel.BallRadius, 0);
        world.Hold(Key.Up);

        Assert.Equal(dies, world.RunUntil(() => movement.dead || ball.Position.Z > 30, 6) && movement.dead);
    }

    [Theory]
    [InlineData(0f, true)]    // in the gate's path: the field slides over to the ball with the gate
    [InlineData(2.5f, false)] // beside its path: the gate goes by
    public void HazardGate_SlidingAcross_EndsTheRunOfABallInItsPath(float ballZ, bool dies)
    {
        using var world = ObstacleFixture.Load(scene => Place(scene, "segments/traffic/hazard-gate.json", Vector3.Zero));
        var ball = world.Ball();
        var movement = world.Find<BallMovement>();
        ball.Position = new Vector3(3, TestLevel.BallRadius, ballZ);

        // The gate starts at the left end, well away from the ball at x = 3, and reaches it after about 0.8 s.
        world.Seconds(0.5);
        Assert.False(movement.dead, "the ball was out before the gate came near");

        Assert.Equal(dies, world.RunUntil(() => movement.dead, 1.4));
    }

    [Theory]
    [InlineData(20f, false)] // a trigger close before the car: a ball at speed is under it and past before it comes down
    [InlineData(40f, true)]  // further ahead: the car is down, or coming down, when the ball gets there
    public void CrushingCar_DroppedByTheBall_EndsTheRunOfABallItCatches(float triggerDistance, bool dies)
    {
        const float carZ = 60;
        using var world = ObstacleFixture.Load(scene =>
        {
            Place(scene, "segments/traffic/crushing-car.json", new Vector3(0, 0, carZ));
            scene.FindByName("Falling Car Trigger")!.Transform.Position = new Vector3(0, 3.1f, carZ - triggerDistance);
        });
        var car = world.Get<Body>("Falling Car");
        var ball = world.Ball();
        var movement = world.Find<BallMovement>();
        world.Hold(Key.Up);

        Assert.True(world.RunUntil(() => ball.Position.Z > carZ + 20 || movement.dead, 12), $"the ball is at {ball.Position}");

        Assert.True(car.UseGravity, "the ball did not drop the car");
        Assert.Equal(dies, movement.dead);
    }

    [Theory]
    [InlineData(10f, 1, true)]   // on the whackers' line: the head slides into the ball, however hard it swings
    [InlineData(10f, 2, true)]
    [InlineData(10f, 3, true)]
    [InlineData(14f, 1, false)]  // a few units past the line: the heads slide by in front of it
    public void KillerWhackers_SlammingShut_EndTheRunOfABallOnTheirLine(float ballZ, int seed, bool dies)
    {
        const float whackerZ = 10;
        using var world = ObstacleFixture.Load(scene =>
        {
            Place(scene, "segments/traffic/killer-whackers.json", new Vector3(0, 0, whackerZ));

            // The trigger over the resting ball, so the pair swings while the ball is where the test put it.
            scene.FindByName("Whacker Trigger")!.Transform.Position = new Vector3(0, 5, ballZ);
        });
        world.Engine.Random.Reseed(seed);
        var ball = world.Ball();
        var movement = world.Find<BallMovement>();
        var head = world.Get<Body>("Whacker XP");
        ball.Position = new Vector3(-3, TestLevel.BallRadius, ballZ);

        Assert.Equal(dies, world.RunUntil(() => movement.dead, 1.4));
        Assert.True(head.Position.X > -7, "the whackers never swung");
    }

    /// <summary>A segment's objects added to the scene, the roots moved by an offset as an include would.</summary>
    private static void Place(Scene scene, string file, Vector3 offset)
    {
        int before = scene.Objects.Count;
        Content.CompileFile(file).Instantiate(scene);
        foreach (var go in scene.Objects.Skip(before).Where(o => o.Transform.Parent is null))
        {
            go.Transform.Position += offset;
        }
    }
}
