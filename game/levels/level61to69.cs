using System.Numerics;
using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>
/// The controller of levels 61-69: lays a long track out of copies of one piece at activation, fires a salvo
/// of projectiles down the track at the ball whenever it jumps and none is in flight, and every physics step
/// may start a piece of the ground vanishing (yellow, a second later red, a second after that gone). From
/// difficulty 6 the lights follow the ball's forward speed.
/// </summary>
public class level61to69 : Component, ISceneRequirements
{
    public const int WideSpreadFrom = 7;
    public const int TrackCopies = 313;
    public const float WaitingZ = 1250f;
    public const float TrackedBelowZ = 1200f;
    public const float BoostBelowSpeed = 150f;
    private const float NarrowSpread = 3f;
    private const float WideSpread = 5f;
    private const float WarningSeconds = 1f;
    private const float TrackStartZ = 2f;
    private const float TrackPitch = 4f;

    public int DifficultyLevel;

    private readonly string[] DUPTrack = ["groundSection"];
    private readonly string[] resetObjects = ["movingObstacle"];
    private readonly string[] dupRGTags = ["movingObstacle"];

    public GameObject? player;
    public Material? blue;
    public Material? yellow;
    public Material? red;
    public Material? clear;
    public float projectileLaunchForce;
    private float boostForce;
    private bool canRGfire = true;
    private bool salvo1;
    private int xDistance = (int)NarrowSpread;
    private int yDistance = (int)NarrowSpread;
    private GameObject[] groundObjects = [];
    private GameObject? selectedGO;
    private readonly List<GameObject> projectiles = [];

    private static readonly Quaternion AlongTheTrack = Rotations.FromEulerDegrees(270, 0, 0);

    /// <summary>The chance in a hundred, per physics step, that a piece of ground starts to vanish.</summary>
    public static int VanishChance(int d) => 24 + (2 * d);

    protected override void OnActivate()
    {
        createTrack(DifficultyLevel);
        if (DifficultyLevel >= WideSpreadFrom)
        {
            xDistance = (int)WideSpread;
            yDistance = (int)WideSpread;
        }
    }

    protected override void OnSceneStart()
    {
        groundObjects = Scene.FindAllWithTag("ground");
        ResetProjectiles();
        boostForce = projectileLaunchForce * 1000f;
        foreach (var camera in Scene.FindAll<Camera>().Where(c => c.IsMain))
        {
            camera.BackgroundColor = new Color(0, 0, 0);
        }
    }

    protected override void OnFrame()
    {
        if (!BallMovement.jump)
        {
            return;
        }

        var p = (player ?? throw new InvalidOperationException("level61to69.player is not set")).Transform.Position;
        if (!canRGfire)
        {
            return;
        }

        canRGfire = false;
        StopProjectiles();
        Toolkit().dynamicFireControl(
            resetObjects, -9, 9, 1, 15, WaitingZ, WaitingZ, p.X, p.Y, WaitingZ, xDistance, yDistance, 0,
            0, 0, -projectileLaunchForce, 0, 0, projectileLaunchForce * 0.5f, false, false);
        salvo1 = true;
    }

    protected override void OnPhysicsStep()
    {
        changeLights();
        if (salvo1)
        {
            trackProjectiles();
        }

        removeRandomTrackPiece();
    }

    private void createTrack(int difficultyLevel)
    {
        Toolkit().duplicateObstacles(dupRGTags, difficultyLevel);
        LayTrack();
        Toolkit().SeqObjectPositioning(DUPTrack, 0, 0, TrackPitch, 0, 0, TrackStartZ);
    }

    /// <summary>
    /// Copies each track piece where the row will put it rather than on top of the piece: a few hundred static
    /// colliders stacked in one spot make every later one slower to place and to move. The row is laid by
    /// the toolkit afterwards all the same, in the order it finds the pieces: originals first, then each one's
    /// copies in turn.
    /// </summary>
    private void LayTrack()
    {
        var scene = Scene;
        var originals = scene.FindAllWithTag(DUPTrack[0]);
        for (int k = 0; k < originals.Length; k++)
        {
            var go = originals[k];
            for (int i = 0; i < TrackCopies; i++)
            {
                if (scene.Objects.Count >= dynamicMovingObstacles.SceneObjectBudget)
                {
                    Log.Error($"{this}: the scene holds {scene.Objects.Count} objects, the most a scene may; the track is cut short");
                    return;
                }

                int place = originals.Length + (k * TrackCopies) + i;
                var t = go.Transform;
                scene.Instantiate(go, new Vector3(0, 0, TrackStartZ + (place * TrackPitch)), t.Rotation, parent: null);
            }
        }
    }

    private void trackProjectiles()
    {
        bool inFlight = true;
        float dt = Time.DeltaTime;
        // Every physics step of a salvo: the finds fill a list kept for it rather than a new array each time.
        Scene.FindAllWithTag("movingObstacle", projectiles);
        foreach (var go in projectiles)
        {
            var body = go.GetComponent<Body>();
            if (body is null)
            {
                continue;
            }

            body.GameObject.Transform.Rotation = AlongTheTrack;
            inFlight = false;
            if (body.Position.Z < TrackedBelowZ)
            {
                float speed = body.Velocity.Length();
                if (speed < BoostBelowSpeed)
                {
                    body.AddForce(new Vector3(0, 0, -BoostPush(body, speed, dt)));
                }

                inFlight = true;
                if (body.Position.Z < 0)
                {
                    ResetProjectiles();
                    inFlight = false;
                }
            }
        }

        canRGfire = !inFlight;
    }

