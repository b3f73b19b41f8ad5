/*
 * Turns the static flags and the hit count held by PlayerCollision into events of a special level,
 * polled once a frame in OnFrame. The cannon shot and the fence shock run as timed sequences that
 * spread over later frames, while the plate's hit count is handled in stages by BreakablePlate40,
 * whose latches hold the one-time steps to a single run. The swarm is copied, scattered and moved
 * by the scene's dynamicMovingObstacles, reached through Toolkit and addressed by tag.
 * SceneProblems checks references and tagged objects, since much of this code passes over a
 * missing one in silence.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Platform.Audio;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Rollway.Platform.Settings;
using Rollway.Platform.Timing;

namespace Rollway.Game.Levels;

/// <summary>
/// The controller of the second special level: each hit on the breakable plate advances the point
/// thieves a stage (twenty copies each, then scattered into the box over the last stretch, then the plate
/// gone, the lights changed and the swarm tumbling), the firing pin fires the cannon, the sign shows once
/// its trigger is passed, and a touched fence glows. The finish unlocks the second skin.
/// </summary>
public class SpecialLevel40 : Component, ISceneRequirements
{
    private const string SkinKey = "playerMaterial2";
    private const int CopiesPerThief = 20;
    private const float CannonForce = 20000f;
    private const float FlashSeconds = 0.05f;
    private const int FlashCount = 5;

    public int LightIntensity;
    /// <summary>
    /// Counts the passes of ElectricFenceShock, which sets it to 0 when it starts and again when it
    /// ends.
    /// </summary>
    private int x;
    public GameObject? player;
    public GameObject? breakablePlate;
    public GameObject? sign;
    public Material? specialSkin;
    private Material? FOMat;
    /// <summary>
    /// Latches for the three plate stages. They belong to this component, so a new instance starts
    /// with all of them false.
    /// </summary>
    private bool PTdup;
    private bool PTrandom;
    private bool PTactive;
    private readonly string[] dupGOTags = ["pointThief"];

    protected override void OnActivate()
    {
        Menu.displayDamage = true;
        sign?.SetActive(false);
    }

    protected override void OnSceneStart()
    {
        DamageMode.Enter(specialSkin);
        PlayerCollision.DamageTags5 = ["pointThief", "electricFence"];
    }

    protected override void OnFrame()
    {
        if (PlayerCollision.firingPinHit)
        {
            StartSequence(cannonFire());
            // Cleared in the frame that reads it, so one hit gives one shot; left set, it would
            // start a new sequence in every frame.
            PlayerCollision.firingPinHit = false;
            sign?.SetActive(false);
        }

        if (PlayerCollision.signTrigger)
        {
            sign?.SetActive(true);
        }

        BreakablePlate40();
        // The shock starts only on a hit fence; a sequence made every frame to find that out was garbage.
        if (PlayerCollision.hitFence)
        {
            StartSequence(ElectricFenceShock());
        }

        if (EndTrigger.levelCompleted)
        {
            Store.SetString(SkinKey, "unlocked");
        }
    }

    private void BreakablePlate40()
    {
        // The count keeps its value between hits, so the first two stages need a latch as well as
        // a match. At count 1 the copies are made in the first frame, and later frames at 1 fall
        // through all three branches.
        int count = PlayerCollision.BPCount;
        if (count == 1 && !PTdup)
        {
            duplicatePTs();
            Log.Info("PTs created");
            PTdup = true;
        }
        else if (count == 2 && !PTrandom)
        {
            randomizePTs();
            Log.Info("PTs randomized");
            PTrandom = true;
        }
        else if (count >= 3)
        {
            // From the third hit on, this branch runs in every frame: the thieves are given
            // movement each time, while putting the plate away and setting the lights only repeat
            // the same state. The sounds need the latch, or they would be started again in each
            // frame.
            breakablePlate?.SetActive(false);
            animatePTs();
            changeLighting();
            if (!PTactive)
            {
                foreach (var go in Scene.FindAllWithTag("pointThief"))
                {
                    go.GetComponent<AudioSource>()?.Play();
                }

                PTactive = true;
            }
        }
    }

    /// <summary>
    /// This call and the two below pass the same tag list, so what each stage touches depends on
    /// which objects carry the tag at that moment.
    /// </summary>
    private void duplicatePTs() => Toolkit().duplicateObstacles(dupGOTags, CopiesPerThief);

    /// <summary>
    /// Lower and upper bounds for x, y and z in turn: a box 36 units across, 17 high and 479 long.
    /// </summary>
    private void randomizePTs() => Toolkit().RandomizeObstaclePosition(dupGOTags, -18, 18, 208, 225, 4816, 5295);

    private void animatePTs() => Toolkit().RandomizeObstacleMovement(dupGOTags, 50, 1000, -179, 180, -179, 180, -179, 180);

    private void changeLighting()
    {
        foreach (var light in Scene.FindAll<Light>())
        {
            light.Intensity = LightIntensity;
        }
    }

    private IEnumerator<Wait?> cannonFire()
    {
        Scene.FindWithTag("firingPin")?.GetComponent<AudioSource>()?.Play();
        yield return Wait.ForSeconds(1f);
        // The step time is read after the one-second wait, not when the pin was hit: a step of
        // 0.02 s gives a push of 400 along z. Without a player or its Body the sound plays and no
        // push follows.
        player?.GetComponent<Body>()?.AddForce(new Vector3(0, 0, Time.DeltaTime * CannonForce));
    }

    private IEnumerator<Wait?> ElectricFenceShock()
    {
        // A sequence that begins when the flag is already clear ends here without touching a
        // material.
        if (!PlayerCollision.hitFence)
        {
            yield break;
        }

        // Null when no fence object is recorded or it has no Renderer; the keyword calls then do
        // nothing, and the sequence only waits and clears the flags.
        FOMat = PlayerCollision.fenceObject?.GetComponent<Renderer>()?.Material;
        x = 0;
        FOMat?.EnableKeyword(Material.EmissionKeyword);
        yield return Wait.ForSeconds(FlashSeconds);

        // With reduced motion the fence glows steadily for the same time instead of flashing.
        bool steady = SettingsService.Of(Engine).IsOn(OptionCatalog.ReducedMotion);
        while (true)
        {
            if (!steady)
            {
                FOMat?.DisableKeyword(Material.EmissionKeyword);
            }

            x++;
            // For one sequence running by itself, there is one wait before the loop and four
            // inside it, so 5 * 0.05 = 0.25 s pass before the fifth pass leaves the loop here with
            // the glow off.
            if (x >= FlashCount)
            {
                FOMat?.DisableKeyword(Material.EmissionKeyword);
                break;
            }

            FOMat?.EnableKeyword(Material.EmissionKeyword);
            yield return Wait.ForSeconds(FlashSeconds);
        }

        PlayerCollision.fenceObject = null;
        // Clearing the flag stops OnFrame from starting this sequence until it is set again.
        PlayerCollision.hitFence = false;
        x = 0;
    }

    public IEnumerable<string> SceneProblems(Scene scene)
    {
        // May be null: the conditional accesses below then give null instead of throwing, and the
        // LightIntensity pattern does not match, so a missing controller adds no message about the
        // light.
        var controller = scene.FindFirst<SpecialLevel40>();
        return SceneExpectations.One<SpecialLevel40>(scene)
            .Concat(SceneExpectations.One<dynamicMovingObstacles>(scene))
            .Concat(SceneExpectations.Set(controller?.player, "SpecialLevel40.player"))
            .Concat(SceneExpectations.Set(controller?.player?.GetComponent<Body>(), "the Body of SpecialLevel40.player"))
            .Concat(SceneExpectations.Set(controller?.breakablePlate, "SpecialLevel40.breakablePlate"))
            .Concat(SceneExpectations.Set(controller?.sign, "SpecialLevel40.sign"))
            .Concat(SceneExpectations.Set(controller?.specialSkin, "SpecialLevel40.specialSkin"))
            .Concat(controller is { LightIntensity: <= 0 } ? ["SpecialLevel40.LightIntensity is not set"] : [])
            .Concat(SceneExpectations.Tagged(scene, "pointThief", withBody: true))
            .Concat(SceneExpectations.TaggedWith<AudioSource>(scene, "pointThief"))
            .Concat(SceneExpectations.Tagged(scene, "BreakablePlate"))
            .Concat(SceneExpectations.Trigger(scene, "firingPin"))
            .Concat(SceneExpectations.TaggedWith<AudioSource>(scene, "firingPin"))
            .Concat(SceneExpectations.Trigger(scene, "signTrigger"))
            .Concat(SceneExpectations.Tagged(scene, "electricFence"))
            .Concat(SceneExpectations.TaggedWith<Collider>(scene, "electricFence"))
            .Concat(SceneExpectations.TaggedWith<Renderer>(scene, "electricFence"))
            .Concat(scene.FindAll<Light>().Count == 0 ? ["the scene holds no light"] : [])
            .Concat(SceneExpectations.Trigger(scene, "Finish"));
    }

    /// <summary>
    /// Searches the scene at each call and throws when the component is absent, so a wrongly built
    /// scene fails at the first plate stage instead of playing on without its swarm.
    /// </summary>
    private dynamicMovingObstacles Toolkit() =>
        Scene.FindFirst<dynamicMovingObstacles>() ?? throw new InvalidOperationException("no dynamicMovingObstacles in the scene");
}
