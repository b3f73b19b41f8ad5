using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Obstacles;

/// <summary>Takes a projectile out of play: it is replaced by a fresh copy standing at the parking point.</summary>
public class StartingGateProjectileKillTrigger : Component
{
    private static readonly Vector3 ParkingPoint = new(5, 5, 1300);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("projectile"))
        {
            return;
        }

        var projectile = other.GameObject;
        Instantiate(projectile, ParkingPoint, projectile.Transform.Rotation);
        Destroy(projectile);
    }
}
