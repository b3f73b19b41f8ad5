/*
 * Sets up a bowling level, then runs its lights and its reward. Activation resets the score,
 * places the pin sets, copies holes and speed bumps, and draws the whackers and their triggers;
 * scene start then scatters the holes and bumps, so the copying has to come first. In each frame
 * OnFrame queues a light change and, once EndTrigger reports the finish, turns pinScore into
 * stored bowling balls. SceneProblems gathers its messages from helpers that expect the scene as
 * it stands after activation.
 */
using System.Globalization;
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Rollway.Platform.Settings;

namespace Rollway.Game.Levels;

/// <summary>
/// The controller of the third special level, bowling under disco lights: holes and speed bumps copied
/// and scattered down the lane, one whacker of each of five pairs kept, the whacker triggers drawn into
/// their bands, the pin sets scattered over the pin deck, and three disco lights switched at random. Pins
/// knocked from their spots earn bowling balls at the finish, which also unlocks the third skin.
/// </summary>
public class SpecialLevel50 : Component, ISceneRequirements
{
    /// <summary>Pin points of the current attempt; each pin moved from its place adds 100.</summary>
    public static int pinScore;

    private const string SkinKey = "playerMaterial3";
    private const string BowlingBallsKey = "BowlingBalls";
    private const string TriggerTag = "specialLevelTrigger";
    /// <summary>
    /// At 100 points a pin, one ball takes 14 moved pins and two balls take 20.
    /// </summary>
    private const int OneBallScore = 1400;
    private const int TwoBallScore = 2000;
    private const float DiscoDelay = 2f;

    // Under reduced motion a light holds at least this long before another takes over.
    private const float SteadyDiscoSeconds = 1f;

    /// <summary>The whackers of each pair: the first is deactivated when 0 is drawn, the second when 1 is.</summary>
    public static readonly IReadOnlyList<(string Left, string Right)> WhackerPairs =
    [
        ("Whacker", "Whacker (5)"),
        ("Whacker (1)", "Whacker (6)"),
        ("Whacker (2)", "Whacker (7)"),
        ("Whacker (3)", "Whacker (8)"),
        ("Whacker (4)", "Whacker (9)"),
    ];

    /// <summary>The z band each named whacker trigger is drawn into; any other name gets the last band.</summary>
    public static readonly IReadOnlyList<(string Name, float ZMin, float ZMax)> TriggerBands =
    [
        ("T1", 155, 170),
        ("T2", 400, 415),
        ("T3", 625, 640),
        ("T4", 850, 865),
        ("T5", 1075, 1090),
    ];

    /// <summary>
    /// Begins where the T1 band ends, so a trigger with an unlisted name lands just beyond T1's
    /// stretch.
    /// </summary>
    private static readonly (float ZMin, float ZMax) OtherTriggerBand = (170, 190);

    public Material? specialSkin;
    public float LightIntensity;
    private readonly string[] ROPBonus = ["BPinSet"];
    private readonly string[] ROPObstacles = ["hole"];
    private readonly string[] ROPObstacles2 = ["speedBumps"];
    private readonly string[] DUPObstacles = ["hole", "speedBumps"];
    private Camera? mainCamera;
    public GameObject? DiscoLL;
    public GameObject? DiscoLC;
    public GameObject? DiscoLR;
    public bool TESTING;
    /// <summary>
    /// Keeps the award to one addition, although OnFrame goes on running after the finish.
    /// </summary>
    private bool BonusAdded;
    private int bonusBallsWon;
    /// <summary>
    /// Minus infinity makes the time since the last change infinite, so the first light under
    /// reduced motion need not wait.
    /// </summary>
    private double lastDiscoChange = double.NegativeInfinity;

    protected override void OnActivate()
    {
        Menu.displayDamage = true;
        // The score is static and outlives the scene; without the reset, pins of an earlier
        // attempt would count towards this one's balls.
        pinScore = 0;
        setLighting();
        // The pin deck starts at z = 1000, just beyond the holes and speed bumps, whose range in
        // OnSceneStart ends at 999.
        Toolkit().RandomizeObstaclePosition(ROPBonus, -5, 5, 0, 0, 1000, 1200);
        Toolkit().duplicateObstacles(DUPObstacles, 3);
        randomPickWhackers();
        randomPositionPBWTriggers();
        mainCamera = Scene.FindAll<Camera>().FirstOrDefault(c => c.IsMain);
        if (mainCamera is not null)
        {
            mainCamera.BackgroundColor = Color.Black;
        }

        if (TESTING)
        {
            // Replaces the stored count instead of adding to it, so a test run starts with exactly
            // one ball whatever was saved.
            Store.SetInt(BowlingBallsKey, 1);
        }
    }

