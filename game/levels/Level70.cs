/*
 * Builds the level in two stages, then keeps it moving. Activation scatters the bonus set, makes
 * the copies, lays the track and sets the lights; scene start then scatters those copies, sets the
 * damage tags and turns on gravity, so the copies must exist by then. After that, physics steps
 * turn the spinners and refresh the lights, while frames poll the finish flag and the heights of
 * the falling objects. Objects are reached by tag through the scene's one dynamicMovingObstacles,
 * so a tag must match in the lists here, in the damage tags and in SceneProblems.
 */
using Rollway.Game.Flow;
using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>
/// The controller of the last special level: a track of sections laid one every 50 units between wall
/// sections, spinning obstacles held over the road, and point objects raining from high above that pass
/// through everything until they come down to height 40 and turn solid. Every light keeps one fixed
/// intensity, except the "headLamp", whose range follows the ball's forward speed. The finish unlocks
/// the fifth skin.
/// </summary>
public class SpecialLevel70 : Component, ISceneRequirements
{
    public const string HeadLampName = DamageMode.HeadLampName;
    public const float HeadLampRangePerSpeed = 0.1f;
    /// <summary>
    /// With a tenth of a unit of range per unit of speed, this ceiling is reached at a forward
    /// speed of 55.7.
    /// </summary>
    public const float HeadLampMaxRange = 5.57f;
    /// <summary>
    /// Shared by the per-frame solidity switch and the scene check in FallingObjects, so changing
    /// it moves both.
    /// </summary>
    public const float SolidBelowHeight = 40f;

    private const string SkinKey = "playerMaterial5";
    private const int ObstacleCopies = 15;
    private const int SpinnerCopies = 25;
    private const int SectionCopies = 25;
    private const float SectionSpacing = 50f;
    private const float SpinSpeed = 5000f;

    public Material? specialSkin;
    public float LightIntensity;
    private readonly string[] ROPBonus = ["BPinSet"];
    private readonly string[] ROPObstacles = ["10Point", "20Point"];
    private readonly string[] ROPObstacles2 = ["5Point"];
    private readonly string[] ROPObstacles3 = ["speedBumps"];
    private readonly string[] DUPTrack = ["groundSection"];
    private readonly string[] DUPWalls = ["wallSection"];
    private readonly string[] DUPObstacles = ["5Point", "10Point", "20Point", "speedBumps"];
    private readonly string[] DUPSpinning = ["movingObstacle"];
    private readonly string[] ActGravObstacles = ["5Point", "10Point", "20Point"];
    /// <summary>
    /// Needed from activation on, not just during play: changeLighting runs there too and throws if
    /// it meets the headlamp while this is empty or has no Body.
    /// </summary>
    public GameObject? player;
    private readonly List<Light> lights = [];

    protected override void OnActivate()
    {
        Menu.displayDamage = true;
        var toolkit = Toolkit();
        toolkit.RandomizeObstaclePosition(ROPBonus, -5, 5, 0, 0, 1000, 1200);
        toolkit.duplicateObstacles(DUPObstacles, ObstacleCopies);
        toolkit.duplicateObstacles(DUPSpinning, SpinnerCopies);
        createTrack();
        changeLighting();
    }

    protected override void OnSceneStart()
    {
        var toolkit = Toolkit();
        // The lowest height here is 60, and 150 in the next call, so the point objects start above
        // SolidBelowHeight.
        toolkit.RandomizeObstaclePosition(ROPObstacles, -8, 8, 60, 500, 100, 1200);
        toolkit.RandomizeObstaclePosition(ROPObstacles2, -9, 9, 150, 1000, 50, 1200);
        toolkit.RandomizeObstaclePosition(ROPObstacles3, -5, 5, 20, 55, 55, 1200);
        toolkit.RandomizeObstaclePosition(DUPSpinning, -5, 5, 5, 8, 50, 1200);
        DamageMode.Enter(specialSkin);
        PlayerCollision.startTraffic = false;
        PlayerCollision.DamageTags5 = ["5Point"];
        PlayerCollision.DamageTags10 = ["10Point"];
        PlayerCollision.DamageTags20 = ["20Point"];
        // The speed bumps and spinners are scattered above but are not in this list, so this call
        // leaves them out of the fall.
        toolkit.activateGravity(ActGravObstacles);
    }

    protected override void OnPhysicsStep()
    {
        Toolkit().spinObjects(DUPSpinning, 0, 0, SpinSpeed, false);
        changeLighting();
    }

