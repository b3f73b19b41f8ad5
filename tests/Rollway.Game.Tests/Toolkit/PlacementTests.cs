/*
 * Checks the toolkit operations that copy, place and reconfigure objects: duplicates, rows, random
 * boxes, wall height, gravity, triggers and position resets. Each test builds a ToolkitWorld,
 * calls the toolkit directly and reads the scene at once, without running a physics step, so
 * values can be compared exactly and nothing else has moved the bodies. Several tests rely on tag
 * searches returning objects in creation order, with copies after the originals.
 */
using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Toolkit;

public class PlacementTests
{
    /// <summary>
    /// A rotation away from identity on all axes, so that an operation that reset or dropped the
    /// rotation would be noticed.
    /// </summary>
    private static readonly Quaternion Tilted = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.3f, -0.2f, 1.1f));

    /// <summary>
    /// The total is the number of originals times (1 + difLevel), with a negative level counted as
    /// 0: two objects at level 3 give 2 * 4 = 8, and at level -1 they stay 2.
    /// </summary>
    [Theory]
    [InlineData(-1, 2, 1)]
    [InlineData(0, 2, 1)]
    [InlineData(1, 4, 2)]
    [InlineData(3, 8, 4)]
    public void DuplicateObstacles_MakesDifLevelCopiesOfEachObject_WhereItStands(int difLevel, int expectA, int expectB)
    {
        using var world = new ToolkitWorld(w =>
        {
            // The first original carries a body, a trigger collider and a tilt, and the second is
            // bare, so the copies show both that parts and their settings come along and that none
            // are invented.
            var first = w.Add("a", new Vector3(1, 2, 3), body: true, collider: true);
            first.Transform.Rotation = Tilted;
            first.GetComponent<Body>()!.Mass = 7;
            first.GetComponent<BoxCollider>()!.IsTrigger = true;
            w.Add("a", new Vector3(-4, 0, 50));
            w.Add("b", new Vector3(0, 9, 0));
        });
        var originals = world.Scene.FindAllWithTag("a");

        world.Toolkit.duplicateObstacles(["a", "b"], difLevel);

        var a = world.Scene.FindAllWithTag("a");
        Assert.Equal(expectA, a.Length);
        Assert.Equal(expectB, world.Scene.FindAllWithTag("b").Length);

        // Originals first, then each one's copies in the order made.
        Assert.Equal(originals, a.Take(2));
        int copies = Math.Max(difLevel, 0);
        for (int i = 0; i < copies; i++)
        {
            var c1 = a[2 + i];
            Assert.Equal(new Vector3(1, 2, 3), c1.Transform.Position);
            AssertSameRotation(Tilted, c1.Transform.Rotation);
            Assert.Equal(7, c1.GetComponent<Body>()!.Mass);
            Assert.True(c1.GetComponent<BoxCollider>()!.IsTrigger);
            Assert.Null(c1.Transform.Parent);

            // The second original's copies start after the whole run of the first's: at level 3
            // the first has indexes 2 to 4 and the second 5 to 7.
            var c2 = a[2 + copies + i];
            Assert.Equal(new Vector3(-4, 0, 50), c2.Transform.Position);
            Assert.Null(c2.GetComponent<Body>());
        }
    }

    /// <summary>
    /// The tag is searched afresh for each entry in the list, so the second pass also copies the
    /// copy from the first: 1 becomes 2, then 4.
    /// </summary>
    [Fact]
    public void DuplicateObstacles_RepeatedTagFindsTheFirstPassCopies_AndChildrenGoToTheTop()
    {
        using var world = new ToolkitWorld(w =>
        {
            var holder = w.Add("holder", new Vector3(10, 0, 0));
            var child = w.Add("a", Vector3.Zero);
            // Attached without keeping the world pose and then offset by 1 in y, so the child
            // stands at (10, 1, 0) in the world. A copy that took over the local position but not
            // the parent would land at (0, 1, 0).
            child.Transform.SetParent(holder.Transform, keepWorldPose: false);
            child.Transform.LocalPosition = new Vector3(0, 1, 0);
        });

        world.Toolkit.duplicateObstacles(["a", "a"], 1);

        var a = world.Scene.FindAllWithTag("a");
        Assert.Equal(4, a.Length);
        // The original comes first and is skipped, as it keeps its parent.
        Assert.All(a.Skip(1), c =>
        {
            Assert.Null(c.Transform.Parent);
            Assert.Equal(new Vector3(10, 1, 0), c.Transform.Position);
        });
    }

    [Fact]
    public void DuplicateObstacles_AHugeDifficulty_StopsAtTheSceneBudgetWithAnError()
    {
        using var world = new ToolkitWorld(w => w.Add("piece", Vector3.Zero));
        world.Toolkit.duplicateObstacles(["piece"], 100_000);

        // The budget counts the scene's whole contents, including the toolkit, driver and ball,
        // not only the copies. Copying fills the scene exactly to the limit.
        Assert.Equal(Rollway.Game.Obstacles.dynamicMovingObstacles.SceneObjectBudget, world.Scene.Objects.Count);
        // The limit is reported once rather than per refused copy, and the message carries the
        // number of copies asked for.
        Assert.Single(world.Errors, e => e.Contains("the most a scene may", StringComparison.Ordinal) && e.Contains("100000 copies", StringComparison.Ordinal));
    }

    /// <summary>
    /// Copies must be visible to a tag search as soon as they are made. If they only appeared in a
    /// later step, just the original would be placed and the list would hold one z value instead of
    /// five.
    /// </summary>
    [Fact]
    public void DuplicateObstacles_CopiesAreFoundAndPlacedInTheSameStep()
    {
        using var world = new ToolkitWorld(w => w.Add("piece", Vector3.Zero, body: true, collider: true));

        world.Toolkit.duplicateObstacles(["piece"], 4);
        world.Toolkit.SeqObjectPositioning(["piece"], 0, 0, 2, 0, 0, 0);

        Assert.Equal([0f, 2f, 4f, 6f, 8f], world.Scene.FindAllWithTag("piece").Select(p => p.Transform.Position.Z));
    }

    /// <summary>
    /// Object i of a tag goes to start + i * spacing: with start (3, 4, 5) and spacing (1.5, -0.5,
    /// 2), the third lands at (6, 3, 9). The index restarts for "b", and the tag without objects in
    /// between has no effect.
    /// </summary>
    [Fact]
    public void SeqObjectPositioning_CountsFromZeroForEveryTag_AndLeavesRotationAndVelocity()
    {
        using var world = new ToolkitWorld(w =>
        {
            for (int i = 0; i < 3; i++)
            {
                var go = w.Add("a", new Vector3(100, 100, 100), body: true);
                go.Transform.Rotation = Tilted;
                go.GetComponent<Body>()!.Velocity = new Vector3(0, 0, 3);
            }

            w.Add("b", new Vector3(-100, 0, 0));
            w.Add("b", new Vector3(-100, 0, 0));
        });

        world.Toolkit.SeqObjectPositioning(["a", "none", "b"], 1.5f, -0.5f, 2, 3, 4, 5);

        Assert.Equal(
            [new(3, 4, 5), new(4.5f, 3.5f, 7), new(6, 3, 9)],
            world.Scene.FindAllWithTag("a").Select(g => g.Transform.Position));
        Assert.Equal([new(3, 4, 5), new(4.5f, 3.5f, 7)], world.Scene.FindAllWithTag("b").Select(g => g.Transform.Position));
        Assert.All(world.Scene.FindAllWithTag("a"), g =>
        {
            AssertSameRotation(Tilted, g.Transform.Rotation);
            Assert.Equal(new Vector3(0, 0, 3), g.GetComponent<Body>()!.Velocity);
        });
    }

    /// <summary>
    /// Ranges may run backwards, as in -2 to -6, or have no width, as in 5 to 5, which must give
    /// exactly 5. The bounds checks below therefore sort the ends first.
    /// </summary>
    [Theory]
    [InlineData(-9f, 9f, 0f, 0f, 50f, 1200f)]
    [InlineData(-2f, -6f, 0f, 0.35f, 100f, 1000f)]
    [InlineData(5f, 5f, 3f, -3f, 7f, 7f)]
    public void RandomizeObstaclePosition_DrawsXYZPerObjectInOrder_InsideTheBox(float xMin, float xMax, float yMin, float yMax, float zMin, float zMax)
    {
        using var world = new ToolkitWorld(w =>
        {
            for (int i = 0; i < 20; i++)
            {
                // The tags alternate in creation order, yet the toolkit must finish "a" before
                // "b", which is the order the replay loop follows. Some objects have a body and
                // some do not, and both kinds must move.
                w.Add(i % 2 == 0 ? "a" : "b", Vector3.Zero, body: i % 4 == 0);
            }
        });
        var rotation = world.Scene.FindAllWithTag("a")[0].Transform.Rotation;
        var replay = world.Reseed(77);

        world.Toolkit.RandomizeObstaclePosition(["a", "b"], xMin, xMax, yMin, yMax, zMin, zMax);

        foreach (var go in world.Scene.FindAllWithTag("a").Concat(world.Scene.FindAllWithTag("b")))
        {
            // Arguments are evaluated left to right, so the twin generator draws x, y, z as the
            // toolkit must. With the same seed the positions match exactly and need no tolerance.
            var expected = new Vector3(replay.Range(xMin, xMax), replay.Range(yMin, yMax), replay.Range(zMin, zMax));
            var p = go.Transform.Position;
            Assert.Equal(expected, p);
            Assert.InRange(p.X, Math.Min(xMin, xMax), Math.Max(xMin, xMax));
            Assert.InRange(p.Y, Math.Min(yMin, yMax), Math.Max(yMin, yMax));
            Assert.InRange(p.Z, Math.Min(zMin, zMax), Math.Max(zMin, zMax));
            Assert.Equal(rotation, go.Transform.Rotation);
        }

        if (yMin == yMax)
        {
            Assert.All(world.Scene.FindAllWithTag("a"), g => Assert.Equal(yMin, g.Transform.Position.Y));
        }
    }

    /// <summary>
    /// The level is subtracted from y: 10 - 5 = 5, and 10 - (-3) = 13. Walls with and without a
    /// body move alike, and x and z stay.
    /// </summary>
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(5, 5f)]
    [InlineData(-3, 13f)]
    public void LimboWall_LowersByTheLevel_AndRaisesForNegative(int level, float expectedY)
    {
        using var world = new ToolkitWorld(w =>
        {
            w.Add("glassWall", new Vector3(2, 10, 300));
            w.Add("glassWall", new Vector3(-2, 10, 600), body: true, collider: true);
        });

        world.Toolkit.limboWall(["glassWall"], level);

        Assert.Equal(
            [new(2, expectedY, 300), new(-2, expectedY, 600)],
            world.Scene.FindAllWithTag("glassWall").Select(g => g.Transform.Position));
    }

    /// <summary>
    /// The four starting combinations must all end non-kinematic with gravity on, so the operation
    /// sets the flags rather than toggling them. The second object has no body and must not stop
    /// the call.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void ActivateGravity_ClearsKinematicAndSwitchesGravityOn(bool kinematic, bool gravity)
    {
        using var world = new ToolkitWorld(w =>
        {
            var b = w.Add("drop", Vector3.Zero, body: true).GetComponent<Body>()!;
            b.IsKinematic = kinematic;
            b.UseGravity = gravity;
            w.Add("drop", Vector3.One);
        });

        world.Toolkit.activateGravity(["drop"]);

        var body = world.Scene.FindAllWithTag("drop")[0].GetComponent<Body>()!;
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
    }

    /// <summary>
    /// At or below the height the collider turns solid, and exactly 40 counts as below. Above it
    /// the flag is left as it was: 40.5 stays a trigger, and a solid collider at 41 is not turned
    /// into one.
    /// </summary>
    [Theory]
    [InlineData(40f, true, false)]
    [InlineData(40.5f, true, true)]
    [InlineData(-12f, true, false)]
    [InlineData(40f, false, false)]
    [InlineData(41f, false, false)]
    public void SetTriggerBasedOnVerticalLocation_MakesSolidAtOrBelowTheHeight_NeverTrigger(float y, bool trigger, bool expected)
    {
        using var world = new ToolkitWorld(w =>
        {
            var go = w.Add("faller", new Vector3(0, y, 0), body: true);
            // Added before the box, so it is the first collider found. Only that one is changed;
            // the box must remain a trigger even when the sphere turns solid.
            go.AddComponent<SphereCollider>().IsTrigger = trigger;
            go.AddComponent<BoxCollider>().IsTrigger = true;
            // Without a collider, so the call has to pass over it although it is below the height.
            w.Add("faller", new Vector3(0, 0, 0));
        });

        world.Toolkit.setTriggerBasedOnVerticalLocation(["faller"], 40f);

        var colliders = world.Scene.FindAllWithTag("faller")[0].GetComponents<Collider>();
        Assert.Equal(expected, colliders[0].IsTrigger);
        Assert.True(colliders[1].IsTrigger);
    }

    /// <summary>
    /// The bodies start with different positions and flags, so equal results can only come from the
    /// call. What the call takes no argument for, such as the kinematic flag, rotation and spin,
    /// must survive it.
    /// </summary>
    [Fact]
    public void ResetPositionsTag_PutsEveryBodyOnOnePointWithOneVelocity_KeepingKinematicRotationAndSpin()
    {
        using var world = new ToolkitWorld(w =>
        {
            var a = w.Add("car", new Vector3(5, 0, 5), body: true).GetComponent<Body>()!;
            a.IsKinematic = true;
            a.AngularVelocity = new Vector3(0, 2, 0);
            a.Rotation = Tilted;
            w.Add("car", new Vector3(-5, 3, 90), body: true).GetComponent<Body>()!.UseGravity = true;
            w.Add("car", new Vector3(7, 7, 7));
        });

        world.Toolkit.resetPositionsTag(["car"], 1, 2, 3, 0, 0, -20, grav: false);

        var cars = world.Scene.FindAllWithTag("car");
        foreach (var body in cars.Take(2).Select(c => c.GetComponent<Body>()!))
        {
            Assert.Equal(new Vector3(1, 2, 3), body.Position);
            Assert.Equal(new Vector3(0, 0, -20), body.Velocity);
            Assert.False(body.UseGravity);
        }

        var first = cars[0].GetComponent<Body>()!;
        Assert.True(first.IsKinematic);
        Assert.Equal(new Vector3(0, 2, 0), first.AngularVelocity);
        AssertSameRotation(Tilted, first.Rotation);
        // An object without a body is not moved, even though its tag matches.
        Assert.Equal(new Vector3(7, 7, 7), cars[2].Transform.Position);
    }

    /// <summary>
    /// Covers both an empty list of tags and a list whose tags match nothing. The arguments would
    /// visibly change the one tagged object if it were reached.
    /// </summary>
    [Fact]
    public void EmptyGroupsAndTagsWithoutObjects_ChangeNothing()
    {
        using var world = new ToolkitWorld(w => w.Add("a", new Vector3(1, 1, 1), body: true, collider: true));
        var before = Snapshot(world.Scene);

        foreach (string[] group in new[] { Array.Empty<string>(), ["nothing", "either"] })
        {
            var t = world.Toolkit;
            t.SeqObjectPositioning(group, 1, 1, 1, 0, 0, 0);
            t.RandomizeObstaclePosition(group, -5, 5, -5, 5, -5, 5);
            t.resetPositionsTag(group, 0, 0, 0, 1, 1, 1, true);
            t.duplicateObstacles(group, 5);
            t.limboWall(group, 5);
            t.activateGravity(group);
            t.setTriggerBasedOnVerticalLocation(group, 1000);
        }

        Assert.Equal(before, Snapshot(world.Scene));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Joins name, position, velocity and gravity flag in scene order, so an added copy or a moved
    /// object changes the text. Objects without a body contribute empty text for the last two.
    /// </summary>
    private static string Snapshot(Scene scene) => string.Join(
        "|",
        scene.Objects.Select(o => $"{o.Name}@{o.Transform.Position}{o.GetComponent<Body>()?.Velocity}{o.GetComponent<Body>()?.UseGravity}"));

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the absolute value of the dot
    /// product is compared; it is 1 for equal rotations, and the threshold leaves room for
    /// rounding.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"{actual} is not {expected}");
}