    protected override void OnSceneStart()
    {
        // Equal bounds fix the height, 0.325 for holes and 1 for speed bumps, while x and z are
        // drawn.
        Toolkit().RandomizeObstaclePosition(ROPObstacles, -7, 7, 0.325f, 0.325f, 100, 999);
        Toolkit().RandomizeObstaclePosition(ROPObstacles2, -5, 5, 1, 1, 50, 999);
        DamageMode.Enter(specialSkin);
        PlayerCollision.startTraffic = false;
        PlayerCollision.DamageTags5 = ["5Point"];
        PlayerCollision.DamageTags10 = ["10Points"];
        PlayerCollision.DamageTags20 = ["PUSH_XMinus", "PUSH_XPlus"];
    }

    protected override void OnFrame()
    {
        // One call is queued per frame, each 2 s ahead, so the lights hold still for the first 2 s
        // and from then on randomNeonLight runs about once a frame.
        Invoke(nameof(randomNeonLight), DiscoDelay);
        if (EndTrigger.levelCompleted)
        {
            Store.SetString(SkinKey, "unlocked");
        }

        if (!EndTrigger.levelCompleted)
        {
            return;
        }

        // The first completed frame with 1400 points or more fixes the award. With 3 balls stored
        // and 2100 points, bonusBallsWon becomes 2 and 5 is written. Below 1400 the latch stays
        // open, so pins that still move after the finish can earn the ball.
        if (!BonusAdded && pinScore >= OneBallScore)
        {
            int stored = Store.GetInt(BowlingBallsKey, 0);
            bonusBallsWon++;
            if (pinScore >= TwoBallScore)
            {
                bonusBallsWon++;
            }

            Store.SetInt(BowlingBallsKey, stored + bonusBallsWon);
            // Logs the count from before the award, not the new total.
            Log.Info("curBwlBs = " + stored.ToString(CultureInfo.InvariantCulture));
            BonusAdded = true;
        }

        // Set in each frame after the finish, also when nothing was earned: below 1400 points it
        // reports 0 balls.
        GameManager.BATmessage = "You won " + bonusBallsWon.ToString(CultureInfo.InvariantCulture) + " BowlingBall PowerUps!";
    }

    private void setLighting()
    {
        foreach (var light in Scene.FindAll<Light>())
        {
            light.Intensity = LightIntensity;
        }
    }

    private void randomPickWhackers()
    {
        // All five draws first, then the changes.
        var random = Random;
        // The upper bound is excluded, so each draw is 0 or 1. Building the array runs the query
        // to its end here; left lazy, it would draw in between the changes below.
        int[] drawn = [.. WhackerPairs.Select(_ => random.Range(0, 2))];
        for (int i = 0; i < WhackerPairs.Count; i++)
        {
            // The drawn whacker is the one put away: 0 for the second pair deactivates "Whacker
            // (1)" and leaves "Whacker (6)" to swing.
            string name = drawn[i] == 0 ? WhackerPairs[i].Left : WhackerPairs[i].Right;
            Scene.FindByName(name)?.SetActive(false);
        }
    }

    private void randomPositionPBWTriggers()
    {
        var random = Random;
        foreach (var go in Scene.FindAllWithTag(TriggerTag))
        {
            var (zMin, zMax) = BandOf(go.Name);
            // Only z is drawn, within the band that belongs to the name: "T3" lands between 625
            // and 640, at x = 0 and y = 5.
            float z = random.Range(zMin, zMax);
            var position = new Vector3(0, 5, z);
            if (go.GetComponent<Body>() is { } body)
            {
                body.Position = position;
            }
            else
            {
                go.Transform.Position = position;
            }
        }
    }

