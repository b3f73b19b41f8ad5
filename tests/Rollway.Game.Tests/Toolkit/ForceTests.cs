/*
 * Checks the toolkit's movement calls by the velocities and positions they leave on bodies in a
 * running physics world. Where a call draws random numbers, Reseed hands back a generator that
 * repeats the toolkit's draws, and the test takes them in the same order to work out the expected
 * push. InNextStep runs the call inside a physics step, so its force has acted for one step when
 * the assertions read the body. Draws must therefore be replayed in full, even those whose value
 * is not used, or all later ones shift.
 */
using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;
using Rollway.Platform.Timing;

namespace Rollway.Game.Tests.Toolkit;

/// <summary>Pushes seen through the real physics world: a continuous force F over one step changes the velocity by F x step / mass.</summary>
public class ForceTests
{
    /// <summary>
    /// Enters most expectations twice: the toolkit scales its force by the step, and the physics
    /// world then applies that force for one step.
    /// </summary>
    private const float Step = GameTime.FixedStep;

    [Fact]
    public void RandomizeObstacleMovement_PushesEachBodyWithItsOwnSixDraws()
    {
        using var world = new ToolkitWorld(w =>
        {
            for (int i = 0; i < 8; i++)
            {
                // Tags alternate and masses run from 1 to 8, so a mix-up in body order or a
                // missing division by mass shows in the velocities.
                w.Add(i % 2 == 0 ? "a" : "b", new Vector3(i * 3, 0, 0), body: true, collider: true).GetComponent<Body>()!.Mass = 1 + i;
            }
        });
        // Seeded after the world is built, so that the toolkit's first draw and the replay's first
        // draw line up.
        var replay = world.Reseed(21);

        world.InNextStep(t => t.RandomizeObstacleMovement(["b", "a"], 100, 500, -1, 1, -2, 2, -1, 0));

        // Follows the tag order of the call, b before a, because the draws are handed out body by
        // body in that order.
        foreach (var go in world.Scene.FindAllWithTag("b").Concat(world.Scene.FindAllWithTag("a")))
        {
            // Three directions come first, then three speeds. Swapping any two lines or names here
            // would pair a body with the wrong numbers.
            float dx = replay.Range(-1f, 1f), dy = replay.Range(-2f, 2f), dz = replay.Range(-1f, 0f);
            float sx = replay.Range(100f, 500f), sy = replay.Range(100f, 500f), sz = replay.Range(100f, 500f);
            var force = new Vector3(dx * sx * Step, dy * sy * Step, dz * sz * Step);
            var body = go.GetComponent<Body>()!;
            AssertClose(force * Step / body.Mass, body.Velocity);
        }
    }

    [Fact]
    public void SingleDirectionObstacleMovement_PushesAlongMinusZWithASpeedPerBodyPerCall_AlsoFromKinematic()
    {
        using var world = new ToolkitWorld(w =>
        {
            for (int i = 0; i < 6; i++)
            {
                var b = w.Add("movingSpeedbumps", new Vector3(i * 3, 0, 0), body: true, collider: true).GetComponent<Body>()!;
                // The first three bodies start kinematic and the other three do not; all six must
                // be pushed and end up non-kinematic.
                b.IsKinematic = i < 3;
            }
        });
        var bodies = world.Scene.FindAllWithTag("movingSpeedbumps").Select(g => g.GetComponent<Body>()!).ToArray();
        // Adds up over both calls, since the second push comes on top of the velocity left by the
        // first.
        var expected = new Vector3[bodies.Length];

        for (int call = 0; call < 2; call++)
        {
            // A different seed for each call, so the second push has new speeds.
            var replay = world.Reseed(40 + call);
            world.InNextStep(t => t.singleDirectionObstacleMovement(["movingSpeedbumps"], 100, 500, 0, 0, 0, 0, -1, -1));
            for (int i = 0; i < bodies.Length; i++)
            {
                // The ranges have no width, so the results are known, yet each draw still moves
                // the generator on and has to be made.
                float dx = replay.Range(0f, 0f), dy = replay.Range(0f, 0f), dz = replay.Range(-1f, -1f);
                float sx = replay.Range(100f, 500f), sy = replay.Range(100f, 500f), s = replay.Range(100f, 500f);
                // With x and y directions of 0 the sideways force vanishes whatever the speeds
                // are, leaving only the push along -z.
                Assert.Equal((0f, 0f, -1f), (dx * sx, dy * sy, dz));
                Assert.InRange(s, 100, 500);
                expected[i] += new Vector3(0, 0, -s * Step) * Step / bodies[i].Mass;
                AssertClose(expected[i], bodies[i].Velocity);
                Assert.False(bodies[i].IsKinematic);
            }
        }

        // All final speeds must differ, which rules out one speed being drawn once and used for
        // every body.
        Assert.Equal(bodies.Length, bodies.Select(b => b.Velocity.Z).Distinct().Count());
    }

