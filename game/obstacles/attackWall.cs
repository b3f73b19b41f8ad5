using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Obstacles;

/// <summary>
/// The chasing wall of levels 71-79: after a start delay it moves towards the finish at a speed set by
/// the difficulty, and a ball it catches is frozen in place and the attempt ends.
/// </summary>
public class attackWall : Component
{
    /// <summary>Difficulty of the wall; the level controller sets it when it is activated.</summary>
    public static float difficultyLevel;

    private GameObject? player;

    /// <summary>The message panel shown when the ball is caught.</summary>
    public GameObject? captureText;

    private Vector3 finishPoint;
    private float trackSpeed;
    private bool wallMove;

    protected override void OnActivate() => TakeDifficulty();

    /// <summary>
    /// Works the pace out from <see cref="difficultyLevel"/> again: a controller activated after this wall
    /// calls it once it has set the difficulty, so the wall keeps this level's pace whatever the order.
    /// </summary>
    internal void TakeDifficulty()
    {
        // Activation reads the fixed step as frame time, so this is the most the wall moves in one step.
        trackSpeed = difficultyLevel * 4 * Time.DeltaTime;
    }

    protected override void OnSceneStart()
    {
        player = Scene.FindWithTag("Player");
        finishPoint = Scene.FindWithTag("Finish")!.Transform.Position;
        Invoke(nameof(StartWall), difficultyLevel * 2.5f);
    }

    protected override void OnPhysicsStep()
    {
        if (wallMove)
        {
            Transform.Position = StraightLine.MoveTowards(Transform.Position, finishPoint, trackSpeed);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject != player)
        {
            return;
        }

        Log.Info("Player was captured");
        wallMove = false;
        player.GetComponent<Body>()!.Constraints = BodyConstraints.FreezeAll;
        captureText!.SetActive(true);
        Scene.FindFirst<GameManager>()!.GameOver();
    }

    private void StartWall()
    {
        wallMove = true;
    }
}
