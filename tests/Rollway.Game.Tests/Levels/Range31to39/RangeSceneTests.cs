/*
 * Loads levels 31 to 39 on the headless host and checks what the controller makes of their shared
 * scene: how many obstacles it spreads and where, how they move, and whether the course is
 * passable but not trivial. Each test builds and disposes its own RangeScene, then either reads
 * the scene straight after loading or advances it with Frames. The course checks work on positions
 * and scales of the loaded objects, picked out by tag, layer or name prefix, so renaming scene
 * objects can break them as surely as moving them.
 */
using System.Numerics;
using Rollway.Game.Levels;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;

namespace Rollway.Game.Tests.Levels.Range31to39;

/// <summary>The nine levels as the build loads them from the one scene file.</summary>
public class RangeSceneTests
{
    private const float BallDiameter = 1.5f;

    // About what a jump clears: a gap lower than this cannot be jumped through.
    private const float JumpHeight = 3f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void EachLevelHasTheTableCountsScatteredOverTheTrack(int d)
    {
        // No frame is run before the counts and ranges are read, so the scattering has to be
        // complete when the constructor returns.
        using var level = new RangeScene(d);

        Assert.Equal(d, level.Scene.FindFirst<level31to39>()!.DifficultyLevel);
        // Two more of each kind per level: 5 at difficulty 1, 21 at difficulty 9.
        Assert.Equal(2 * d + 3, level.Scene.FindAllWithTag("movingSpeedbumps").Length);
        Assert.Equal(2 * d + 3, level.Scene.FindAllWithTag("popUps").Length);
        Assert.Equal(2 * d + 3, level.Scene.FindAllWithTag("speedBumps").Length);
        foreach (var go in level.Scene.FindAllWithTag("movingSpeedbumps").Concat(level.Scene.FindAllWithTag("popUps")))
        {
            Assert.InRange(go.Transform.Position.Z, 50, 1200);
            Assert.InRange(go.Transform.Position.X, -9, 9);
        }

        Assert.All(level.Scene.FindAllWithTag("speedBumps"), go => Assert.InRange(go.Transform.Position.Z, 100, 1000));

        // Errors are read only after 100 frames, so that a failure in the controller's running
        // steps counts as well as one at load.
        level.Frames(100);
        Assert.Empty(level.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void BumpsPlacedKinematicRollAtTheBallFromTheFirstStep_AndPopUpsAwayFromItStayDown(int d)
    {
        using var level = new RangeScene(d);
        var bumps = level.Scene.FindAllWithTag("movingSpeedbumps").Select(g => g.GetComponent<Body>()!).ToArray();
        Assert.All(bumps, b => Assert.True(b.IsKinematic, "the scene places them kinematic"));
        var ball = level.Scene.FindWithTag("Player")!;

        level.Frames(1);
        Assert.All(bumps, b => Assert.False(b.IsKinematic));

        // Ten seconds standing at the start: nothing comes within reach of the pop-ups' trigger.
        for (int step = 0; step < 500; step++)
        {
            level.Frames(1);
            foreach (var pop in level.Scene.FindAllWithTag("popUps"))
            {
                if (Vector3.Distance(pop.Transform.Position, ball.Transform.Position) > 5)
                {
                    // Compared without tolerance: an untriggered pop-up must rest at exactly this
                    // height. Those within 5 of the ball are passed over, since they may be
                    // rising.
                    Assert.Equal(-0.1f, pop.Transform.Position.Y);
                }
            }
        }

        // On the track, every bump still rolls at the ball, unless a gate it has rolled into holds it.
        var gateWalls = level.Scene.FindAll<BoxCollider>().Select(c => c.GameObject).Where(g => g.Name.StartsWith("Gate ", StringComparison.Ordinal) && g.Name.Contains(" Wall ", StringComparison.Ordinal)).ToArray();
        // Without this check, renamed walls would leave the array empty, HeldByAGate would excuse
        // no bump, and one resting against a gate would fail the next assertion for a misleading
        // reason.
        Assert.NotEmpty(gateWalls);
        Assert.All(bumps.Where(b => b.Transform.Position.Y > RangeScene.TrackSurface && !HeldByAGate(b.Transform.Position)), b => Assert.True(b.Velocity.Z < -1, $"{b.Name} at {b.Transform.Position} moves {b.Velocity}"));
        Assert.Empty(level.Errors);

        bool HeldByAGate(Vector3 p) => gateWalls.Any(w =>
        {
            // Bumps travel towards negative Z, so they meet a wall on its high-Z side. A wall
            // centred at z = 200 and 1 deep has its back at 200.5, and a bump whose centre lies
            // between 200.5 and 201.5 counts as held if it also overlaps the wall in X.
            var q = w.Transform.Position;
            float halfWidth = w.Transform.LocalScale.X / 2;
            float back = q.Z + (w.Transform.LocalScale.Z / 2);

            // A bump is 4 across: it is held while any of it is behind the wall.
            return p.Z > back && p.Z < back + 1 && p.X > q.X - halfWidth - 2 && p.X < q.X + halfWidth + 2;
        });
    }

    [Fact]
    public void GlassWalls_AreOutOfReachAtLevel31_AndALimboOnlyTheRollingBallPassesAtLevel39()
    {
        using var easy = new RangeScene(1);
        using var hard = new RangeScene(9);
        var easyWalls = easy.Scene.FindAllWithTag("glassWall");
        var hardWalls = hard.Scene.FindAllWithTag("glassWall");
        Assert.NotEmpty(hardWalls);
        // The loop below pairs the walls by index, which only makes sense if both levels list the
        // same walls in the same order.
        Assert.Equal(easyWalls.Select(w => w.Name), hardWalls.Select(w => w.Name));

        for (int i = 0; i < hardWalls.Length; i++)
        {
            Assert.Equal(8, easyWalls[i].Transform.Position.Y - hardWalls[i].Transform.Position.Y, 1e-4f);
            // The gap is at least 9.5 at level 31, far above a jump. At level 39 it lies between
            // 1.9 and 3: the 1.5 ball rolls under with 0.4 to spare, but a jump runs into the
            // glass.
            Assert.InRange(Gap(easyWalls[i]), 8 + BallDiameter, 20);
            Assert.InRange(Gap(hardWalls[i]), BallDiameter + 0.4f, JumpHeight);

            // Across the whole track, so that there is no way round.
            Assert.True(hardWalls[i].Transform.LocalScale.X >= 32);
        }

        // Free height from the track to the wall's lower edge, taking the Y scale as the full
        // height: a wall centred at 12 and 6 high leaves 12 - 3 + 0.5 = 9.5.
        static float Gap(Platform.Scenes.GameObject wall) =>
            wall.Transform.Position.Y - (wall.Transform.LocalScale.Y / 2) - RangeScene.TrackSurface;
    }

    /// <summary>
    /// Holding Up alone never gets through: no lane runs clear through every gate, and the track breaks off
    /// for longer than a rolling ball carries at its top speed of 50 before the finish.
    /// </summary>
    [Fact]
    public void NoLaneRunsThroughEveryGate_EachOpeningPassesTheBall_AndTheTrackBreaksOffBeforeTheFinish()
    {
        using var level = new RangeScene(1);
        var colliders = level.Scene.FindAll<BoxCollider>().Select(c => c.GameObject).ToArray();
        // Walls belong to one gate when their Z is exactly equal; a wall shifted by a fraction
        // would count as a gate of its own and upset the width check below.
        var gates = colliders.Where(g => g.Name.StartsWith("Gate ", StringComparison.Ordinal) && g.Name.Contains(" Wall ", StringComparison.Ordinal))
            .GroupBy(g => g.Transform.Position.Z).OrderBy(g => g.Key).ToArray();
        Assert.True(gates.Length >= 4);

        // Here x is the ball's centre, so each wall is widened by the ball's radius of 0.75: a
        // wall 10 wide at x = 0 blocks centres between -5.75 and 5.75.
        bool Blocked(IEnumerable<Platform.Scenes.GameObject> walls, float x) => walls.Any(w =>
            MathF.Abs(x - w.Transform.Position.X) < (w.Transform.LocalScale.X / 2) + (BallDiameter / 2));

        // A centre at 15.25 puts the ball's edge at 16, half of the 32 that spans the track, so
        // the loop covers the lanes a ball can roll in.
        for (float x = -15.25f; x <= 15.25f; x += 0.05f)
        {
            Assert.True(gates.Any(g => Blocked(g, x)), $"the lane at x = {x} runs through every gate");
        }

        foreach (var gate in gates)
        {
            // The 611 samples cover the same 30.5 units of lanes. Free samples times 0.05 give the
            // total width open to the ball's centre, so 80 free samples make the minimum of 4.
            int free = Enumerable.Range(0, 611).Count(i => !Blocked(gate, -15.25f + (i * 0.05f)));
            Assert.InRange(free * 0.05f, 4, 12);
            Assert.True(gate.All(w => w.Transform.LocalScale.Y >= JumpHeight + BallDiameter), "a gate wall low enough to jump");
        }

        var decks = colliders.Where(g => g.Layer == Support.GameLayers.Ground && g.Name.StartsWith("Track", StringComparison.Ordinal))
            .Select(g => (Low: g.Transform.Position.Z - (g.Transform.LocalScale.Z / 2), High: g.Transform.Position.Z + (g.Transform.LocalScale.Z / 2)))
            .OrderBy(d => d.Low).ToArray();
        float finish = level.Scene.FindWithTag("Finish")!.Transform.Position.Z;
        // With the decks sorted by their near end, a pair that touches or overlaps gives To <=
        // From and is dropped. Decks from 0 to 400 and from 420 to 900 would give one break, 400
        // to 420.
        var breaks = decks.Zip(decks.Skip(1), (a, b) => (From: a.High, To: b.Low)).Where(g => g.To > g.From && g.To < finish).ToArray();
        var gap = Assert.Single(breaks);

        // Falling 9.81 a second squared, a ball rolling off at 50 drops this much before the far side.
        float drop = 9.81f * (gap.To - gap.From) * (gap.To - gap.From) / (2 * 50 * 50);
        // The drop must exceed 2.25, which at speed 50 takes a break of about 33.9 or more; with
        // the limit below, the break has to be between roughly 34 and 50 long.
        Assert.True(drop > BallDiameter * 1.5f, $"a rolling ball drops only {drop} across the break");
        Assert.True(gap.To - gap.From < 50, "longer than a jump at speed carries");
    }

    [Theory]
    [InlineData(5, 0f)]
    [InlineData(5, 150f)]
    [InlineData(6, 0f)]
    [InlineData(6, 100f)]
    [InlineData(9, 250f)]
    public void Lights_KeepTheSceneValuesBelowLevel36_AndFollowTheBallFromIt(int d, float vz)
    {
        using var level = new RangeScene(d);
        var lights = level.Scene.FindAll<Light>();
        // Copied into an array now, because a lazy query would read the intensities again after
        // the controller had changed them.
        var asWritten = lights.Select(l => l.Intensity).ToArray();
        Assert.True(lights.Count > 1);
        Assert.All(asWritten, i => Assert.True(i >= 1, "lit as the scene sets it"));

        level.Frames(10);
        level.Scene.FindWithTag("Player")!.GetComponent<Body>()!.Velocity = new Vector3(0, 0, vz);
        level.Frames(1);

        // From level 36 the speed sets the intensity up to a cap: 0 gives 0, 100 gives 1.5, and
        // 250 would give 3.75 but stops at 2.75. Below it, even a speed of 150 must change
        // nothing.
        var expected = d < 6 ? asWritten : lights.Select(_ => MathF.Min(vz * 3 / 200, 2.75f)).ToArray();
        Assert.Equal(expected, lights.Select(l => l.Intensity).ToArray());
    }

    [Fact]
    public void TheControllerFindsItsSceneComplete_AndNamesWhatGoesMissing()
    {
        using var level = new RangeScene(3);
        var controller = level.Scene.FindFirst<Rollway.Game.Levels.level31to39>()!;
        Assert.Empty(controller.SceneProblems(level.Scene));

        foreach (var popUp in level.Scene.FindAllWithTag("popUps"))
        {
            popUp.SetActive(false);
        }

        // The ball stays active and loses only its tag, while the pop-ups keep their tag and are
        // inactive; both must be reported as missing.
        level.Scene.FindWithTag("Player")!.GetComponent<Rollway.Platform.Physics.Body>()!.GameObject.Tag = "Untagged";

        // The whole list is compared, so order matters too: Player comes first although the
        // pop-ups were removed first.
        Assert.Equal(
            ["no active object is tagged \"Player\"", "no active object is tagged \"popUps\""],
            controller.SceneProblems(level.Scene));
    }
}