    /// <summary>
    /// Names must match exactly, case included: "T1" gives 155 to 170, while "t1" or "T1 (1)" falls
    /// to the last band, 170 to 190.
    /// </summary>
    public static (float ZMin, float ZMax) BandOf(string name)
    {
        foreach (var (band, zMin, zMax) in TriggerBands)
        {
            if (string.Equals(name, band, StringComparison.Ordinal))
            {
                return (zMin, zMax);
            }
        }

        return OtherTriggerBand;
    }

    private void randomNeonLight()
    {
        // Drawn every time either way: the rest of the level sees the same random numbers.
        int state = Random.Range(0, 4);
        if (SettingsService.Of(Engine).IsOn(OptionCatalog.ReducedMotion))
        {
            // No flicker: a new light at most once a second, and the floor never goes dark.
            if (state == 0 || Time.SinceStart - lastDiscoChange < SteadyDiscoSeconds)
            {
                // Leaves the lights as they are; without reduced motion, state 0 goes on to switch
                // all three off.
                return;
            }

            // Times the accepted draws, not the visible changes: drawing the light that is already
            // on restarts the one-second hold too.
            lastDiscoChange = Time.SinceStart;
        }

        // The three tests exclude one another, so at most one of the lights is on: state 2 turns
        // DiscoLC on and the other two off.
        DiscoLL?.SetActive(state == 1);
        DiscoLC?.SetActive(state == 2);
        DiscoLR?.SetActive(state == 3);
    }

    public IEnumerable<string> SceneProblems(Scene scene)
    {
        // Null when the scene has no controller; the light helpers then receive null and report
        // their fields as not set.
        var controller = scene.FindFirst<SpecialLevel50>();
        return SceneExpectations.One<SpecialLevel50>(scene)
            .Concat(SceneExpectations.One<dynamicMovingObstacles>(scene))
            .Concat(SceneExpectations.Set(controller?.specialSkin, "SpecialLevel50.specialSkin"))
            .Concat(controller is { LightIntensity: <= 0 } ? ["SpecialLevel50.LightIntensity is not set"] : [])
            .Concat(DiscoLightProblems(controller?.DiscoLL, "DiscoLL"))
            .Concat(DiscoLightProblems(controller?.DiscoLC, "DiscoLC"))
            .Concat(DiscoLightProblems(controller?.DiscoLR, "DiscoLR"))
            .Concat(PinSetProblems(scene))
            .Concat(SceneExpectations.Tagged(scene, "hole"))
            .Concat(HoleProblems(scene))
            .Concat(SceneExpectations.Tagged(scene, "speedBumps"))
            .Concat(WhackerProblems(scene))
            .Concat(TriggerProblems(scene))
            .Concat(SceneExpectations.Tagged(scene, "5Point"))
            .Concat(SceneExpectations.Tagged(scene, "10Points"))
            .Concat(SceneExpectations.Tagged(scene, "PUSH_XMinus", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "PUSH_XPlus", withBody: true))
            .Concat(SceneExpectations.Trigger(scene, "Finish"));
    }

    /// <summary>
    /// Inactive children are searched as well, because randomNeonLight switches these objects off
    /// and a light that happens to be dark must not be reported as missing.
    /// </summary>
    private static IEnumerable<string> DiscoLightProblems(GameObject? light, string field)
    {
        if (light is null)
        {
            yield return $"SpecialLevel50.{field} is not set";
        }
        else if (light.GetComponentInChildren<Light>(includeInactive: true) is null)
        {
            yield return $"SpecialLevel50.{field}: object \"{light.Name}\" holds no Light";
        }
    }

    private static IEnumerable<string> PinSetProblems(Scene scene)
    {
        var sets = scene.FindAllWithTag("BPinSet");
        if (sets.Length == 0)
        {
            yield return "no active object is tagged \"BPinSet\"";
        }

        // One descendant with a pinCollision whose thisPin is set is enough for a set to pass. At
        // most three faulty sets are named, which keeps the report short when many share the same
        // mistake.
        foreach (var set in sets.Where(s => !Descendants(s).Any(d => d.GetComponent<pinCollision>() is { thisPin: not null })).Take(3))
        {
            yield return $"pin set \"{set.Name}\" holds no pin spot with a pinCollision and its pin";
        }
    }

