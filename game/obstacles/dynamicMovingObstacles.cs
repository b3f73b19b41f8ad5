/*
 * Gives level code one-call operations over whole groups of obstacles. Placement methods mostly go
 * through MoveTo, while the random pushes end in Push, either directly or through PushReleased,
 * which first makes the body respond to forces. Methods that search through Tagged share one
 * reused list, so its contents last only until the next search. The scene-start hook must run
 * before popUpObstacles, which measures distance to the stored ball and time from the stored
 * start. Forces and spins are multiplied by the current step length.
 */
using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Rollway.Platform.Timing;

namespace Rollway.Game.Obstacles;

/// <summary>
/// The level builders' toolkit: operations over tag groups that copy, place, drop, push, spin, raise,
/// launch and flash obstacles. Every call finds its objects afresh, tag by tag in group order, each tag's
/// objects in the order the scene returns them. Objects without the body, collider or renderer an
/// operation needs are passed over.
/// </summary>
public class dynamicMovingObstacles : Component
{
    private const string PopUpTag = "popUps";
    private const int RandomSpinLimit = 5000;
    private const float SecondPushBelowZ = -50f;

    /// <summary>
    /// Copies stop once a scene holds this many objects: a difficulty typed as 100000 would otherwise copy
    /// for minutes into gigabytes. The largest level holds a few thousand.
    /// </summary>
    public const int SceneObjectBudget = 40_000;

    /// <summary>
    /// Looked up once at scene start, so it can be null or destroyed later; popUpObstacles tests
    /// for both before using it.
    /// </summary>
    private GameObject? player;
    private float startTime;
    /// <summary>
    /// Holds the result of the latest Tagged call. Calling Tagged again inside a loop over it would
    /// change the list under its own enumerator, and List then throws on the next iteration.
    /// </summary>
    private readonly List<GameObject> taggedScratch = [];

    protected override void OnSceneStart()
    {
        player = Scene.FindWithTag("Player");
        startTime = Time.TimeSinceStart;
    }

    // ---- placement ----

    public void SeqObjectPositioning(string[] SOPTags, float xChange, float yChange, float zChange, float xStart, float yStart, float zStart)
    {
        foreach (string tag in SOPTags)
        {
            var found = Scene.FindAllWithTag(tag);
            // The index restarts at 0 for each tag, so the first object of every tag lands on the
            // start point. With xStart 10 and xChange 5, a tag's objects get X 10, 15, 20.
            for (int j = 0; j < found.Length; j++)
            {
                MoveTo(found[j], new Vector3(xStart + (j * xChange), yStart + (j * yChange), zStart + (j * zChange)));
            }
        }
    }

    public void RandomizeObstaclePosition(string[] ROPTags, float xMin, float xMax, float yMin, float yMax, float zMin, float zMax)
    {
        var random = Random;
        foreach (string tag in ROPTags)
        {
            foreach (var go in Scene.FindAllWithTag(tag))
            {
                // Each object gets its own three draws and nothing keeps objects apart, so two may
                // overlap. Narrowing one axis to equal limits pins that coordinate.
                float x = random.Range(xMin, xMax);
                float y = random.Range(yMin, yMax);
                float z = random.Range(zMin, zMax);
                MoveTo(go, new Vector3(x, y, z));
            }
        }
    }

    public void resetPositionsTag(string[] rPTags, float xPos, float yPos, float zPos, float xVel, float yVel, float zVel, bool grav)
    {
        foreach (string tag in rPTags)
        {
            foreach (var go in Scene.FindAllWithTag(tag))
            {
                // Unlike MoveTo there is no fallback to the transform, because gravity and
                // velocity exist only on a body.
                var body = go.GetComponent<Body>();
                if (body is null)
                {
                    continue;
                }

                // Every object found gets the same point. Velocity is overwritten, which discards
                // the old motion, but angular velocity, constraints and the kinematic flag stay as
                // they were.
                body.Position = new Vector3(xPos, yPos, zPos);
                body.UseGravity = grav;
                body.Velocity = new Vector3(xVel, yVel, zVel);
            }
        }
    }

