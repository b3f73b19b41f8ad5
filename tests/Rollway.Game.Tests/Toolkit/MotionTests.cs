/*
 * Checks how the toolkit pushes, spins, raises and launches scene objects. A test builds a
 * ToolkitWorld, lets the toolkit act, then reads bodies and transforms back. Operations that
 * depend on frame time or physics mostly go through InNextStep, which runs the call inside a
 * physics step and lets the world's step follow, so what is read has already been moved on once.
 * Tests of random behaviour reseed the engine and replay the same draws from a twin generator,
 * which ties them to the order in which the toolkit visits objects and draws numbers.
 */
using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;
using Rollway.Platform.Timing;

namespace Rollway.Game.Tests.Toolkit;

public class MotionTests
{
    private const float Step = GameTime.FixedStep;

    /// <summary>
    /// The three groups start kinematic, so the flag read afterwards shows what each operation did
    /// to it: the random push leaves it set, while both single-direction pushes clear it.
    /// </summary>
    [Fact]
    public void Pushes_FollowTheKinematicRuleOfEachOperation()
    {
        using var world = new ToolkitWorld(w =>
        {
            foreach (string tag in new[] { "rom", "sdo", "objects" })
            {
                w.Add(tag, Vector3.Zero, body: true).GetComponent<Body>()!.IsKinematic = true;
            }
        });
        // Looked up before the step because the OBJECTS variant takes the objects themselves
        // rather than tags.
        var objects = world.Scene.FindAllWithTag("objects");

        world.InNextStep(t =>
        {
            t.RandomizeObstacleMovement(["rom"], 100, 500, -1, 1, -1, 1, -1, 1);
            t.singleDirectionObstacleMovement(["sdo"], 100, 500, 0, 0, 0, 0, -1, -1);
            t.singleDirectionObstacleMovementOBJECTS(objects, 100, 500, 0, 0, 0, 0, -1, -1);
        });

        Assert.True(Body("rom").IsKinematic);
        Assert.False(Body("sdo").IsKinematic);
        Assert.False(Body("objects").IsKinematic);

        Body Body(string tag) => world.Scene.FindAllWithTag(tag)[0].GetComponent<Body>()!;
    }

    /// <summary>
    /// The first body starts with other constraints and a spin of 9 on each axis, so a result that
    /// merged constraints or added to the old spin would fail. The second starts without
    /// constraints and must end the same.
    /// </summary>
    [Fact]
    public void SpinObjects_FixedSpin_ReplacesAngularVelocityAndEveryEarlierConstraint()
    {
        using var world = new ToolkitWorld(w =>
        {
            var b = w.Add("spinner", Vector3.Zero, body: true).GetComponent<Body>()!;
            b.Constraints = BodyConstraints.FreezeRotationX | BodyConstraints.FreezePositionY;
            b.AngularVelocity = new Vector3(9, 9, 9);
            w.Add("spinner", Vector3.One, body: true);
        });

        world.InNextStep(t => t.spinObjects(["spinner"], 100, -200, 0, randomDirection: false));

        Assert.All(world.Scene.FindAllWithTag("spinner"), s =>
        {
            var body = s.GetComponent<Body>()!;
            Assert.Equal(BodyConstraints.FreezePosition, body.Constraints);
            // The expected spin is the argument times the frame time, which inside a physics step
            // is the fixed step: with a step of 0.02, 100 gives 2 and -200 gives -4. ToolkitWorld
            // sets angular drag to 0, so the world's step does not wear the value down before it
            // is read.
            AssertClose(new Vector3(100 * Step, -200 * Step, 0), body.AngularVelocity);
        });
    }

    [Fact]
    public void SpinObjects_RandomSpin_IsWholeStepsBelow5000PerAxis_DrawnPerBody()
    {
        using var world = new ToolkitWorld(w =>
        {
            for (int i = 0; i < 12; i++)
            {
                w.Add("spinner", new Vector3(i, 0, 0), body: true);
            }
        });
        var replay = world.Reseed(5);

        world.InNextStep(t => t.spinObjects(["spinner"], 1, 1, 1, randomDirection: true));

        var seen = new HashSet<Vector3>();
        foreach (var body in world.Scene.FindAllWithTag("spinner").Select(s => s.GetComponent<Body>()!))
        {
            // Three integer draws per body, in x, y, z order and in the order the tag search
            // returns the bodies. The upper bound is exclusive, hence 4999 as the largest value
            // accepted below. An extra or reordered draw in the toolkit would shift the bodies
            // that follow.
            int a = replay.Range(0, 5000), b = replay.Range(0, 5000), c = replay.Range(0, 5000);
            AssertClose(new Vector3(a * Step, b * Step, c * Step), body.AngularVelocity);
            Assert.Equal(BodyConstraints.FreezePosition, body.Constraints);
            Assert.All(new[] { a, b, c }, k => Assert.InRange(k, 0, 4999));
            seen.Add(body.AngularVelocity);
        }

        // Twelve bodies must give at least 11 different spins, which leaves room for one chance
        // repeat but not for a single draw shared by the group.
        Assert.True(seen.Count > 10, "every body draws its own spin");
    }