    protected override void OnFrame()
    {
        // Polled each frame; while the flag stays true the same value is stored again, which
        // changes nothing.
        if (EndTrigger.levelCompleted)
        {
            Store.SetString(SkinKey, "unlocked");
        }

        var toolkit = Toolkit();
        // Heights change as the objects fall, so this is asked every frame. The two lists together
        // cover the three falling tags.
        toolkit.setTriggerBasedOnVerticalLocation(ROPObstacles, SolidBelowHeight);
        toolkit.setTriggerBasedOnVerticalLocation(ROPObstacles2, SolidBelowHeight);
    }

    private void createTrack()
    {
        var toolkit = Toolkit();
        toolkit.duplicateObstacles(DUPTrack, SectionCopies);
        // Positioning comes after copying so that the copies are spread out too. The walls below
        // use the same count and spacing, which keeps them in step with the ground.
        toolkit.SeqObjectPositioning(DUPTrack, 0, 0, SectionSpacing, 0, 0, 0);
        toolkit.duplicateObstacles(DUPWalls, SectionCopies);
        toolkit.SeqObjectPositioning(DUPWalls, 0, 0, SectionSpacing, 0, 0, 0);
    }

    private void changeLighting()
    {
        // Every physics step: the list is kept, not made anew each time.
        Scene.FindAll(lights);
        foreach (var light in lights)
        {
            if (light.GameObject.Name == HeadLampName)
            {
                var body = player?.GetComponent<Body>() ?? throw new InvalidOperationException("SpecialLevel70.player has no Body");
                // A speed of 30 gives a range of 3, 80 would give 8 and is held at 5.57, and -10
                // gives -1. The headlamp's intensity is left alone here.
                light.Range = HeadLampRange(body.Velocity.Z);
            }
            else
            {
                light.Intensity = LightIntensity;
            }
        }
    }

    /// <summary>The headlamp's reach at a forward speed: a tenth of it, capped, and below zero when rolling back.</summary>
    public static float HeadLampRange(float forwardSpeed) => MathF.Min(forwardSpeed * HeadLampRangePerSpeed, HeadLampMaxRange);

    public IEnumerable<string> SceneProblems(Scene scene)
    {
        // With no controller in the scene, the count check reports it and the skin is reported as
        // unset as well, while the intensity and player checks add nothing.
        var controller = scene.FindFirst<SpecialLevel70>();
        return SceneExpectations.One<SpecialLevel70>(scene)
            .Concat(SceneExpectations.One<dynamicMovingObstacles>(scene))
            .Concat(SceneExpectations.Set(controller?.specialSkin, "SpecialLevel70.specialSkin"))
            .Concat(controller is { LightIntensity: <= 0 } ? ["SpecialLevel70.LightIntensity is not set"] : [])
            .Concat(controller is null ? [] : SceneExpectations.Reference<Body>("SpecialLevel70", "player", controller.player))
            .Concat(scene.FindAll<Light>().Any(l => l.GameObject.Name == HeadLampName) ? [] : [$"no light is named \"{HeadLampName}\""])
            .Concat(SceneExpectations.Tagged(scene, "groundSection"))
            .Concat(SceneExpectations.Tagged(scene, "wallSection"))
            .Concat(FallingObjects(scene, "5Point"))
            .Concat(FallingObjects(scene, "10Point"))
            .Concat(FallingObjects(scene, "20Point"))
            .Concat(SceneExpectations.Tagged(scene, "speedBumps"))
            .Concat(SceneExpectations.Tagged(scene, "movingObstacle", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "BPinSet"))
            .Concat(SceneExpectations.Trigger(scene, "Finish"));
    }

    /// <summary>Falling objects need a body to fall and a collider that starts as a trigger, so they pass through while high.</summary>
    private static IEnumerable<string> FallingObjects(Scene scene, string tag)
    {
        var tagged = scene.FindAllWithTag(tag);
        if (tagged.Length == 0)
        {
            return [$"no active object is tagged \"{tag}\""];
        }

        // Each of the two faults is listed for at most three objects, so one tag yields up to six
        // messages. A missing collider counts like a solid one, but only above height 40; an
        // object at exactly 40 or lower may start solid.
        return tagged.Where(o => o.GetComponent<Body>() is null).Take(3).Select(o => $"object \"{o.Name}\" tagged \"{tag}\" has no Body")
            .Concat(tagged.Where(o => o.GetComponent<Collider>() is not { IsTrigger: true } && o.Transform.Position.Y > SolidBelowHeight).Take(3)
                .Select(o => $"object \"{o.Name}\" tagged \"{tag}\" has no trigger collider"));
    }

    private dynamicMovingObstacles Toolkit() =>
        Scene.FindFirst<dynamicMovingObstacles>() ?? throw new InvalidOperationException("no dynamicMovingObstacles in the scene");
}
