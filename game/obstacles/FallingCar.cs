using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Obstacles;

/// <summary>On a trigger volume under a car held in the air: whatever enters the volume lets the car drop.</summary>
public class FallingCar : Component
{
    /// <summary>The car that falls when something enters this trigger.</summary>
    public Body? fallingCar;

    protected override void OnTriggerEnter(Collider other)
    {
        fallingCar!.UseGravity = true;
    }
}
