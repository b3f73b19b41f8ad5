/*
 * Drives a special level through the engine's callbacks. Activation and scene start set static
 * switches in Menu, PowerUps, Score and PlayerCollision and scatter the obstacles; each frame
 * copies the traffic flag and watches for the finish; each physics step pushes the thieves and the
 * sweepers. The signal to launch passes from PlayerCollision.startTraffic to this component's own
 * copy and then to PushPointThieves, so scene start clears the flag before a frame can copy it.
 * Objects are found by tag, and SceneProblems reports a scene that lacks what those searches rely
 * on.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Platform.Audio;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>
/// The controller of the first special level: ice poles, rusty objects and point thieves drawn to new
/// places at every start, sweepers driven from side to side, and a swarm of point thieves that waits,
/// silent, until the ball passes the traffic start line and is then pushed at random every step. Every
/// contact costs damage points; the finish unlocks the first skin.
/// </summary>
public class specialLevel30 : Component, ISceneRequirements
{
    private const string SkinKey = "playerMaterial1";
    private const float SweepForce = 750f;
    private const float SweepBand = 6f;

    /// <summary>
    /// Scratch values, drawn anew for each thief in PushPointThieves and not read anywhere else.
    /// </summary>
    private float objectxForce;
    private float objectyForce;
    private float objectzForce;
    public Material? specialSkin;
    private bool startTraffic;
    /// <summary>
    /// Set after the first pass over the swarm, so that sounds and starting rotations are given in
    /// that pass alone.
    /// </summary>
    private bool PTLaunched;
    public bool testTraffic;
    private float PTAx;
    private float PTAy;
    private readonly float minPTspeed = -500f;
    private readonly float maxPTspeed = 500f;

    // Filled each physics step rather than made anew.
    private readonly List<GameObject> _sweepers = [];
    private readonly List<GameObject> _thieves = [];

    protected override void OnActivate() => Menu.displayDamage = true;

    protected override void OnSceneStart()
    {
        RandomizeObstacles();
        PowerUps.specialLevelBool = true;
        PowerUps.specialLevelMat = specialSkin;
        Score.levelFailed = false;
        // The flag is static and outlives a scene: left set by an earlier attempt, it would launch
        // the swarm as soon as OnFrame copied it.
        PlayerCollision.startTraffic = false;
        PlayerCollision.DamageTags5 = ["pointThief"];
        PlayerCollision.DamageTags10 = ["movingDesert"];
        PlayerCollision.DamageTags20 = ["icePole", "rusty"];
    }

    public void RandomizeObstacles()
    {
        var random = Random;
        foreach (var go in Scene.FindAllWithTag("icePole"))
        {
            int x = random.Range(-9, 9);
            int z = random.Range(0, 1500);
            Place(go, new Vector3(x, 9, z));
        }

        foreach (var go in Scene.FindAllWithTag("pointThief"))
        {
            int x = random.Range(-9, 9);
            int y = random.Range(21, 39);
            int z = random.Range(-40, 1450);
            Place(go, new Vector3(x, y, z));
            go.GetComponent<AudioSource>()?.Stop();
            if (go.GetComponent<Body>() is { } body)
            {
                // A thief moved while in motion would otherwise carry its old velocity on from the
                // new place.
                body.Velocity = Vector3.Zero;
            }
        }

        foreach (var go in Scene.FindAllWithTag("rusty"))
        {
            int x = random.Range(-9, 9);
            int z = random.Range(50, 1450);
            Place(go, new Vector3(x, 41, z));
        }

        foreach (var go in Scene.FindAllWithTag("movingDesert"))
        {
            int x = random.Range(-5, 5);
            int z = random.Range(10, 1450);
            Place(go, new Vector3(x, 41, z));
        }
    }

    protected override void OnFrame()
    {
        // The physics step reads this copy, so the swarm sets off in the first step after a frame
        // that has seen the flag.
        startTraffic = PlayerCollision.startTraffic;
        if (EndTrigger.levelCompleted)
        {
            Store.SetString(SkinKey, "unlocked");
        }
    }

    protected override void OnPhysicsStep()
    {
        if (startTraffic || testTraffic)
        {
            PushPointThieves();
        }

        // The push is scaled by the step: 0.02 s gives 15 along x.
        float f = Time.DeltaTime * SweepForce;
        Scene.FindAllWithTag("movingDesert", _sweepers);
        foreach (var go in _sweepers)
        {
            if (go.GetComponent<Body>() is not { } body)
            {
                continue;
            }

            if (SweepPush(body.Velocity.X, body.Position.X) is var direction and not 0)
            {
                body.AddForce(new Vector3(direction * f, 0, 0));
            }
        }
    }

    /// <summary>Which way a sweeper is pushed (+1, -1, or 0 for none): on along its way inside the band, back towards it outside.</summary>
    internal static int SweepPush(float vx, float px)
    {
        // A sweeper at rest counts as moving towards positive x: velocity 0 at x = 0 gives +1. So
        // does velocity 2 at x = -8, which brings it back into the band.
        if (vx >= 0 && px < SweepBand)
        {
            return 1;
        }

        if (vx < 0 && px > -SweepBand)
        {
            return -1;
        }

        // Reached only by a sweeper moving outwards at or past an edge: velocity 2 at x = 7 gives
        // -1, velocity -2 at x = -7 falls through to +1, and velocity 2 at exactly x = 6 gives 0.
        if (px > SweepBand)
        {
            return -1;
        }

        return px < -SweepBand ? 1 : 0;
    }

    private void PushPointThieves()
    {
        var random = Random;
        float dt = Time.DeltaTime;
        // Read once before the loop, so that the first pass launches the whole swarm and not just
        // its first thief.
        bool launch = !PTLaunched;
        Scene.FindAllWithTag("pointThief", _thieves);
        foreach (var go in _thieves)
        {
            // The two angles serve twice: as the starting rotation at launch, and as factors of
            // the x and y push in each pass.
            PTAx = random.Range(-45, 45);
            PTAy = launch ? random.Range(-180, 180) : random.Range(-179, 180);
            objectxForce = random.Range(minPTspeed, maxPTspeed);
            objectyForce = random.Range(minPTspeed, maxPTspeed);
            objectzForce = random.Range(minPTspeed, maxPTspeed);
            var body = go.GetComponent<Body>();
            if (launch)
            {
                go.GetComponent<AudioSource>()?.Play();
                var rotation = Rotations.FromEulerDegrees(PTAx, PTAy, 0);
                if (body is not null)
                {
                    body.Rotation = rotation;
                }
                else
                {
                    go.Transform.Rotation = rotation;
                }
            }

            // The z push has no angle factor and so has a far smaller range: with a 0.02 s step, x
            // reaches 45 * 500 * 0.02 = 450 and y 180 * 500 * 0.02 = 1800, but z only 10.
            body?.AddForce(new Vector3(PTAx * objectxForce * dt, PTAy * objectyForce * dt, objectzForce * dt));
        }

        PTLaunched = true;
    }

    /// <summary>
    /// An object with a Body is moved through it, any other through its Transform; PushPointThieves
    /// makes the same choice for rotation.
    /// </summary>
    private static void Place(GameObject go, Vector3 position)
    {
        if (go.GetComponent<Body>() is { } body)
        {
            body.Position = position;
        }
        else
        {
            go.Transform.Position = position;
        }
    }

    /// <summary>
    /// Thieves and sweepers must have a Body because they are moved by forces; poles and rusty
    /// objects are only placed. Without this check a sweeper lacking one would be passed over in
    /// OnPhysicsStep with no message.
    /// </summary>
    public IEnumerable<string> SceneProblems(Scene scene) =>
        SceneExpectations.One<specialLevel30>(scene)
            .Concat(SceneExpectations.Set(scene.FindFirst<specialLevel30>()?.specialSkin, "specialLevel30.specialSkin"))
            .Concat(SceneExpectations.Tagged(scene, "icePole"))
            .Concat(SceneExpectations.Tagged(scene, "rusty"))
            .Concat(SceneExpectations.Tagged(scene, "pointThief", withBody: true))
            .Concat(SceneExpectations.TaggedWith<AudioSource>(scene, "pointThief"))
            .Concat(SceneExpectations.Tagged(scene, "movingDesert", withBody: true))
            .Concat(SceneExpectations.Trigger(scene, "startTraffic"))
            .Concat(SceneExpectations.Trigger(scene, "Finish"));
}
