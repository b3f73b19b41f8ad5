/*
 * Plays the content folder's obstacle scene on a headless host with real physics and a database in
 * a temporary folder. The constructor sets up the engine and loads the scene; each test then holds
 * a key or just lets time run, and watches bodies, static flags and the log. Positions are checked
 * as ranges around the place where an obstacle should react, since the moment is only noticed
 * between frames.
 */
using System.Numerics;
using Rollway.Game.Levels;
using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Content;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;
using Rollway.Platform.Storage;

namespace Rollway.Game.Tests.Obstacles;

/// <summary>The named scene "Obstacle Test", loaded from the content folder and played with the keyboard.</summary>
public sealed class ObstacleTestSceneTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the fresh name gives every test its own
    /// database.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rollway-test-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly SqliteGameStore _store;

    public ObstacleTestSceneTests()
    {
        // Statics outlive a test, and a traffic flag left set would start the followers early.
        GameStatics.Reset();
        Directory.CreateDirectory(_folder);
        var content = ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"), typeof(GameAssembly).Assembly);
        _host = new HeadlessHost(content.CreateCatalog(), seed: 1, frameLength: GameWorld.FrameLength);
        content.ApplyLayers(Engine.Layers);
        // Layers, physics and the store are in place before the load below builds the scene.
        Engine.PhysicsFactory = GamePhysics.Factory;
        _store = SqliteGameStore.Open(Path.Combine(_folder, SqliteGameStore.FileName), Engine.Log);
        Engine.AddService<IGameStore>(_store);
        Engine.LoadScene("Obstacle Test");
    }

    private Engine Engine => _host.Engine;

    private Scene Scene => Engine.ActiveScene!;

    private IEnumerable<string> Errors => Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    [Fact]
    public void ObstacleTest_LoadsWithOneOfEachObstacle()
    {
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
        Assert.Single(Scene.FindAll<MovingObstacles>());
        Assert.Single(Scene.FindAll<directedFireControl>());
        Assert.Single(Scene.FindAll<collisionScript>());
        Assert.Single(Scene.FindAll<FallingCar>());
        Assert.Single(Scene.FindAll<attackWall>());
        Assert.Single(Scene.FindAll<PBWTriggerCollision>());
        Assert.Single(Scene.FindAll<StartingGateProjectileKillTrigger>());
        Assert.Single(Scene.FindAllWithTag("BPinSet"));
        var pins = Scene.FindAll<pinCollision>();
        // Two scripts sharing one pin would bring the distinct count below ten. A missing pin
        // counts as one value here and is caught by the next check.
        Assert.Equal(10, pins.Select(p => p.thisPin).Distinct().Count());
        Assert.All(pins, p => Assert.NotNull(p.thisPin!.GetComponent<Body>()));
        Assert.False(Scene.FindByNameIncludingInactive("Capture Message")!.ActiveSelf);
    }

    [Fact]
    public void ObstacleTest_HoldingForward_StartsTheTraffic_DropsTheCar_SwingsTheWhackers()
    {
        var ball = Body("Ball");
        var car = Body("Falling Car");
        var bus = Body("Convoy Bus");
        var lead = Body("Convoy Car");
        // The key stays down for the whole test, so one roll meets the obstacles in track order:
        // traffic near z = 10, the car's trigger near 78, the whackers near 133.
        Engine.Input.KeyDown(Key.Up);

        Assert.True(RunUntil(() => MovingObstacles.startTraffic, 5));
        Assert.InRange(ball.Position.Z, 8, 12);
        Assert.True(lead.Velocity.Z > 5, $"the lead car is at {lead.Velocity}");
        // The lead car drives from the start, while the bus has yet to be pushed at the moment the
        // flag turns on.
        Assert.Equal(0, bus.Velocity.Z, 3);

        RunFor(0.5);
        Assert.True(bus.Velocity.Z > 5, $"the bus is at {bus.Velocity}");
        Assert.False(car.UseGravity);
        Assert.Equal(11, car.Position.Y, 3);

        Assert.True(RunUntil(() => car.UseGravity, 6));
        Assert.InRange(ball.Position.Z, 76, 81);
        Assert.True(RunUntil(() => car.Position.Y < 1, 3), $"the car is at {car.Position}");

        var xp = Body("Whacker XP");
        var xm = Body("Whacker XM");
        Assert.Equal(Vector3.Zero, xp.Velocity);
        Assert.True(RunUntil(() => xp.Velocity.X > 0, 3), $"the ball is at {ball.Position}");
        Assert.InRange(ball.Position.Z, 131, 135);
        Assert.True(xm.Velocity.X < 0);
        Assert.True(!Errors.Any(), string.Join("\n", Errors));
    }

    [Fact]
    public void ObstacleTest_TheTrainRunsOverTheCrossingAndWorksTheSignalFlag()
    {
        var train = Body("Train");
        // No key is held: the train moves by itself, raising the flag near x = -20 and clearing it
        // near x = 20.
        Assert.True(RunUntil(() => level41to49.trainTrigger, 10), $"the train is at {train.Position}");
        Assert.InRange(train.Position.X, -21, -19);
        Assert.False(train.UseGravity);
        Assert.True(RunUntil(() => !level41to49.trainTrigger, 10), $"the train is at {train.Position}");
        Assert.InRange(train.Position.X, 19, 21);
    }

    [Fact]
    public void ObstacleTest_RollingBackIntoTheWall_IsCaught()
    {
        var ball = Body("Ball");
        var panel = Scene.FindByNameIncludingInactive("Capture Message")!;
        Engine.Input.KeyDown(Key.Down);

        Assert.True(RunUntil(() => Engine.Log.Entries.Any(e => e.Text == "Player was captured"), 6), $"the ball is at {ball.Position}");
        Assert.InRange(ball.Position.Z, -15, -13);
        Assert.Equal(BodyConstraints.FreezeAll, ball.Constraints);
        Assert.True(panel.ActiveInHierarchy);
        // Slightly longer than the 1.5 s between capture and reload. The constructor's load is the
        // first of the two counted below.
        RunFor(1.6);
        Assert.Equal(2, Engine.Loads.Count);
        Assert.Equal("Obstacle Test", Engine.Loads[^1].Name);
    }

    public void Dispose()
    {
        // The host goes before the store its engine uses, and the folder last, because an open
        // database file can block the deletion.
        _host.Dispose();
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private Body Body(string name) => Scene.FindByName(name)!.GetComponent<Body>()!;

    private void RunFor(double seconds) => _host.RunFor(seconds);

    /// <summary>
    /// Tests the condition before each frame, so one that already holds costs no time, and once
    /// more at the end, so success on the last frame still counts. The condition may run twice in a
    /// row and should change nothing.
    /// </summary>
    private bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        double end = _host.RunTime + maxSeconds;
        while (_host.RunTime < end && !condition())
        {
            _host.RunFrame();
        }

        return condition();
    }
}