    private static IEnumerable<string> HoleProblems(Scene scene)
    {
        var holes = scene.FindAllWithTag("hole");
        // Both conditions must hold on the same object: a holeTrigger on one child and a trigger
        // collider on another do not pass.
        foreach (var hole in holes.Where(h => !Descendants(h).Any(d => d.GetComponent<holeTrigger>() is not null && d.GetComponent<Collider>() is { IsTrigger: true })).Take(3))
        {
            yield return $"hole \"{hole.Name}\" has no trigger volume with a holeTrigger";
        }

        // Checked only when there are holes, since nothing needs the track's collider otherwise;
        // SceneProblems checks the tag itself separately.
        if (holes.Length > 0 && scene.FindByName("BaseTrack")?.GetComponent<BoxCollider>() is null)
        {
            yield return "the holes open the object named \"BaseTrack\", and the scene has none with a BoxCollider";
        }
    }

    private static IEnumerable<string> WhackerProblems(Scene scene)
    {
        // Seen after activation, when one whacker of each pair has been put away.
        foreach (var (left, right) in WhackerPairs)
        {
            int active = 0;
            foreach (string name in new[] { left, right })
            {
                // The search has to include inactive objects, or the whacker put away by
                // randomPickWhackers would be reported as missing.
                var whacker = scene.FindByNameIncludingInactive(name);
                if (whacker is null)
                {
                    yield return $"no object is named \"{name}\"";
                    continue;
                }

                if (whacker.GetComponent<Body>() is null)
                {
                    yield return $"whacker \"{name}\" has no Body";
                }

                // A missing whacker never gets here and so counts as not active. If its partner is
                // active the total is still 1, and only the missing name is reported.
                active += whacker.ActiveInHierarchy ? 1 : 0;
            }

            // Two active means that neither was put away, and zero that the pair cannot swing at
            // all.
            if (active != 1)
            {
                yield return $"of the whackers \"{left}\" and \"{right}\" {active} are active, not one";
            }
        }
    }

    private static IEnumerable<string> TriggerProblems(Scene scene)
    {
        var triggers = scene.FindAllWithTag(TriggerTag);
        // The index ties the two lists together: band i goes with whacker pair i, so "T3" must
        // swing "Whacker (2)" and "Whacker (7)". Adding or reordering entries in one list requires
        // the same change in the other.
        for (int i = 0; i < TriggerBands.Count; i++)
        {
            string name = TriggerBands[i].Name;
            var trigger = triggers.FirstOrDefault(t => t.Name == name);
            if (trigger is null)
            {
                yield return $"no active object named \"{name}\" is tagged \"{TriggerTag}\"";
                continue;
            }

            if (trigger.GetComponent<Collider>() is not { IsTrigger: true })
            {
                yield return $"whacker trigger \"{name}\" is not a trigger volume";
            }

            var swing = trigger.GetComponent<PBWTriggerCollision>();
            if (swing is null)
            {
                yield return $"whacker trigger \"{name}\" has no PBWTriggerCollision";
                continue;
            }

            var (left, right) = WhackerPairs[i];
            // An unset reference gives a null name, which differs from the expected one and is
            // reported like a wrong whacker.
            if (swing.WhackerXP?.Name != left || swing.WhackerXM?.Name != right)
            {
                yield return $"whacker trigger \"{name}\" must swing \"{left}\" (WhackerXP) and \"{right}\" (WhackerXM)";
            }
        }
    }

    /// <summary>
    /// Yields the root first and then each child's whole subtree, depth first, so a component on
    /// the set or hole itself counts as well as one further down.
    /// </summary>
    private static IEnumerable<GameObject> Descendants(GameObject root)
    {
        yield return root;
        foreach (var child in root.Transform.Children)
        {
            foreach (var d in Descendants(child.GameObject))
            {
                yield return d;
            }
        }
    }

    /// <summary>
    /// Activation calls this first for the pin sets, so a scene without the component throws there,
    /// before any whacker or trigger is changed.
    /// </summary>
    private dynamicMovingObstacles Toolkit() =>
        Scene.FindFirst<dynamicMovingObstacles>() ?? throw new InvalidOperationException("no dynamicMovingObstacles in the scene");
}
