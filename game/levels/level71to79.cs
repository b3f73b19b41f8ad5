using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>
/// The controller of levels 71-79: lays the track out of one piece at activation, scatters speed bumps
/// in a number that grows with the difficulty, hands the difficulty to the chasing wall, and makes the
/// ball sick for 5 s when the homing projectile (woken by every jump) reaches it. No speed-driven lighting.
/// </summary>
public class level71to79 : Component, ISceneRequirements
{
    private const int TrackCopies = 313;
    private const float SickFactor = 0.5f;
    private const float SickSeconds = 5f;

    public int DifficultyLevel;

    private readonly string[] DUPTrack = ["groundSection"];
    private readonly string[] resetObjects = ["projectile"];
    private readonly string[] dupRGTags = ["speedBumps"];

    /// <summary>The ball.</summary>
    public GameObject? player;

    /// <summary>The ball's look while it is sick.</summary>
    public Material? fog;

    private Material? startMat;

    /// <summary>The copies each speed bump gets at difficulty <paramref name="d"/>.</summary>
    public static int BumpCopies(int d) => 3 * d;

    protected override void OnActivate()
    {
        createTrack(DifficultyLevel);
        startMat = BallRenderer().SharedMaterial;
        attackWall.difficultyLevel = DifficultyLevel;

        // A wall placed before this controller in the file has already worked out its pace: it takes this
        // level's difficulty again, so the order of the objects in the scene does not matter.
        foreach (var wall in Scene.FindAll<attackWall>())
        {
            wall.TakeDifficulty();
        }

        // A projectile still flying when the last attempt or level ended waits for this level's first jump.
        directedFireControl.fired = false;
        directedFireControl.playerHit = false;
    }

    protected override void OnSceneStart() => Toolkit().resetPositionsTag(resetObjects, 0, 5, 1250, 0, 0, 0, false);

    protected override void OnFrame()
    {
        if (BallMovement.jump)
        {
            directedFireControl.fired = true;
        }

        if (directedFireControl.playerHit)
        {
            var look = BallRenderer();

            // The look to come back to is the one the ball wore when it fell sick: the skin or ball type
            // chosen at scene start, not only what it wore before them.
            if (look.SharedMaterial != fog)
            {
                startMat = look.SharedMaterial;
            }

            look.Material = fog!;
            BallMovement.slowDown = SickFactor;
            Invoke(nameof(cureSickness), SickSeconds);
            directedFireControl.playerHit = false;
        }
    }

    private void createTrack(int difficultyLevel)
    {
        Toolkit().duplicateObstacles(dupRGTags, BumpCopies(difficultyLevel));
        Toolkit().duplicateObstacles(DUPTrack, TrackCopies);
        Toolkit().SeqObjectPositioning(DUPTrack, 0, 0, 4, 0, 0, 2);
        Toolkit().RandomizeObstaclePosition(dupRGTags, -9, 9, -1.5f, 2, 50, 1200);
    }

    private void cureSickness()
    {
        BallRenderer().Material = startMat!;
        BallMovement.slowDown = 1;
    }

    private Renderer BallRenderer() =>
        player?.GetComponent<Renderer>() ?? throw new InvalidOperationException("level71to79.player has no Renderer");

    public IEnumerable<string> SceneProblems(Scene scene) =>
        SceneExpectations.One<level71to79>(scene)
            .Concat(SceneExpectations.One<dynamicMovingObstacles>(scene))
            .Concat(SceneExpectations.Reference<Renderer>(nameof(level71to79), nameof(player), player))
            .Concat(SceneExpectations.Set(fog, $"{nameof(level71to79)}.{nameof(fog)}"))
            .Concat(SceneExpectations.Tagged(scene, "Player", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "groundSection"))
            .Concat(SceneExpectations.TaggedWith<Collider>(scene, "groundSection"))
            .Concat(SceneExpectations.Tagged(scene, "speedBumps"))
            .Concat(SceneExpectations.Tagged(scene, "projectile", withBody: true))
            .Concat(SceneExpectations.TaggedWith<directedFireControl>(scene, "projectile"))
            .Concat(OneActiveWall(scene))
            .Concat(SceneExpectations.Tagged(scene, "Finish"));

    private static IEnumerable<string> OneActiveWall(Scene scene)
    {
        int walls = scene.FindAll<attackWall>().Count();
        if (walls != 1)
        {
            yield return $"the scene must hold one active attackWall (the chasing wall), it holds {walls}";
        }
    }

    private dynamicMovingObstacles Toolkit() =>
        Scene.FindFirst<dynamicMovingObstacles>() ?? throw new InvalidOperationException("no dynamicMovingObstacles in the scene");
}
