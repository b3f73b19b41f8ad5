using System.Numerics;
using Rollway.Game.Obstacles;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>
/// The controller of levels 51-59: multiplies the floating pop-ups by the difficulty and scatters them over the
/// track, places the nine crossroad triggers in their bands, drives both lanes of traffic every physics step,
/// ties the lights to the ball's speed from difficulty 6, drops the pop-ups once the ball has left the first
/// crossroad, and sends the cross traffic of a crossroad across the road when its trigger is entered.
/// </summary>
public class level51to59 : Component, ISceneRequirements
{
    private const int ExtraCopyFrom = 7;
    private const int Crossroads = 9;
    private const float TriggerBand = 75f;
    private const float OtherTriggerZMin = 170f;
    private const float OtherTriggerZMax = 190f;
    private const float TriggerHeight = 2f;

    /// <summary>The ball has left the crossroad trigger "T1": the pop-ups fall. Never cleared, so later levels of
    /// the range played in the same run drop them from their first step.</summary>
    public static bool gravOn;

    public int DifficultyLevel;

    private readonly string[] ROPTags = ["popUps"];
    private readonly string[] SDOTrafficTagsZPlus = ["SDMO_ZPlus"];
    private readonly string[] SDOTrafficTagsZMinus = ["SDMO_ZMinus"];
    private readonly string[] SDOTrafficTagsXPlus = ["SDMO_XPlus"];
    private readonly string[] SDOTrafficTagsXMinus = ["SDMO_XMinus"];
    private readonly string[] dupGOTags = ["popUps"];
    private readonly List<GameObject> popUps = [];

    // The far end of each crossroad trigger's band; x1 is also where the pop-ups begin.
    private readonly float x1 = 130;
    private readonly float x2 = 260;
    private readonly float x3 = 390;
    private readonly float x4 = 520;
    private readonly float x5 = 650;
    private readonly float x6 = 780;
    private readonly float x7 = 910;
    private readonly float x8 = 1040;
    private readonly float x9 = 1170;

    private GameObject? player;

    public float carSpeed;
    private float carSpeedRange;

    /// <summary>The copies each pop-up gets at difficulty <paramref name="d"/>: one more from 7 on.</summary>
    public static int CopiesPerPopUp(int d) => d >= ExtraCopyFrom ? (2 * d) + 3 : (2 * d) + 2;

    // Copies and triggers are placed at activation so that the scatter and each trigger's own scene start find them in place.
    protected override void OnActivate()
    {
        Toolkit().duplicateObstacles(dupGOTags, CopiesPerPopUp(DifficultyLevel));
        randomPositionPBWTriggers();
    }

    protected override void OnSceneStart()
    {
        player = Scene.FindWithTag("Player");
        carSpeedRange = carSpeed * 0.1f;
        Toolkit().RandomizeObstaclePosition(ROPTags, -10, 10, 35, 50, x1, 1200);

        // Room for every pop-up now, not when they start to fall in the middle of the run.
        Scene.FindAllWithTag("popUps", popUps);
        popUps.Clear();
    }

    protected override void OnPhysicsStep()
    {
        var toolkit = Toolkit();
        toolkit.singleDirectionObstacleMovement(SDOTrafficTagsZPlus, carSpeed, carSpeed, 0, 0, 0, 0, 1, 1);
        toolkit.singleDirectionObstacleMovement(SDOTrafficTagsZMinus, carSpeed, carSpeed, 0, 0, 0, 0, -1, -1);
        changeLights();
        turnGravOn();
    }

    /// <summary>Sends the cross traffic standing strictly between <paramref name="zMin"/> and <paramref name="zMax"/> across the road, once.</summary>
    public void triggerTraffic(float zMin, float zMax)
    {
        Release(SDOTrafficTagsXMinus, -1, zMin, zMax);
        Release(SDOTrafficTagsXPlus, 1, zMin, zMax);
    }

