using Rollway.Game.Flow;
using Rollway.Game.Obstacles;
using Rollway.Platform.Audio;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Rollway.Platform.Settings;

namespace Rollway.Game.Levels;

/// <summary>
/// The controller of levels 41-49: multiplies the lane traffic and speed bumps by the difficulty, scatters
/// the traffic into a lane on each side of the axis, then every physics step drives the train, the cross
/// traffic and both lanes, ties the lights to the ball's speed from difficulty 6, and works the crossing
/// signal from the train's flag.
/// </summary>
public class level41to49 : Component, ISceneRequirements
{
    private const int ExtraCopyFrom = 7;
    private const int GlowPasses = 5;
    private const float GlowPass = 1f;

    /// <summary>The train is inside a crossing zone; set and cleared by the train's own component.</summary>
    public static bool trainTrigger;

    public int DifficultyLevel;

    private readonly string[] ROPTagsZP = ["SDMO_ZPlus"];
    private readonly string[] ROPTagsZM = ["SDMO_ZMinus"];
    private readonly string[] ROPTags = ["speedBumps"];
    private readonly string[] SDOTags = ["SingleDirectionMovingObjects"];
    private readonly string[] SDOTrafficTagsZPlus = ["SDMO_ZPlus"];
    private readonly string[] SDOTrafficTagsZMinus = ["SDMO_ZMinus"];
    private readonly string[] SDOTrafficTagsXMinus = ["SDMO_XMinus"];
    private readonly string[] dupGOTags = ["SDMO_ZPlus", "SDMO_ZMinus", "speedBumps"];
    private GameObject? player;

    public float trainSpeed;
    private float trainSpeedMax;
    private float trainSpeedMin;
    public float carSpeed;

    public GameObject? GreenLight;
    public GameObject? RedLight;
    public GameObject? RedLight2;
    public GameObject? PlayingField;
    public AudioSource? trainWhistle;

    /// <summary>The copies each template gets at difficulty <paramref name="d"/>: one more from 7 on.</summary>
    public static int CopiesPerTemplate(int d) => d >= ExtraCopyFrom ? (2 * d) + 3 : (2 * d) + 2;

    // Copies are made at activation so that they are in place, and found, when the scatter runs at scene start.
    protected override void OnActivate() => Toolkit().duplicateObstacles(dupGOTags, CopiesPerTemplate(DifficultyLevel));

    protected override void OnSceneStart()
    {
        player = Scene.FindWithTag("Player");
        var toolkit = Toolkit();
        toolkit.RandomizeObstaclePosition(ROPTagsZM, -2, -6, 0, 0, 750, 1200);
        toolkit.RandomizeObstaclePosition(ROPTagsZP, 2, 6, 0, 0, 50, 500);
        toolkit.RandomizeObstaclePosition(ROPTags, -2, 6, 0.4f, 0.4f, 50, 1200);
        trainSpeedMax = trainSpeed * 1.3f;
        trainSpeedMin = trainSpeed * 0.6f;

        // Colour-safe cues: the go lamp blue and the stop lamps orange rather than green and red.
        if (SettingsService.Of(Engine).IsOn(OptionCatalog.ColourSafe))
        {
            Recolour(GreenLight, SafeColours.Go);
            Recolour(RedLight, SafeColours.Stop);
            Recolour(RedLight2, SafeColours.Stop);
        }
    }

    private static void Recolour(GameObject? lamp, Color colour)
    {
        if (lamp?.GetComponent<Renderer>() is { } renderer)
        {
            renderer.Material.Color = colour;
            renderer.Material.EmissionColor = colour;
        }
    }

    protected override void OnPhysicsStep()
    {
        var toolkit = Toolkit();
        toolkit.singleDirectionObstacleMovement(SDOTags, trainSpeed, trainSpeed, 1, 1, 0, 0, 0, 0);
        toolkit.singleDirectionObstacleMovement(SDOTrafficTagsXMinus, trainSpeedMin, trainSpeedMax, -1, -1, 0, 0, 0, 0);
        toolkit.singleDirectionObstacleMovement(SDOTrafficTagsZPlus, carSpeed, carSpeed, 0, 0, 0, 0, 1, 1);
        toolkit.singleDirectionObstacleMovement(SDOTrafficTagsZMinus, carSpeed, carSpeed, 0, 0, 0, 0, -1, -1);
        changeLights();
        checkTrain();
    }

    private void changeLights() => SpeedLighting.Follow(Scene, player, DifficultyLevel);

    private void checkTrain()
    {
        if (trainTrigger)
        {
            // Restarted only once it has finished, so it repeats for as long as the train is in the zone.
            if (!trainWhistle!.IsPlaying)
            {
                trainWhistle.Play();
            }

            var field = PlayingField!.GetComponent<dynamicMovingObstacles>()!;
            StartSequence(field.flashingLight(RedLight!, GlowPasses, GlowPass));
            StartSequence(field.flashingLight(RedLight2!, GlowPasses, GlowPass));
            Emission(GreenLight).DisableKeyword(Material.EmissionKeyword);
        }
        else
        {
            trainWhistle!.Stop();
            Emission(GreenLight).EnableKeyword(Material.EmissionKeyword);
            Emission(RedLight).DisableKeyword(Material.EmissionKeyword);
            Emission(RedLight2).DisableKeyword(Material.EmissionKeyword);
        }
    }

    private static Material Emission(GameObject? lamp) =>
        (lamp?.GetComponent<Renderer>() ?? throw new InvalidOperationException("a crossing lamp has no Renderer")).Material;

    public IEnumerable<string> SceneProblems(Scene scene) =>
        SceneExpectations.One<level41to49>(scene)
            .Concat(SceneExpectations.One<dynamicMovingObstacles>(scene))
            .Concat(SceneExpectations.Tagged(scene, "Player", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "SingleDirectionMovingObjects", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "SDMO_XMinus", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "SDMO_ZPlus", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "SDMO_ZMinus", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "speedBumps"))
            .Concat(SceneExpectations.TaggedTriggers(scene, "trainTrigger"))
            .Concat(SceneExpectations.Reference<Renderer>(nameof(level41to49), nameof(GreenLight), GreenLight))
            .Concat(SceneExpectations.Reference<Renderer>(nameof(level41to49), nameof(RedLight), RedLight))
            .Concat(SceneExpectations.Reference<Renderer>(nameof(level41to49), nameof(RedLight2), RedLight2))
            .Concat(SceneExpectations.Reference<dynamicMovingObstacles>(nameof(level41to49), nameof(PlayingField), PlayingField))
            .Concat(SceneExpectations.Set(trainWhistle, $"{nameof(level41to49)}.{nameof(trainWhistle)}"))
            .Concat(SceneExpectations.AtLeastOne<collisionScript>(scene));

    private dynamicMovingObstacles Toolkit() =>
        Scene.FindFirst<dynamicMovingObstacles>() ?? throw new InvalidOperationException("no dynamicMovingObstacles in the scene");
}
