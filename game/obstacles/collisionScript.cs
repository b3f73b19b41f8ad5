using Rollway.Game.Levels;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Obstacles;

/// <summary>
/// On the train of levels 41-49: any collision drops it to gravity, and passing through a crossing zone
/// tells the level controller to work the signal.
/// </summary>
public class collisionScript : Component
{
    /// <summary>The train's body, released to gravity on any collision.</summary>
    public Body? train;

    protected override void OnContactBegin(Contact contact)
    {
        train!.UseGravity = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag("trainTrigger"))
        {
            level41to49.trainTrigger = true;
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("trainTrigger"))
        {
            level41to49.trainTrigger = false;
        }
    }
}