    /// <summary>
    /// The push of one boost: boostForce over the step, but never more than brings the projectile up to the boost
    /// speed. Boosts are a thousand times the launch push, so one full boost would throw a projectile
    /// thousands of units a second, through the ball unseen and off the track in two steps.
    /// </summary>
    private float BoostPush(Body body, float speed, float dt) =>
        MathF.Min(boostForce * dt, (BoostBelowSpeed - speed) * body.Mass / dt);

    private void removeRandomTrackPiece()
    {
        int r = Random.Range(0, 100);
        if (r <= 75 - (2 * DifficultyLevel))
        {
            return;
        }

        if (groundObjects.Length == 0)
        {
            return;
        }

        int k = Random.Range(0, groundObjects.Length);
        selectedGO = groundObjects[k];
        if (blue is not null)
        {
            Look(selectedGO).SharedMaterial = yellow;
            Invoke(nameof(yellow2red), WarningSeconds);
        }
    }

    private void yellow2red()
    {
        Look(selectedGO).SharedMaterial = red;
        Invoke(nameof(red2dead), WarningSeconds);
    }

    private void red2dead()
    {
        Look(selectedGO).SharedMaterial = clear;
        var collider = selectedGO!.GetComponent<Collider>() ?? throw new InvalidOperationException($"ground piece \"{selectedGO.Name}\" has no Collider");
        collider.Enabled = false;
    }

    /// <summary>
    /// A salvo starts from rest. The launch adds its push to whatever the projectiles were doing, and the jump
    /// flag relaunches on every frame until the ball is off the ground: pushes piled up that way (each doubled
    /// once past 50 a second) sent the bolts down the track at several hundred units a second, too fast to dodge.
    /// </summary>
    private void StopProjectiles()
    {
        foreach (string tag in resetObjects)
        {
            foreach (var go in Scene.FindAllWithTag(tag))
            {
                if (go.GetComponent<Body>() is { } body)
                {
                    body.Velocity = Vector3.Zero;
                }
            }
        }
    }

    private void changeLights() => SpeedLighting.Follow(Scene, player, DifficultyLevel);

    private void ResetProjectiles() => Toolkit().resetPositionsTag(resetObjects, 0, 5, WaitingZ, 0, 0, 0, true);

    private static Renderer Look(GameObject? piece) =>
        piece?.GetComponent<Renderer>() ?? throw new InvalidOperationException($"ground piece \"{piece?.Name}\" has no Renderer");

    public IEnumerable<string> SceneProblems(Scene scene) =>
        SceneExpectations.One<level61to69>(scene)
            .Concat(SceneExpectations.One<dynamicMovingObstacles>(scene))
            .Concat(SceneExpectations.Reference<Body>(nameof(level61to69), nameof(player), player))
            .Concat(SceneExpectations.Set(blue, $"{nameof(level61to69)}.{nameof(blue)}"))
            .Concat(SceneExpectations.Set(yellow, $"{nameof(level61to69)}.{nameof(yellow)}"))
            .Concat(SceneExpectations.Set(red, $"{nameof(level61to69)}.{nameof(red)}"))
            .Concat(SceneExpectations.Set(clear, $"{nameof(level61to69)}.{nameof(clear)}"))
            .Concat(LaunchForce())
            .Concat(SceneExpectations.Tagged(scene, "groundSection"))
            .Concat(SceneExpectations.Tagged(scene, "ground"))
            .Concat(SceneExpectations.TaggedWith<Renderer>(scene, "ground"))
            .Concat(SceneExpectations.TaggedWith<Collider>(scene, "ground"))
            .Concat(SceneExpectations.Tagged(scene, "movingObstacle", withBody: true))
            .Concat(RestingPlace(scene));

    private IEnumerable<string> LaunchForce()
    {
        if (!(projectileLaunchForce > 0))
        {
            yield return $"{nameof(level61to69)}.{nameof(projectileLaunchForce)} must be above 0, it is {projectileLaunchForce}";
        }
    }

    /// <summary>
    /// The projectiles are put back at the far end with gravity on: something solid that does not vanish (not
    /// ground, not a projectile) must catch them there.
    /// </summary>
    private static IEnumerable<string> RestingPlace(Scene scene)
    {
        if (scene.Physics is not { } physics)
        {
            yield break;
        }

        bool caught = physics.OverlapSphere(new Vector3(0, -0.1f, WaitingZ), 0.2f)
            .Any(c => !c.IsTrigger && !c.CompareTag("ground") && !c.CompareTag("movingObstacle") && c.GetComponent<Body>() is null);
        if (!caught)
        {
            yield return $"nothing solid but ground under (0, 0, {WaitingZ}) for the waiting projectiles to rest on";
        }
    }

    private dynamicMovingObstacles Toolkit() =>
        Scene.FindFirst<dynamicMovingObstacles>() ?? throw new InvalidOperationException("no dynamicMovingObstacles in the scene");
}