    /// <summary>
    /// Makes difLevel copies of each object found, on top of the original: 3 objects at difLevel 2
    /// end as 9.
    /// </summary>
    public void duplicateObstacles(string[] dupGOTags, int difLevel)
    {
        if (difLevel < 1)
        {
            return;
        }

        var scene = Scene;
        foreach (string tag in dupGOTags)
        {
            // The search happens before copying, so this pass never copies its own copies.
            foreach (var go in scene.FindAllWithTag(tag))
            {
                for (int i = 0; i < difLevel; i++)
                {
                    // Tested before each copy, so a call stops in the middle of a group. The
                    // return leaves the remaining tags untouched too, and the copies already made
                    // stay in the scene.
                    if (scene.Objects.Count >= SceneObjectBudget)
                    {
                        Log.Error($"{this}.duplicateObstacles: the scene holds {scene.Objects.Count} objects, the most a scene may; {difLevel} copies of each \"{string.Join("\", \"", dupGOTags)}\" object were asked for, the rest are not made");
                        return;
                    }

                    var t = go.Transform;
                    // A copy starts exactly where its original stands, so a positioning call has
                    // to follow if they are to be spread out. It gets no parent, even when the
                    // original has one.
                    scene.Instantiate(go, t.Position, t.Rotation, parent: null);
                }
            }
        }
    }

    // The motions run every step: their finds fill one list kept for the purpose (no loop below nests another).
    private List<GameObject> Tagged(string tag)
    {
        Scene.FindAllWithTag(tag, taggedScratch);
        return taggedScratch;
    }

    public void limboWall(string[] walls, int wallDifLevel)
    {
        // The drop is in world units per call, not per second, and adds up: a wall at Y 10 with
        // level 3 goes to 7, then to 4. A negative level raises the wall.
        float drop = wallDifLevel;
        foreach (string tag in walls)
        {
            foreach (var go in Tagged(tag))
            {
                var p = go.Transform.Position;
                MoveTo(go, new Vector3(p.X, p.Y - drop, p.Z));
            }
        }
    }

    public void activateGravity(string[] actGravTags)
    {
        foreach (string tag in actGravTags)
        {
            foreach (var go in Tagged(tag))
            {
                var body = go.GetComponent<Body>();
                if (body is null)
                {
                    continue;
                }

                // A kinematic body does not respond to gravity, so switching gravity on alone
                // would leave it hanging.
                if (body.IsKinematic)
                {
                    body.IsKinematic = false;
                }

                body.UseGravity = true;
            }
        }
    }

    public void setTriggerBasedOnVerticalLocation(string[] setTrigTags, float yLocation)
    {
        foreach (string tag in setTrigTags)
        {
            foreach (var go in Tagged(tag))
            {
                // Works one way only: an object at or below the height becomes solid, and nothing
                // here turns it back into a trigger if it rises again. The height is tested first,
                // which spares the collider lookup for objects still above.
                if (go.Transform.Position.Y <= yLocation && go.GetComponent<Collider>() is { } collider)
                {
                    collider.IsTrigger = false;
                }
            }
        }
    }

    // ---- motion ----

    public void RandomizeObstacleMovement(string[] ROMTags, float minROMspeed, float maxROMspeed, float xMin, float xMax, float yMin, float yMax, float zMin, float zMax)
    {
        foreach (string tag in ROMTags)
        {
            foreach (var go in Tagged(tag))
            {
                // The kinematic flag is left alone here, in contrast to the singleDirection
                // methods, which clear it before pushing.
                if (go.GetComponent<Body>() is { } body)
                {
                    Push(body, minROMspeed, maxROMspeed, xMin, xMax, yMin, yMax, zMin, zMax);
                }
            }
        }
    }

    /// <summary>
    /// The direction is drawn anew for each object on each call, so it is single only if the ranges
    /// make it so: X and Y limits all 0 with both Z limits -1 push along negative Z alone.
    /// </summary>
    public void singleDirectionObstacleMovement(string[] SDOTags, float minSDOspeed, float maxSDOspeed, float xMin, float xMax, float yMin, float yMax, float zMin, float zMax)
    {
        foreach (string tag in SDOTags)
        {
            foreach (var go in Tagged(tag))
            {
                PushReleased(go, minSDOspeed, maxSDOspeed, xMin, xMax, yMin, yMax, zMin, zMax);
            }
        }
    }

    public void singleDirectionObstacleMovementOBJECTS(GameObject[] objects, float minSDOspeed, float maxSDOspeed, float xMin, float xMax, float yMin, float yMax, float zMin, float zMax)
    {
        foreach (var go in objects)
        {
            // The caller's array may hold references older than the objects' lives, so null and
            // destroyed entries are skipped. The pattern fails on null as well.
            if (go is { IsDestroyed: false })
            {
                PushReleased(go, minSDOspeed, maxSDOspeed, xMin, xMax, yMin, yMax, zMin, zMax);
            }
        }
    }

    public void spinObjects(string[] spinGOTags, float xSpeed, float ySpeed, float zSpeed, bool randomDirection)
    {
        var random = Random;
        foreach (string tag in spinGOTags)
        {
            foreach (var go in Tagged(tag))
            {
                var body = go.GetComponent<Body>();
                if (body is null)
                {
                    continue;
                }

                float dt = Time.DeltaTime;
                Vector3 spin;
                if (randomDirection)
                {
                    // Draws start at 0, so a random spin varies the axis and the rate but is never
                    // negative on any axis. A draw of 2500 at a step of 0.02 s gives 50.
                    int a = random.Range(0, RandomSpinLimit);
                    int b = random.Range(0, RandomSpinLimit);
                    int c = random.Range(0, RandomSpinLimit);
                    spin = new Vector3(a * dt, b * dt, c * dt);
                }
                else
                {
                    spin = new Vector3(xSpeed * dt, ySpeed * dt, zSpeed * dt);
                }

                // This assignment replaces whatever constraints the body had, including any on
                // rotation that would block the spin. No method of this class lifts the position
                // freeze, so later pushes do not move the body until other code does.
                body.Constraints = BodyConstraints.FreezePosition;
                // Set rather than added, so repeated calls do not build up speed.
                body.AngularVelocity = spin;
            }
        }
    }

    public void popUpObstacles(double DyMin, double DyMax, float triggerDistanceMin, float triggerDistanceMax, float speed)
    {
        float low = (float)DyMin;
        float high = (float)DyMax;
        var random = Random;
        var ball = player is { IsDestroyed: false } p ? p : null;
        foreach (var go in Tagged(PopUpTag))
        {
            // Redrawn for each pop-up on each call, so with the ball between the two limits a
            // pop-up can be up in one call and down in the next. Equal limits give a steady
            // threshold.
            float triggerDistance = random.Range(triggerDistanceMin, triggerDistanceMax);
            var here = go.Transform.Position;

            // Without a ball nothing is near, so every pop-up stays down.
            float d = ball is null ? float.PositiveInfinity : Vector3.Distance(here, ball.Transform.Position);
            float journey = Vector3.Distance(new Vector3(here.X, low, here.Z), new Vector3(here.X, high, here.Z));
            float y = low;
            if (d < triggerDistance)
            {
                // The height is worked out afresh from low, not accumulated. With a journey of 4,
                // speed 10 and a step of 0.02 s, 10 s after scene start gives 0.02 * 2.5 * 10 =
                // 0.5, half way up; from 20 s on it is clamped to 1. Math.Clamp lets NaN through,
                // hence the test that follows.
                float t = Math.Clamp(Time.DeltaTime * ((Time.TimeSinceStart - startTime) / journey) * speed, 0f, 1f);

                // A zero journey at zero elapsed time gives 0/0; the pop-up then has nowhere to go anyway.
                if (float.IsNaN(t))
                {
                    t = 0f;
                }

                y = low + ((high - low) * t);
            }

            // Written on every call, so a pop-up drops straight back to low once the ball is out
            // of range.
            go.Transform.Position = new Vector3(here.X, y, here.Z);
        }
    }

    public void dynamicFireControl(
        string[] dFCTags,
        float xBoundaryMin,
        float xBoundaryMax,
        float yBoundaryMin,
        float yBoundaryMax,
        float zBoundaryMin,
        float zBoundaryMax,
        float startX,
        float startY,
        float startZ,
        float sXmod,
        float sYmod,
        float sZmod,
        float xForce,
        float yForce,
        float zForce,
        float xForceMod,
        float yForceMod,
        float zForceMod,
        bool grav,
        bool kin)
    {
        // The ranges depend only on the arguments, so they are computed once; each object then
        // draws its own point from them.
        var (xLow, xHigh) = LaunchRange(startX, sXmod, xBoundaryMin, xBoundaryMax);
        var (yLow, yHigh) = LaunchRange(startY, sYmod, yBoundaryMin, yBoundaryMax);
        var (zLow, zHigh) = LaunchRange(startZ, sZmod, zBoundaryMin, zBoundaryMax);
        var random = Random;
        foreach (string tag in dFCTags)
        {
            foreach (var go in Tagged(tag))
            {
                var body = go.GetComponent<Body>();
                if (body is null)
                {
                    continue;
                }

                float x = random.Range(xLow, xHigh);
                float y = random.Range(yLow, yHigh);
                float z = random.Range(zLow, zHigh);
                body.Position = new Vector3(x, y, z);

                // The modifier is a spread to either side of the base force: 3000 with 500 draws
                // from 2500 to 3500, and 0 gives a fixed force.
                float fx = random.Range(xForce - xForceMod, xForce + xForceMod);
                float fy = random.Range(yForce - yForceMod, yForce + yForceMod);
                float fz = random.Range(zForce - zForceMod, zForce + zForceMod);
                float dt = Time.DeltaTime;
                var force = new Vector3(fx * dt, fy * dt, fz * dt);
                body.AddForce(force);
                body.IsKinematic = kin;
                body.UseGravity = grav;
                // Moving the body does not reset its velocity, so one already travelling faster
                // than 50 towards negative Z gets the same force a second time. Exactly -50 does
                // not qualify.
                if (body.Velocity.Z < SecondPushBelowZ)
                {
                    body.AddForce(force);
                }
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="object2flash"/> glow for <paramref name="loopCount"/> passes of
    /// <paramref name="delay"/> scaled seconds. The caller runs it with StartSequence on a component of its own.
    /// </summary>
    public IEnumerator<Wait?> flashingLight(GameObject object2flash, int loopCount, float delay)
    {
        var renderer = object2flash?.GetComponent<Renderer>();
        if (renderer is null)
        {
            yield break;
        }

        var material = renderer.Material;
        int count = 0;
        // There is no wait between switching the glow off and the next pass switching it on, so 3
        // passes of 0.5 s show as one glow of 1.5 s. A count of 0 or less never lights it.
        while (count < loopCount)
        {
            material.EnableKeyword(Material.EmissionKeyword);
            yield return Wait.ForSeconds(delay);
            material.DisableKeyword(Material.EmissionKeyword);
            count++;
        }

        yield return Wait.NextFrame;
    }

    // ---- shared steps ----

    private static (float Low, float High) LaunchRange(float start, float spread, float boundaryMin, float boundaryMax)
    {
        // Each end is held by its own boundary only, so a start far outside gives a reversed range.
        float low = start - spread < boundaryMin ? boundaryMin : start - spread;
        // With start 10, spread 5 and boundaries 8 and 12 the result is 8 to 12. With start 100,
        // spread 5 and boundaries -20 and 20 it is 95 and 20, the reversed case.
        float high = start + spread > boundaryMax ? boundaryMax : start + spread;
        return (low, high);
    }

    /// <summary>Objects with a body are teleported through it; the rest through their transform.</summary>
    private static void MoveTo(GameObject go, Vector3 position)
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

    private void PushReleased(GameObject go, float minSpeed, float maxSpeed, float xMin, float xMax, float yMin, float yMax, float zMin, float zMax)
    {
        var body = go.GetComponent<Body>();
        if (body is null)
        {
            return;
        }

        // Has to come before the push, since a kinematic body does not respond to forces.
        if (body.IsKinematic)
        {
            body.IsKinematic = false;
        }

        Push(body, minSpeed, maxSpeed, xMin, xMax, yMin, yMax, zMin, zMax);
    }

    private void Push(Body body, float minSpeed, float maxSpeed, float xMin, float xMax, float yMin, float yMax, float zMin, float zMax)
    {
        var random = Random;
        float dx = random.Range(xMin, xMax);
        float dy = random.Range(yMin, yMax);
        float dz = random.Range(zMin, zMax);
        // Each axis draws its own speed, so the push does not keep the proportions of the drawn
        // direction. A direction of -1 with speed 200 and a step of 0.02 s adds a force of -4 on
        // that axis.
        float sx = random.Range(minSpeed, maxSpeed);
        float sy = random.Range(minSpeed, maxSpeed);
        float sz = random.Range(minSpeed, maxSpeed);
        float dt = Time.DeltaTime;
        body.AddForce(new Vector3(dx * sx * dt, dy * sy * dt, dz * sz * dt));
    }
}
