using System.Numerics;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Player;

/// <summary>A test level with the tuned ball at build index 1, and helpers to read one physics step.</summary>
public sealed class BallWorld : IDisposable
{
    private BallWorld(TestLevel level)
    {
        World = GameWorld.WithLevelAt(1, level, sceneCount: 3);
        World.Load(1);
    }

    public GameWorld World { get; }

    public GameObject Ball => World.Object("Ball");

    public Body Body => Ball.GetComponent<Body>()!;

    public Joystick LeftStick => World.Get<Joystick>("ControlJoystickLeft");

    public Joystick RightStick => World.Get<Joystick>("ControlJoystickRight");

    /// <summary>The ball resting on a plain track.</summary>
    public static BallWorld OnTrack(Action<Scene>? extra = null) => new(new TestLevel { Extra = extra });

    /// <summary>The ball high above nothing: no ground, no friction, only gravity on y.</summary>
    public static BallWorld InAir()
    {
        var world = new BallWorld(new TestLevel { WithTrack = false });
        world.Ball.Transform.Position = new Vector3(0, 500, 0);
        return world;
    }

    /// <summary>Lets the ball settle on the track so that it rests on the ground.</summary>
    public BallWorld Settled()
    {
        World.Frames(10);
        return this;
    }

    /// <summary>The change of the ball's velocity over one frame (one physics step).</summary>
    public Vector3 OneStep()
    {
        var before = Body.Velocity;
        World.Frames(1);
        return Body.Velocity - before;
    }

    public void Dispose() => World.Dispose();
}