    /// <summary>
    /// Low and high trigger distance are both 3, so the random draw can only give 3. The comparison
    /// is strict: a ball at 2.9 raises the object, one at exactly 3.0 does not.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.0f, false)]
    [InlineData(3.1f, false)]
    [InlineData(500f, false)]
    public void PopUpObstacles_RiseOnlyWhenTheBallIsNearerThanTheTriggerDistance(float ballDistance, bool raised)
    {
        using var world = new ToolkitWorld(w =>
        {
            w.Add("popUps", new Vector3(4, -0.1f, 200));
            w.Ball.Transform.Position = new Vector3(4, -0.1f, 200 + ballDistance);
        });
        float now = 0;

        // Lets enough scene time pass for the rise to be complete, so the height can only be the
        // low or the high end. With a step of 0.02, 300 steps are 6 seconds and 0.02 * (6 / 1.1) *
        // 10 is about 1.09, clamped to 1.
        world.Frames(300);
        world.InNextStep(t =>
        {
            now = t.Time.TimeSinceStart;
            t.popUpObstacles(-0.1, 1.0, 3, 3, 10);
        });

        float rise = Math.Clamp(Step * (now / 1.1f) * 10, 0, 1);
        Assert.Equal(1f, rise);
        var p = world.Scene.FindAllWithTag("popUps")[0].Transform.Position;
        Assert.Equal(4, p.X);
        Assert.Equal(200, p.Z);
        Assert.Equal(raised ? 1.0f : -0.1f, p.Y, 1e-5f);
    }

    /// <summary>
    /// The step counts surround the moment the rise completes. With a step of 0.02 the share of the
    /// journey is steps / 275, so 55 steps give about a fifth of the way (height near 0.12), 274
    /// falls just short and 276 is clamped at the top.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(137)]
    [InlineData(274)]
    [InlineData(276)]
    [InlineData(600)]
    public void PopUpObstacles_RiseWithTheTimeSpentInTheScene(int steps)
    {
        using var world = new ToolkitWorld(w =>
        {
            // Both objects start at 0.7, so the expected heights can only come from the low and
            // high arguments. The near one stays within about 1.42 of the ball even at full
            // height, below the smallest trigger draw of 2; the far one is beyond the largest draw
            // of 5.
            w.Add("popUps", new Vector3(0, 0.7f, 10), name: "near");
            w.Add("popUps", new Vector3(0, 0.7f, 500), name: "far");
            w.Ball.Transform.Position = new Vector3(0, 0, 11);
        });
        float now = 0;
        var heights = new List<float>();
        world.Driver.EveryStep = t =>
        {
            // Overwritten in each step, so after the loop it holds the time used by the last call,
            // which is the one that set the final height.
            now = t.Time.TimeSinceStart;
            t.popUpObstacles(-0.1, 1.0, 2, 5, 10);
            heights.Add(t.Scene.FindByName("far")!.Transform.Position.Y);
        };

        while (world.Engine.Time.PhysicsStepCount < steps)
        {
            world.Frames(1);
        }

        float journey = 1.0f - -0.1f;
        float t = Math.Clamp(Step * (now / journey) * 10, 0, 1);
        Assert.Equal(-0.1f + (journey * t), world.Scene.FindByName("near")!.Transform.Position.Y, 1e-5f);
        Assert.All(heights, y => Assert.Equal(-0.1f, y));
        if (steps >= 276)
        {
            Assert.Equal(1.0f, world.Scene.FindByName("near")!.Transform.Position.Y, 1e-6f);
        }
    }