    [Fact]
    public void SingleDirectionObstacleMovementOBJECTS_TakesTheArrayInItsOwnOrder()
    {
        using var world = new ToolkitWorld(w =>
        {
            for (int i = 0; i < 4; i++)
            {
                w.Add(GameObject.Untagged, new Vector3(i * 3, 0, 0), body: true, collider: true, name: $"car{i}");
            }
        });
        // Neither sorted nor complete: car3 comes first, and car1 is left out to show that only
        // the listed objects are touched.
        var cars = new[] { "car3", "car0", "car2" }.Select(n => world.Scene.FindByName(n)!).ToArray();
        var replay = world.Reseed(3);

        world.InNextStep(t => t.singleDirectionObstacleMovementOBJECTS(cars, 10, 20, 1, 1, 0, 0, 0, 0));

        foreach (var car in cars)
        {
            // Discards the three directions, keeps the x speed, then discards the y and z speeds:
            // six draws per car, of which one matters.
            _ = (replay.Range(1f, 1f), replay.Range(0f, 0f), replay.Range(0f, 0f));
            float s = replay.Range(10f, 20f);
            _ = (replay.Range(10f, 20f), replay.Range(10f, 20f));
            // No division by mass appears, so this expects bodies of mass 1.
            AssertClose(new Vector3(s * Step * Step, 0, 0), car.GetComponent<Body>()!.Velocity);
        }

        // The car outside the array must not have moved, although it has the same tag as the
        // others.
        Assert.Equal(Vector3.Zero, world.Scene.FindByName("car1")!.GetComponent<Body>()!.Velocity);
    }

    [Theory]
    [InlineData(-50f, 1)]
    [InlineData(-50.1f, 2)]
    [InlineData(0f, 1)]
    [InlineData(-200f, 2)]
    public void DynamicFireControl_PushesTwiceOnlyBelowMinus50AlongZ(float zVelocity, int pushes)
    {
        using var world = new ToolkitWorld(w => w.Add("shot", Vector3.Zero, body: true, collider: true).GetComponent<Body>()!.Mass = 2);
        var body = world.Scene.FindAllWithTag("shot")[0].GetComponent<Body>()!;
        var replay = world.Reseed(8);

        world.InNextStep(t =>
        {
            // Set inside the step, right before the call, so the toolkit sees exactly this speed.
            // The limit is strict: -50 gets one push, -50.1 gets two.
            body.Velocity = new Vector3(0, 0, zVelocity);
            t.dynamicFireControl(["shot"], -9, 9, 0, 0, 0, 0, 0, 0, 0, 3, 0, 0, 10, 20, -800, 5, 0, 100, grav: false, kin: false);
        });

        // The first three draws have no part in the velocity, but they come before the force draws
        // and must be used up.
        _ = (replay.Range(-3f, 3f), replay.Range(0f, 0f), replay.Range(0f, 0f));
        // Each force is a centre plus or minus a spread: 10 and 5 give 5 to 15, 20 and 0 give
        // exactly 20, -800 and 100 give -900 to -700.
        float fx = replay.Range(5f, 15f), fy = replay.Range(20f, 20f), fz = replay.Range(-900f, -700f);
        var push = new Vector3(fx * Step, fy * Step, fz * Step) * Step / body.Mass;
        // The second push repeats the first with the same numbers, so it is a plain multiple and
        // needs no new draws.
        AssertClose(new Vector3(0, 0, zVelocity) + (pushes * push), body.Velocity);
        Assert.False(body.UseGravity);
    }

