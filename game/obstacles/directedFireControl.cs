using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Obstacles;

/// <summary>
/// The homing projectile of levels 71-79: once the level controller sets <see cref="fired"/> it flies
/// straight at the ball, and on reaching it is parked far down the track and reports the hit.
/// </summary>
public class directedFireControl : Component
{
    /// <summary>The projectile is flying; set by the level controller, cleared on arrival.</summary>
    public static bool fired;

    /// <summary>The projectile has reached the ball; read and cleared by the level controller.</summary>
    public static bool playerHit;

    private Vector3 startPos;
    private Vector3 resetPos;
    private Body? RB;

    /// <summary>Travel speed towards the ball, units per second.</summary>
    public float speed;

    private GameObject? target;

    protected override void OnSceneStart()
    {
        startPos = Transform.Position;
        RB = GetComponent<Body>();
        target = Scene.FindWithTag("Player");
        resetPos = new Vector3(5, 5, 1300);
    }

    protected override void OnFrame()
    {
        var goal = target!.Transform.Position;
        if (fired)
        {
            Transform.Position = StraightLine.MoveTowards(Transform.Position, goal, speed * Time.DeltaTime);
        }

        // Checked even when not fired: a ball resting on the parked projectile counts as a hit.
        if (Vector3.Distance(Transform.Position, goal) < 0.001f)
        {
            fired = false;
            Transform.Position = resetPos;
            playerHit = true;
        }
    }
}