    [Fact]
    public void PopUpObstacles_CountTheTimeFromTheToolkitsSceneStart_NotFromTheProgramStart()
    {
        using var world = new ToolkitWorld(w =>
        {
            w.Add("popUps", new Vector3(0, 0, 1));
            w.Ball.Transform.Position = Vector3.Zero;
        });
        world.Frames(400);

        // A restart reloads the scene with the clock running on.
        world.Engine.LoadScene(0);
        // Loading ran the scene builder again, so the toolkit, driver and ball reached through the
        // world are new objects, while the engine's clock still holds the 400 frames already run.
        float started = world.Engine.Time.TimeSinceStart;
        float now = 0;
        world.InNextStep(t =>
        {
            now = t.Time.TimeSinceStart;
            t.popUpObstacles(0, 1, 10, 10, 10);
        });

        Assert.True(now - started < 0.05f);
        Assert.Equal(Math.Clamp(Step * (now - started) * 10, 0, 1), world.Scene.FindAllWithTag("popUps")[0].Transform.Position.Y, 1e-4f);
        // Less than 0.05 seconds at a rate of Step * 10 is under 0.01 for a step of 0.02. Counting
        // from the program start would have put the object at full height.
        Assert.True(world.Scene.FindAllWithTag("popUps")[0].Transform.Position.Y < 0.01f);
    }

    [Fact]
    public void PopUpObstacles_DrawTheTriggerDistancePerObjectPerCall()
    {
        using var world = new ToolkitWorld(w =>
        {
            for (int i = 0; i < 16; i++)
            {
                // Every pop-up 3.5 from the ball: inside some draws from [2, 5], outside others.
                var angle = i * MathF.Tau / 16;
                w.Add("popUps", new Vector3(3.5f * MathF.Cos(angle), 0, 3.5f * MathF.Sin(angle)));
            }

            w.Ball.Transform.Position = Vector3.Zero;
        });
        // Completes the rise, so that each object ends at exactly 0 or 1 and its height tells
        // whether its own draw exceeded its distance.
        world.Frames(400);

        for (int call = 0; call < 3; call++)
        {
            var pops = world.Scene.FindAllWithTag("popUps");
            // Measured before the call, because the call changes the heights: a raised object is
            // about 3.64 from the ball, not 3.5, when the next round starts.
            var distances = pops.Select(p => Vector3.Distance(p.Transform.Position, Vector3.Zero)).ToArray();
            var replay = world.Reseed(100 + call);
            world.InNextStep(t => t.popUpObstacles(0, 1, 2, 5, 10));
            for (int i = 0; i < pops.Length; i++)
            {
                // One draw per object in tag order. An object raised in an earlier round must drop
                // back to 0 when its new draw is too short.
                bool up = distances[i] < replay.Range(2f, 5f);
                Assert.Equal(up ? 1f : 0f, pops[i].Transform.Position.Y, 1e-6f);
            }
        }
    }

    /// <summary>
    /// With low equal to high the journey is 0, and dividing the time by it would give NaN at time
    /// 0 and infinity later. The direct call, made before a frame has run, covers the first case
    /// and the call in a step the second; the ball is near enough to trigger both.
    /// </summary>
    [Fact]
    public void PopUpObstacles_EqualLowAndHighStayPut_EvenAtTheFirstMoment()
    {
        using var world = new ToolkitWorld(w =>
        {
            w.Add("popUps", new Vector3(0, 3, 0));
            w.Ball.Transform.Position = new Vector3(0, 0, 1);
        });

        world.Toolkit.popUpObstacles(0.5, 0.5, 10, 10, 10);
        Assert.Equal(0.5f, world.Scene.FindAllWithTag("popUps")[0].Transform.Position.Y);

        world.InNextStep(t => t.popUpObstacles(0.5, 0.5, 10, 10, 10));
        Assert.Equal(0.5f, world.Scene.FindAllWithTag("popUps")[0].Transform.Position.Y);
    }