    [Fact]
    public void DynamicFireControl_KinematicLaunch_StaysWhereItWasPut()
    {
        using var world = new ToolkitWorld(w => w.Add("shot", Vector3.Zero, body: true, collider: true));
        var body = world.Scene.FindAllWithTag("shot")[0].GetComponent<Body>()!;
        Vector3 launched = default;

        world.InNextStep(t =>
        {
            t.dynamicFireControl(["shot"], -9, 9, 0, 10, 0, 100, 0, 5, 50, 3, 2, 10, 0, 0, -800, 5, 5, 100, grav: true, kin: true);
            // Read right after the call and before the step ends, so the later comparison would
            // catch any movement from the force or from gravity.
            launched = body.Position;
        });
        world.Frames(10);

        Assert.True(body.IsKinematic);
        AssertClose(launched, body.Position);
    }

    [Fact]
    public void SpinObjects_KeepsTheBodyOnItsPlaceWhileItTurns()
    {
        using var world = new ToolkitWorld(w =>
        {
            var b = w.Add("spinner", new Vector3(0, 5, 0), body: true, collider: true).GetComponent<Body>()!;
            // Gravity is switched on so that the unchanged height below shows the spinning holds
            // the body up.
            b.UseGravity = true;
            b.AngularDrag = 0;
        });
        var body = world.Scene.FindAllWithTag("spinner")[0].GetComponent<Body>()!;
        var before = body.Rotation;
        world.Driver.EveryStep = t => t.spinObjects(["spinner"], 0, 150, 0, randomDirection: false);

        world.Frames(50);

        AssertClose(new Vector3(0, 5, 0), body.Position);
        // After 50 frames the spin is still that of a single call, so repeated calls set the
        // angular velocity and do not add to it.
        AssertClose(new Vector3(0, 150 * Step, 0), body.AngularVelocity);
        // The absolute value is needed because a quaternion and its negative stand for the same
        // rotation. A value below 0.999 means a turn of more than about 5 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(before, body.Rotation)) < 0.999f, "the body turned");
    }

    [Fact]
    public void ActivateGravity_ReleasedKinematicBodyFalls()
    {
        using var world = new ToolkitWorld(w => w.Add("drop", new Vector3(0, 20, 0), body: true, collider: true).GetComponent<Body>()!.IsKinematic = true);
        var body = world.Scene.FindAllWithTag("drop")[0].GetComponent<Body>()!;
        // Ten frames while kinematic establish that the body hangs still, so the later fall comes
        // from the release.
        world.Frames(10);
        Assert.Equal(20, body.Position.Y, 1e-4f);

        world.Toolkit.activateGravity(["drop"]);
        world.Frames(50);

        // One second of free fall at 9.81 drops a body about 4.9, from 20 to 15.1, and brings it
        // to -9.81; the ranges leave room for the stepwise integration.
        Assert.InRange(body.Position.Y, 14.5f, 15.5f);
        Assert.InRange(body.Velocity.Y, -10.5f, -9f);
    }

    [Fact]
    public void ResetPositionsTag_VelocityCarriesTheBodyOnFromThePoint()
    {
        using var world = new ToolkitWorld(w => w.Add("car", new Vector3(5, 5, 5), body: true, collider: true));
        var body = world.Scene.FindAllWithTag("car")[0].GetComponent<Body>()!;

        world.InNextStep(t => t.resetPositionsTag(["car"], 0, 1, 100, 0, 0, -20, grav: false));

        // The body is put at z = 100 and then carried on by its new velocity within the same step,
        // so it ends 20 x Step short of that. The start at (5, 5, 5) must leave no trace.
        AssertClose(new Vector3(0, 1, 100 - (20 * Step)), body.Position, 1e-3f);
        AssertClose(new Vector3(0, 0, -20), body.Velocity);
    }

    /// <summary>
    /// The tolerance grows with the expected length: 0.001 up to length 1, but 0.02 for a velocity
    /// of length 20.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * Math.Max(1, expected.Length()), $"{actual} is not {expected}");
}
