using Rollway.Game.Obstacles;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>
/// The controller of levels 31-39: multiplies the hand-placed templates by the difficulty, scatters them
/// along the track, lowers the glass walls, then rolls the moving bumps at the ball, raises the pop-ups
/// near it and, from difficulty 6, ties the lights to its speed.
/// </summary>
public class level31to39 : Component, ISceneRequirements
{

    public int DifficultyLevel;

    private readonly string[] ROPTags = ["movingSpeedbumps", "popUps"];
    private readonly string[] ROPTags2 = ["speedBumps"];
    private readonly string[] SDOTags = ["movingSpeedbumps"];
    private readonly string[] dupGOTags = ["movingSpeedbumps", "popUps", "speedBumps"];
    private readonly string[] wallDrop = ["glassWall"];
    private GameObject? player;

    // Copies are made at activation so that they are in place, and found, when the scatter runs at scene start.
    protected override void OnActivate() => Toolkit().duplicateObstacles(dupGOTags, (2 * DifficultyLevel) + 2);

    protected override void OnSceneStart()
    {
        player = Scene.FindWithTag("Player");
        var toolkit = Toolkit();
        toolkit.RandomizeObstaclePosition(ROPTags, -9, 9, 0, 0, 50, 1200);
        toolkit.RandomizeObstaclePosition(ROPTags2, -15, 15, 0, 0.35f, 100, 1000);
        toolkit.limboWall(wallDrop, DifficultyLevel);
    }

    protected override void OnPhysicsStep()
    {
        Toolkit().singleDirectionObstacleMovement(SDOTags, 100, 500, 0, 0, 0, 0, -1, -1);
        Toolkit().popUpObstacles(-0.1, 1.0, 2, 5, 10);
        changeLights();
    }

    private void changeLights() => SpeedLighting.Follow(Scene, player, DifficultyLevel);

    public IEnumerable<string> SceneProblems(Scene scene) =>
        SceneExpectations.One<level31to39>(scene)
            .Concat(SceneExpectations.One<dynamicMovingObstacles>(scene))
            .Concat(SceneExpectations.Tagged(scene, "Player", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "movingSpeedbumps", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "popUps"))
            .Concat(SceneExpectations.Tagged(scene, "speedBumps"))
            .Concat(SceneExpectations.Tagged(scene, "glassWall"));

    private dynamicMovingObstacles Toolkit() =>
        Scene.FindFirst<dynamicMovingObstacles>() ?? throw new InvalidOperationException("no dynamicMovingObstacles in the scene");
}
