using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Obstacles;

/// <summary>A trigger volume that swings a pair of whackers towards each other when the ball enters it.</summary>
public class PBWTriggerCollision : Component
{
    /// <summary>The whacker pushed towards +x.</summary>
    public GameObject? WhackerXP;

    /// <summary>The whacker pushed towards -x.</summary>
    public GameObject? WhackerXM;

    private readonly float whackerSpeed = 6750;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        // One draw for both, so the pair swings with the same strength.
        float r = Random.Range(0.5f, 2.5f);
        WhackerXM!.GetComponent<Body>()!.AddForce(new Vector3(-(r * whackerSpeed * Time.DeltaTime), 0, 0));
        WhackerXP!.GetComponent<Body>()!.AddForce(new Vector3(r * whackerSpeed * Time.DeltaTime, 0, 0));
    }
}
