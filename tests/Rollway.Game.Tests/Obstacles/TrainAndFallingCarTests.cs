/*
 * Tests two obstacles that stay in the air until an event switches their gravity on. The train
 * carries collisionScript, which keeps the static level41to49.trainTrigger up to date while the
 * train is in the crossing zone and releases the train on a solid collision. The car hangs still
 * until something enters the trigger holding FallingCar. Vehicles from the fixture start without
 * gravity, so UseGravity turning true is the sign of release in both cases.
 */
using System.Numerics;
using Rollway.Game.Levels;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Obstacles;

public class TrainAndFallingCarTests
{
    private const float TrainHalfLength = 7, ZoneHalfWidth = 13;

    [Fact]
    public void Train_FlagIsSetExactlyWhileTheTrainIsInsideTheCrossingZone()
    {
        using var world = LoadTrain();
        var train = world.Get<Body>("Train");
        train.Velocity = new Vector3(10, 0, 0);
        bool wasSet = false;

        while (train.Position.X < 40)
        {
            world.Frames(1);
            // Distance between the facing ends of train and zone, negative while they overlap. The
            // two half lengths add up to 20, so a train at -25 gives 5 and one at -15 gives -5.
            float gap = Math.Abs(train.Position.X) - (TrainHalfLength + ZoneHalfWidth);
            // The train moves 0.2 a frame, so the flag may lag by one frame at the edges without
            // failing the test.
            if (Math.Abs(gap) > 0.25f)
            {
                Assert.True(level41to49.trainTrigger == gap < 0, $"flag {level41to49.trainTrigger} with the train at {train.Position.X}");
            }

            wasSet |= level41to49.trainTrigger;
        }

        // Proves that the zone was really crossed; the flag has to be down again at the end.
        Assert.True(wasSet);
        Assert.False(level41to49.trainTrigger);

        // Passing through a trigger is no collision: the train still floats.
        Assert.False(train.UseGravity);
        Assert.Equal(2.3f, train.Position.Y, 3);
    }

    [Fact]
    public void Train_AnyCollision_ReleasesItToGravity()
    {
        using var world = LoadTrain(scene => TestLevel.Box(scene, "Buffer Stop", GameObject.Untagged, new Vector3(-12, 2.3f, 10), new Vector3(1, 4, 4)));
        var train = world.Get<Body>("Train");
        train.Velocity = new Vector3(10, 0, 0);

        world.Frames(5);
        Assert.False(train.UseGravity);
        Assert.True(world.RunUntil(() => train.UseGravity, 2), $"the train is at {train.Position}");
        // The stop's near face is at x = -12.5 and the train's nose is 7 ahead of its centre, so
        // they touch with the centre at -19.5.
        Assert.InRange(train.Position.X, -22, -18);
        // Resting on the track, a train of half height 2 would stand at 2, so a centre below 1.5
        // shows that it drops clear of it.
        Assert.True(world.RunUntil(() => train.Position.Y < 1.5f, 2), $"the train is at {train.Position}");
    }

    [Fact]
    public void Flag_KeepsItsValueIntoTheNextScene()
    {
        using var world = LoadTrain();
        var train = world.Get<Body>("Train");
        train.Velocity = new Vector3(10, 0, 0);
        Assert.True(world.RunUntil(() => level41to49.trainTrigger, 3));

        // Changes the scene while the train is still inside the zone. The flag is static and the
        // load does not clear it, so a level cannot rely on starting with it down.
        world.Load(0);
        world.Frames(5);
        Assert.True(level41to49.trainTrigger);
    }

    /// <summary>
    /// Two unrelated tags show that the trigger does not look at who enters.
    /// </summary>
    [Theory]
    [InlineData("Player")]
    [InlineData(GameObject.Untagged)]
    public void FallingCar_DropsWhenAnythingEntersItsTrigger(string tag)
    {
        using var world = ObstacleFixture.Load(scene =>
        {
            var trigger = TestLevel.Box(scene, "Falling Car Trigger", GameObject.Untagged, new Vector3(0, 3, 10), new Vector3(12, 6, 2), trigger: true);
            var car = ObstacleFixture.Vehicle(scene, "Falling Car", GameObject.Untagged, new Vector3(0, 11, 20), new Vector3(2, 1.6f, 3.8f), 1);
            trigger.AddComponent<FallingCar>().fallingCar = car;
            ObstacleFixture.Vehicle(scene, "Intruder", tag, new Vector3(0, 3, -3), Vector3.One, 1);
        });
        var car = world.Get<Body>("Falling Car");
        var intruder = world.Get<Body>("Intruder");

        world.Seconds(1);
        Assert.False(car.UseGravity);
        Assert.Equal(11, car.Position.Y, 3);

        intruder.Velocity = new Vector3(0, 0, 10);
        Assert.True(world.RunUntil(() => car.UseGravity, 2));
        // The trigger begins at z = 9 and the intruder reaches 0.5 ahead of its centre, so contact
        // comes at about 8.5.
        Assert.InRange(intruder.Position.Z, 7.5f, 10);

        // It lands on the track: half its height of 1.6 above the surface.
        world.Seconds(2.5);
        // The fall of 10.2 units takes about 1.4 seconds, so the car has landed by now.
        Assert.InRange(car.Position.Y, 0.6f, 1);
    }

    private static GameWorld LoadTrain(Action<Scene>? extra = null) => ObstacleFixture.Load(scene =>
    {
        // Across the track at z = 10, floating clear of it until something knocks it down.
        var train = ObstacleFixture.Vehicle(scene, "Train", "SingleDirectionMovingObjects", new Vector3(-40, 2.3f, 10), new Vector3(2 * TrainHalfLength, 4, 3.4f), 20);
        // Without this an off-centre knock could tip the train and change the length it shows to
        // the zone.
        train.Constraints = BodyConstraints.FreezeRotation;
        train.GameObject.AddComponent<collisionScript>().train = train;
        TestLevel.Box(scene, "Crossing Zone", "trainTrigger", new Vector3(0, 3, 10), new Vector3(2 * ZoneHalfWidth, 6, 6), trigger: true);
        extra?.Invoke(scene);
    });
}