    public void turnGravOn()
    {
        if (!gravOn)
        {
            return;
        }

        // Every physics step once the pop-ups fall: the find fills a list kept for it, not a new array each time.
        Scene.FindAllWithTag("popUps", popUps);
        foreach (var popUp in popUps)
        {
            if (popUp.GetComponent<Body>() is { } body)
            {
                body.UseGravity = true;
            }
        }
    }

    private void Release(string[] tags, float direction, float zMin, float zMax)
    {
        foreach (string tag in tags)
        {
            foreach (var car in Scene.FindAllWithTag(tag))
            {
                float z = car.Transform.Position.Z;
                if (!(zMin < z && z < zMax))
                {
                    continue;
                }

                float minSpeed = Random.Range(carSpeed - carSpeedRange, carSpeed);
                float maxSpeed = Random.Range(carSpeed, carSpeed + carSpeedRange);
                Toolkit().singleDirectionObstacleMovementOBJECTS([car], minSpeed, maxSpeed, direction, direction, 0, 0, 0, 0);
            }
        }
    }

    private void randomPositionPBWTriggers()
    {
        float[] bandEnds = [x1, x2, x3, x4, x5, x6, x7, x8, x9];
        foreach (var trigger in Scene.FindAllWithTag("trainTrigger"))
        {
            int crossroad = CrossroadNumber(trigger.Name);
            float z = crossroad > 0
                ? Random.Range(bandEnds[crossroad - 1] - TriggerBand, bandEnds[crossroad - 1])
                : Random.Range(OtherTriggerZMin, OtherTriggerZMax);
            var position = new Vector3(0, TriggerHeight, z);
            if (trigger.GetComponent<Body>() is { } body)
            {
                body.Position = position;
            }
            else
            {
                trigger.Transform.Position = position;
            }
        }
    }

    /// <summary>1 to 9 for a trigger named exactly "T1" ... "T9", 0 for any other name.</summary>
    private static int CrossroadNumber(string name)
    {
        for (int k = 1; k <= Crossroads; k++)
        {
            if (string.Equals(name, "T" + k.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal))
            {
                return k;
            }
        }

        return 0;
    }

    private void changeLights() => SpeedLighting.Follow(Scene, player, DifficultyLevel);

    public IEnumerable<string> SceneProblems(Scene scene) =>
        SceneExpectations.One<level51to59>(scene)
            .Concat(SceneExpectations.One<dynamicMovingObstacles>(scene))
            .Concat(SceneExpectations.Tagged(scene, "Player", withBody: true))
            .Concat(PopUpsThatFall(scene))
            .Concat(SceneExpectations.Tagged(scene, "SDMO_ZPlus", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "SDMO_ZMinus", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "SDMO_XPlus", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "SDMO_XMinus", withBody: true))
            .Concat(SceneExpectations.TaggedTriggers(scene, "trainTrigger"))
            .Concat(SceneExpectations.TaggedWith<crossRoadTrigger>(scene, "trainTrigger"))
            .Concat(CrossroadTriggers(scene));

    /// <summary>Pop-ups carry a body that is not kinematic, so that gravity alone brings them down.</summary>
    private static IEnumerable<string> PopUpsThatFall(Scene scene) =>
        SceneExpectations.Tagged(scene, "popUps", withBody: true)
            .Concat(scene.FindAllWithTag("popUps").Where(o => o.GetComponent<Body>() is { IsKinematic: true }).Take(3)
                .Select(o => $"object \"{o.Name}\" tagged \"popUps\" is kinematic and would not fall"));

    private static IEnumerable<string> CrossroadTriggers(Scene scene)
    {
        var names = scene.FindAllWithTag("trainTrigger").Select(o => o.Name).ToList();
        for (int k = 1; k <= Crossroads; k++)
        {
            string name = "T" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
            int count = names.Count(n => n == name);
            if (count != 1)
            {
                yield return $"the scene must hold one crossroad trigger \"{name}\" tagged \"trainTrigger\", it holds {count}";
            }
        }
    }

    private dynamicMovingObstacles Toolkit() =>
        Scene.FindFirst<dynamicMovingObstacles>() ?? throw new InvalidOperationException("no dynamicMovingObstacles in the scene");
}
