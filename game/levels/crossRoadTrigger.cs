using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>
/// A crossroad trigger of levels 51-59: the ball entering it sends the cross traffic of the next 130 units
/// across the road; the ball leaving the first one, "T1", lets the pop-ups fall.
/// </summary>
public class crossRoadTrigger : Component
{
    private const float Window = 130f;

    private float minZ;
    private float maxZ;

    // Read at scene start, after the controller has placed this trigger at activation.
    protected override void OnSceneStart()
    {
        minZ = Transform.Position.Z;
        maxZ = minZ + Window;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("Player"))
        {
            var controller = Scene.FindFirst<level51to59>() ?? throw new InvalidOperationException("no level51to59 in the scene");
            controller.triggerTraffic(minZ, maxZ);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player") && Name == "T1")
        {
            level51to59.gravOn = true;
        }
    }
}