    [Fact]
    public void PopUpObstacles_WithoutABall_StayDown()
    {
        using var world = new ToolkitWorld(w =>
        {
            // Starts at 1, so ending at -0.1 shows the object was actively put at the low height,
            // not just left alone.
            w.Add("popUps", new Vector3(0, 1, 0));
            w.Ball.Tag = GameObject.Untagged;
        });
        world.Frames(400);

        world.InNextStep(t => t.popUpObstacles(-0.1, 1.0, 1000, 1000, 10));

        Assert.Equal(-0.1f, world.Scene.FindAllWithTag("popUps")[0].Transform.Position.Y);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The x range is startX plus and minus 3, with the low end held at -9 or above and the high
    /// end at 9 or below. Each end is checked only against its own boundary: 8 gives 5 to 9, and 20
    /// gives 17 to 9, a reversed range that is still drawn from.
    /// </summary>
    [Theory]
    [InlineData(8f, 5f, 9f)]
    [InlineData(0f, -3f, 3f)]
    [InlineData(20f, 17f, 9f)]
    [InlineData(-20f, -9f, -17f)]
    [InlineData(-7f, -9f, -4f)]
    public void DynamicFireControl_LaunchesFromTheBoxWithEachEndHeldByItsOwnBoundary(float startX, float xLow, float xHigh)
    {
        using var world = new ToolkitWorld(w =>
        {
            for (int i = 0; i < 10; i++)
            {
                // Six bodies in one group and four in the other, with mixed flags, so the flags
                // asserted below must have been set by the launch.
                var b = w.Add(i < 6 ? "shot" : "shot2", Vector3.Zero, body: true).GetComponent<Body>()!;
                b.IsKinematic = i % 2 == 0;
                b.UseGravity = i % 3 == 0;
            }
        });
        var replay = world.Reseed(9);

        world.InNextStep(t => t.dynamicFireControl(
            ["shot", "shot2"], -9, 9, 0, 10, 100, 200, startX, 1, 150, 3, 2, 10, 0, 50, -800, 5, 5, 100, grav: true, kin: false));

        foreach (var go in world.Scene.FindAllWithTag("shot").Concat(world.Scene.FindAllWithTag("shot2")))
        {
            float x = replay.Range(xLow, xHigh), y = replay.Range(0f, 3f), z = replay.Range(140f, 160f);
            // The force draws are not compared, but must be taken to keep the twin generator level
            // with the engine's: each body uses six numbers, and skipping three would spoil the
            // next body's position.
            float fx = replay.Range(-5f, 5f), fy = replay.Range(45f, 55f), fz = replay.Range(-900f, -700f);
            _ = (fx, fy, fz);
            var body = go.GetComponent<Body>()!;

            // The launch point is where the body was put before the world's step moved it on.
            var launched = body.Position - (body.Velocity * Step);
            AssertClose(new Vector3(x, y, z), launched, 0.05f);
            Assert.InRange(x, Math.Min(xLow, xHigh), Math.Max(xLow, xHigh));
            Assert.False(body.IsKinematic);
            Assert.True(body.UseGravity);
        }
    }

    [Fact]
    public void DynamicFireControl_SetsTheKinematicAndGravityFlagsAsAsked()
    {
        using var world = new ToolkitWorld(w => w.Add("shot", Vector3.Zero, body: true));

        // Called directly, outside a step, so the position read below is the launch point itself.
        // Only x has a spread, 0 plus and minus 1; y has none and stays 0.
        world.Toolkit.dynamicFireControl(["shot"], -9, 9, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 0, grav: false, kin: true);

        var body = world.Scene.FindAllWithTag("shot")[0].GetComponent<Body>()!;
        Assert.True(body.IsKinematic);
        Assert.False(body.UseGravity);
        Assert.InRange(body.Position.X, -1, 1);
        Assert.Equal(0, body.Position.Y);
    }

    /// <summary>
    /// The first object has no body, the second has a body but no collider, and the object list
    /// also holds a null. The operations must skip what they cannot use and still reach what
    /// follows.
    /// </summary>
    [Fact]
    public void ObjectsWithoutTheNeededParts_ArePassedOver()
    {
        using var world = new ToolkitWorld(w =>
        {
            w.Add("bare", new Vector3(1, 2, 3));
            w.Add("bare", new Vector3(4, 5, 6), body: true);
        });
        var bare = world.Scene.FindAllWithTag("bare");
        var loneBody = bare[1].GetComponent<Body>()!;

        world.InNextStep(t =>
        {
            string[] g = ["bare"];
            t.resetPositionsTag(g, 0, 0, 0, 0, 0, 0, true);
            t.activateGravity(g);
            t.setTriggerBasedOnVerticalLocation(g, 100);
            t.RandomizeObstacleMovement(g, 1, 2, 0, 1, 0, 1, 0, 1);
            t.singleDirectionObstacleMovement(g, 1, 2, 0, 1, 0, 1, 0, 1);
            t.singleDirectionObstacleMovementOBJECTS([bare[0], null!, bare[1]], 1, 2, 0, 1, 0, 1, 0, 1);
            t.spinObjects(g, 1, 1, 1, true);
            t.dynamicFireControl(g, -1, 1, -1, 1, -1, 1, 0, 0, 0, 1, 1, 1, 0, 0, 0, 1, 1, 1, true, false);
            t.StartSequence(t.flashingLight(bare[0], 3, 1));
        });

        Assert.Equal(new Vector3(1, 2, 3), bare[0].Transform.Position);
        // Shows that the spin got past the object without a body and handled the second one.
        Assert.Equal(BodyConstraints.FreezePosition, loneBody.Constraints);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The tolerance is absolute up to a length of 1 and grows with the expected vector beyond
    /// that: 0.05 for a launch point about 150 long allows a distance of about 7.5.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance * Math.Max(1, expected.Length()), $"{actual} is not {expected}");
}
