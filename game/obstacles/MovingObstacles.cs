using System.Numerics;
using Rollway.Game.Player;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Obstacles;

/// <summary>
/// A convoy of three vehicles driven down the track: the lead one from the first frame, the other two
/// once the ball has passed the traffic start line (or at once in a test layout).
/// </summary>
public class MovingObstacles : Component
{
    /// <summary>Copy of the ball's traffic-start flag, refreshed every frame.</summary>
    public static bool startTraffic;

    /// <summary>The lead vehicle; always driven.</summary>
    public Body? object1;

    /// <summary>Second vehicle; driven once traffic has started.</summary>
    public Body? object2;

    /// <summary>Third vehicle; driven once traffic has started.</summary>
    public Body? object3;

    /// <summary>Drive the second and third vehicles without waiting for the traffic start.</summary>
    public bool testTraffic;

    public float object1Force = 300000;
    public float object2Force = 3000000;
    public float object3Force = 2000000;

    protected override void OnFrame()
    {
        startTraffic = PlayerCollision.startTraffic;
        float dt = Time.DeltaTime;
        object1!.AddForce(new Vector3(0, 0, object1Force * dt));
        if (startTraffic || testTraffic)
        {
            object2!.AddForce(new Vector3(0, 0, object2Force * dt));
            object3!.AddForce(new Vector3(0, 0, object3Force * dt));
        }
    }
}
