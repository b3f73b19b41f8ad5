using Rollway.Game.Flow;
using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>
/// The controller of the fourth special level, the raining track: at activation it lays the road out of
/// 625 copies of its one ground piece, gives every point object fifteen copies, scatters the bowling-pin
/// sets near the end and sets the lights; at scene start it lifts the point objects high over the road and
/// lets them fall. Each point object costs the damage its tag names; the finish unlocks the fourth skin.
/// </summary>
public class SpecialLevel60 : Component, ISceneRequirements
{
    private const string SkinKey = "playerMaterial4";
    private const int ObjectCopies = 15;
    private const int TrackCopies = 625;
    private const float TrackPieceLength = 2f;

    public Material? specialSkin;
    public float LightIntensity;
    private readonly string[] ROPBonus = ["BPinSet"];
    private readonly string[] ROPObstacles = ["10Point", "20Point"];
    private readonly string[] ROPObstacles2 = ["5Point"];
    private readonly string[] DUPTrack = ["ground"];
    private readonly string[] DUPObstacles = ["5Point", "10Point", "20Point"];
    private readonly string[] ActGravObstacles = ["5Point", "10Point", "20Point"];

    protected override void OnActivate()
    {
        Menu.displayDamage = true;
        Toolkit().RandomizeObstaclePosition(ROPBonus, -5, 5, 0, 0, 1000, 1200);
        Toolkit().duplicateObstacles(DUPObstacles, ObjectCopies);
        createTrack();
        changeLighting();
    }

    protected override void OnSceneStart()
    {
        Toolkit().RandomizeObstaclePosition(ROPObstacles, -8, 8, 50, 500, 100, 1200);
        Toolkit().RandomizeObstaclePosition(ROPObstacles2, -9, 9, 150, 1000, 50, 1200);
        DamageMode.Enter(specialSkin);
        PlayerCollision.startTraffic = false;

        // The falling objects carry "10Point" and "20Point"; lists naming "10Points" and "20Points" would
        // let the heavy objects hit the ball for nothing, so the lists name the tags the objects carry.
        PlayerCollision.DamageTags5 = ["5Point"];
        PlayerCollision.DamageTags10 = ["10Point"];
        PlayerCollision.DamageTags20 = ["20Point"];
        Toolkit().activateGravity(ActGravObstacles);
    }

    protected override void OnPhysicsStep()
    {
        if (EndTrigger.levelCompleted)
        {
            Store.SetString(SkinKey, "unlocked");
        }
    }

    private void createTrack()
    {
        Toolkit().duplicateObstacles(DUPTrack, TrackCopies);
        Toolkit().SeqObjectPositioning(DUPTrack, 0, 0, TrackPieceLength, 0, 0, 0);
    }

    private void changeLighting()
    {
        foreach (var light in Scene.FindAll<Light>())
        {
            if (light.GameObject.Name != DamageMode.HeadLampName)
            {
                light.Intensity = LightIntensity;
            }
        }
    }

    public IEnumerable<string> SceneProblems(Scene scene)
    {
        var controller = scene.FindFirst<SpecialLevel60>();
        return SceneExpectations.One<SpecialLevel60>(scene)
            .Concat(SceneExpectations.One<dynamicMovingObstacles>(scene))
            .Concat(SceneExpectations.Set(controller?.specialSkin, "SpecialLevel60.specialSkin"))
            .Concat(controller is { LightIntensity: <= 0 } ? ["SpecialLevel60.LightIntensity is not set"] : [])
            .Concat(SceneExpectations.Tagged(scene, "ground"))
            .Concat(GroundProblems(scene))
            .Concat(SceneExpectations.Tagged(scene, "5Point", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "10Point", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "20Point", withBody: true))
            .Concat(SceneExpectations.Tagged(scene, "BPinSet"))
            .Concat(scene.FindAll<Light>().Any(l => l.GameObject.Name == DamageMode.HeadLampName) ? [] : ["the scene holds no light named \"headLamp\""])
            .Concat(SceneExpectations.Trigger(scene, "Finish"));
    }

    /// <summary>Each ground piece needs a slab the ball rolls on that the falling objects can wear through.</summary>
    private static IEnumerable<string> GroundProblems(Scene scene) =>
        scene.FindAllWithTag("ground")
            .Where(o => o.GetComponentInChildren<floorCollision>() is not { } wear || wear.GameObject.GetComponent<Collider>() is null)
            .Take(3)
            .Select(o => $"object \"{o.Name}\" tagged \"ground\" has no floorCollision on a collider");

    private dynamicMovingObstacles Toolkit() =>
        Scene.FindFirst<dynamicMovingObstacles>() ?? throw new InvalidOperationException("no dynamicMovingObstacles in the scene");
}
