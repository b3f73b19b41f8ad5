/*
 * Checks the controller of levels 61-69 by running its scene at a chosen difficulty and comparing
 * what the objects do with fixed numbers. A test builds a RangeScene, disposed at its end, then
 * either lets the host run frames or calls a private controller method by name, so that nothing
 * else moves between cause and check. Private members are reached by reflection through Field,
 * SetField and Call, so the tests depend on their names. BallMovement's jump flag is static and
 * removals draw from the engine's random source, so tests set the flag or reseed before the step
 * they check.
 */
using System.Numerics;
using System.Reflection;
using Rollway.Game.Levels;
using Rollway.Game.Player;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Timing;

namespace Rollway.Game.Tests.Levels.Range61to69;

/// <summary>The controller of levels 61-69 on the real scene: the track, the vanishing tiles, the salvos, the lights.</summary>
public class SkywayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    public void ActivationLaysTheTrackFromCopiesEveryFourUnits_AndCopiesTheBoltsByTheDifficulty(int d)
    {
        using var level = new RangeScene(d);
        var pieces = level.Scene.FindAllWithTag("groundSection");

        // The laid copies and the piece they come from make the count. Piece j must stand at 2 +
        // 4j, so the order of the tag lookup is checked too.
        Assert.Equal(level61to69.TrackCopies + 1, pieces.Length);
        Assert.Equal(Enumerable.Range(0, pieces.Length).Select(j => 2f + (4f * j)), pieces.Select(p => p.Transform.Position.Z));
        Assert.All(pieces, p => Assert.Equal(0f, p.Transform.Position.X));
        Assert.Equal(5 * pieces.Length, level.Scene.FindAllWithTag("ground").Length);
        Assert.Equal(d + 1, level.Scene.FindAllWithTag("movingObstacle").Length);
        Assert.Equal(pieces.Length * 5, Field<GameObject[]>(level, "groundObjects").Length);
        Assert.Empty(level.Errors);
    }

    /// <summary>
    /// The cases fit a threshold of 75 - 2d, which the draw must exceed: 65 at difficulty 5, 73 at
    /// 1, 57 at 9. A higher difficulty therefore starts removals more often.
    /// </summary>
    [Theory]
    [InlineData(5, 65, false)]
    [InlineData(5, 66, true)]
    [InlineData(1, 73, false)]
    [InlineData(1, 74, true)]
    [InlineData(9, 57, false)]
    [InlineData(9, 58, true)]
    public void ADrawAtTheThresholdStartsNoRemoval_OneAboveDoes(int d, int draw, bool starts)
    {
        using var level = new RangeScene(d);
        var c = Controller(level);
        var piece = Field<GameObject[]>(level, "groundObjects")[0];
        // With a single candidate the choice of piece is certain, so the seeded draw alone decides
        // the outcome.
        SetField(c, "groundObjects", new[] { piece });
        level.Engine.Random.Reseed(SeedWhoseFirstDrawIs(draw));

        Call(c, "removeRandomTrackPiece");

        Assert.Equal(starts ? "L61Yellow" : c.blue!.Name, piece.GetComponent<Renderer>()!.SharedMaterial!.Name);
        Assert.Equal(starts, c.IsInvoking("yellow2red"));
    }

    [Fact]
    public void APieceTurnsYellowThenRedThenGoesClearWithItsColliderOff_AndChosenAgainTurnsYellowStillOff()
    {
        using var level = new RangeScene(4);
        var c = Controller(level);
        var piece = Field<GameObject[]>(level, "groundObjects")[100];
        SetField(c, "groundObjects", new[] { piece });
        // A draw of 99 is above the threshold of 67 at difficulty 4. At -12 the same rule gives 75
        // + 24 = 99, which no draw below 100 exceeds, so the later change of difficulty stops new
        // removals.
        level.Engine.Random.Reseed(SeedWhoseFirstDrawIs(99));
        Call(c, "removeRandomTrackPiece");
        // No further removals start: only the delayed steps of this one run.
        c.DifficultyLevel = -12;

        string Look() => piece.GetComponent<Renderer>()!.SharedMaterial!.Name;
        var collider = piece.GetComponent<Collider>()!;
        Assert.Equal("L61Yellow", Look());
        // The looks at 0.9, 1.1 and 2.1 seconds fit steps about one second apart: red first, then
        // clear.
        level.Host.RunFor(0.9);
        Assert.Equal("L61Yellow", Look());
        level.Host.RunFor(0.2);
        Assert.Equal("L61Red", Look());
        Assert.True(collider.Enabled);
        level.Host.RunFor(1.0);
        Assert.Equal("L61Clear", Look());
        Assert.False(collider.Enabled);

        // The difficulty must go back up first, as at -12 even a draw of 99 starts nothing. The
        // new seed is needed because the earlier draws have moved the random sequence on.
        c.DifficultyLevel = 4;
        level.Engine.Random.Reseed(SeedWhoseFirstDrawIs(99));
        Call(c, "removeRandomTrackPiece");
        c.DifficultyLevel = -12;
        Assert.Equal("L61Yellow", Look());
        Assert.False(collider.Enabled);
        level.Host.RunFor(1.1);
        Assert.Equal("L61Red", Look());
        Assert.False(collider.Enabled);
    }

    [Fact]
    public void TheDelayedStepsActOnThePieceHeldWhenTheyRun()
    {
        using var level = new RangeScene(4);
        var c = Controller(level);
        var tiles = Field<GameObject[]>(level, "groundObjects");
        var (first, second) = (tiles[10], tiles[20]);
        SetField(c, "groundObjects", new[] { first });
        level.Engine.Random.Reseed(SeedWhoseFirstDrawIs(99));
        Call(c, "removeRandomTrackPiece");
        c.DifficultyLevel = -12;
        // The delayed steps read selectedGO when they run, not when they were scheduled. Swapping
        // it here sends both to the second tile, while the first keeps its yellow and its
        // collider.
        SetField(c, "selectedGO", second);

        level.Host.RunFor(2.1);

        Assert.Equal("L61Yellow", first.GetComponent<Renderer>()!.SharedMaterial!.Name);
        Assert.True(first.GetComponent<Collider>()!.Enabled);
        Assert.Equal("L61Clear", second.GetComponent<Renderer>()!.SharedMaterial!.Name);
        Assert.False(second.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void WithoutTheBlueMaterialNoPieceEverVanishes()
    {
        using var level = new RangeScene(9);
        // Difficulty 9 has the lowest threshold of the levels, 57, so draws pass it often.
        // Colliders that are still on after four seconds mean that the missing material stops the
        // removal.
        Controller(level).blue = null;
        level.Host.RunFor(4);
        Assert.All(level.Scene.FindAllWithTag("ground"), t => Assert.True(t.GetComponent<Collider>()!.Enabled));
    }

    /// <summary>
    /// The bounds are the ball's position plus or minus the spread, 3 below difficulty 7 and 5 from
    /// there on, cut to X within 9 of the axis and Y no lower than 1. At difficulty 9 with the ball
    /// at X -8, -13 is cut to -9 and the far side is -3; Y reaches 0.5 + 5 = 5.5.
    /// </summary>
    [Theory]
    [InlineData(1, 8f, 0.75f, 5f, 9f, 1f, 3.75f)]
    [InlineData(6, 0f, 0.75f, -3f, 3f, 1f, 3.75f)]
    [InlineData(7, 0f, 0.75f, -5f, 5f, 1f, 5.75f)]
    [InlineData(9, -8f, 0.5f, -9f, -3f, 1f, 5.5f)]
    [InlineData(3, 8f, 0.5f, 5f, 9f, 1f, 3.5f)]
    public void AJumpLaunchesEveryBoltFromTheFarEnd_SpreadAroundTheBall(int d, float x, float y, float xLow, float xHigh, float yLow, float yHigh)
    {
        using var level = new RangeScene(d);
        var ball = Ball(level);
        ball.Position = new Vector3(x, y, 200);
        var c = Controller(level);

        BallMovement.jump = true;
        // Called directly, so no physics step moves the bolts before their launch positions are
        // read.
        Call(c, "OnFrame");

        Assert.Equal(d >= 7 ? 5 : 3, Field<int>(level, "xDistance"));
        Assert.Equal(d >= 7 ? 5 : 3, Field<int>(level, "yDistance"));
        Assert.False(Field<bool>(level, "canRGfire"));
        Assert.True(Field<bool>(level, "salvo1"));
        foreach (var bolt in Bolts(level))
        {
            Assert.InRange(bolt.Position.X, xLow, xHigh);
            Assert.InRange(bolt.Position.Y, yLow, yHigh);
            Assert.Equal(level61to69.WaitingZ, bolt.Position.Z);
            Assert.False(bolt.UseGravity);
            Assert.False(bolt.IsKinematic);
        }
    }

    [Fact]
    public void AJumpWhileTheSalvoIsInFlightLaunchesNothing_TheNextStepAfterALaunchAllowsARelaunch()
    {
        using var level = new RangeScene(4);
        var c = Controller(level);
        var ball = Ball(level);
        ball.Position = new Vector3(0, 0.75f, 100);
        BallMovement.jump = true;
        Call(c, "OnFrame");
        Assert.False(Field<bool>(level, "canRGfire"));

        // Still at the far end: the next step lets the held jump flag fire again, from where the ball is now.
        Call(c, "trackProjectiles");
        // canRGfire is worked out anew from where the bolts are: at the far end the launcher
        // opens, between the ends it shuts.
        Assert.True(Field<bool>(level, "canRGfire"));
        ball.Position = new Vector3(-7, 0.75f, 101);
        Call(c, "OnFrame");
        // At difficulty 4 the spread is 3: -7 - 3 = -10 is cut to -9, and -7 + 3 gives -4.
        Assert.All(Bolts(level), b => Assert.InRange(b.Position.X, -9f, -4f));

        // In flight between 0 and 1200: a jump does nothing.
        foreach (var bolt in Bolts(level))
        {
            bolt.Position = new Vector3(bolt.Position.X, 2, 600);
        }

        Call(c, "trackProjectiles");
        Assert.False(Field<bool>(level, "canRGfire"));
        // ToArray takes the positions now; a lazy query would read them after the jump and compare
        // them with themselves.
        var before = Bolts(level).Select(b => b.Position).ToArray();
        ball.Position = new Vector3(5, 0.75f, 120);
        Call(c, "OnFrame");
        Assert.Equal(before, Bolts(level).Select(b => b.Position));
    }

    [Fact]
    public void ASalvoStartsFromRest_RelaunchesOnEveryFrameOfATakeOffDoNotPileUpSpeed()
    {
        using var level = new RangeScene(9);
        var c = Controller(level);
        BallMovement.jump = true;
        for (int i = 0; i < 12; i++)
        {
            Call(c, "OnFrame");
            level.Frames(1);
            BallMovement.jump = true;
        }

        BallMovement.jump = false;
        level.Frames(1);
        // One push at 1/50 s: at most 1.5 x force x dt x dt / mass, and once past 50 a second doubled.
        Assert.All(Bolts(level), b => Assert.InRange(b.Velocity.Length(), 1f, 61f));
    }

    [Fact]
    public void ABoltIsBoostedOnlyBelow150_AndNotBeyondIt()
    {
        using var level = new RangeScene(2);
        var c = Controller(level);
        SetField(c, "salvo1", true);
        var bolts = Bolts(level);
        bolts[0].Position = new Vector3(-3, 2, 900);
        bolts[0].Velocity = new Vector3(0, 0, -150);
        bolts[0].UseGravity = false;
        bolts[1].Position = new Vector3(3, 2, 900);
        bolts[1].Velocity = new Vector3(0, 0, -149.5f);
        bolts[1].UseGravity = false;
        bolts[2].Position = new Vector3(0, 2, 1100);
        bolts[2].Velocity = new Vector3(0, 0, -20);
        bolts[2].UseGravity = false;

        level.Frames(1);

        // Exactly 150 gets no boost. At 149.5 the push must stop at the limit, and from 20 a
        // single step must bring the bolt to at least 140.
        Assert.Equal(-150f, bolts[0].Velocity.Z, 3);
        Assert.InRange(bolts[1].Velocity.Z, -150.01f, -149.9f);
        Assert.InRange(bolts[2].Velocity.Z, -150.01f, -140f);
        Assert.All(bolts, b => Assert.Equal(Rotations.FromEulerDegrees(270, 0, 0), b.GameObject.Transform.Rotation));
    }

    [Fact]
    public void ABoltPastTheStartPutsTheWholeSalvoBackAtTheFarEnd()
    {
        using var level = new RangeScene(3);
        var c = Controller(level);
        SetField(c, "salvo1", true);
        SetField(c, "canRGfire", false);
        var bolts = Bolts(level);
        foreach (var b in bolts)
        {
            b.Position = new Vector3(2, 2, 300);
            b.Velocity = new Vector3(0, 0, -150);
        }

        // One bolt below Z 0 is enough: the others, still at 300, must return as well, stopped and
        // with gravity on again.
        bolts[0].Position = new Vector3(1, 2, -1);

        Call(c, "trackProjectiles");

        Assert.True(Field<bool>(level, "canRGfire"));
        Assert.All(bolts, b =>
        {
            Assert.Equal(new Vector3(0, 5, level61to69.WaitingZ), b.Position);
            Assert.Equal(Vector3.Zero, b.Velocity);
            Assert.True(b.UseGravity);
        });
    }

    [Fact]
    public void WithNoBoltInTheSceneTheFirstJumpLeavesTheLauncherShutForGood()
    {
        using var level = new RangeScene(1);
        var c = Controller(level);
        foreach (var bolt in level.Scene.FindAllWithTag("movingObstacle"))
        {
            bolt.SetActive(false);
        }

        BallMovement.jump = true;
        Call(c, "OnFrame");
        BallMovement.jump = false;
        level.Frames(3);
        // The jump marks a salvo as launched and shuts the launcher. Opening it again depends on a
        // bolt's position, and with no bolt that never happens.
        Assert.True(Field<bool>(level, "salvo1"));
        Assert.False(Field<bool>(level, "canRGfire"));
    }

    [Fact]
    public void TheWaitingBoltsComeToRestOnTheCradle()
    {
        using var level = new RangeScene(9);
        level.Host.RunFor(4);
        Assert.All(Bolts(level), b =>
        {
            Assert.InRange(b.Position.Z, 1244, 1261);
            Assert.InRange(b.Position.Y, 0.3f, 2.5f);
            Assert.True(b.Velocity.Length() < 1, $"bolt still moving at {b.Velocity}");
        });
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(9, true)]
    public void FromDifficultySixEveryLightFollowsTheBallsForwardSpeed(int d, bool follows)
    {
        using var level = new RangeScene(d);
        var lights = level.Scene.FindAll<Light>().ToArray();
        var before = lights.Select(l => l.Intensity).ToArray();
        var ball = Ball(level);
        ball.Velocity = new Vector3(0, 0, 100);
        level.Frames(1);

        // Read after the frame, since the step may change the speed the lights are set from.
        float vz = ball.Velocity.Z;
        for (int i = 0; i < lights.Length; i++)
        {
            // At a speed of 100 the formula gives 1.5; the cap of 2.75 is reached near 183. Below
            // difficulty 6 the lights must keep what the scene gave them.
            float expected = follows ? MathF.Min(vz * 3f / 200f, 2.75f) : before[i];
            Assert.Equal(expected, lights[i].Intensity, 1);
        }
    }

    [Fact]
    public void SceneStartPaintsTheMainCameraBlack()
    {
        using var level = new RangeScene(2);
        var main = level.Scene.FindAll<Camera>().Single(c => c.IsMain);
        Assert.Equal(new Color(0, 0, 0), main.BackgroundColor);
        // A colour of the test's own shows that OnSceneStart does the painting, not the scene's
        // stored setting.
        main.BackgroundColor = new Color(1, 0, 0);
        Call(Controller(level), "OnSceneStart");
        Assert.Equal(new Color(0, 0, 0), main.BackgroundColor);
    }

    [Fact]
    public void TheControllerFindsItsSceneComplete_AndNamesWhatGoesMissing()
    {
        using var level = new RangeScene(1);
        var c = Controller(level);
        Assert.Empty(c.SceneProblems(level.Scene));

        foreach (var bolt in level.Scene.FindAllWithTag("movingObstacle"))
        {
            bolt.SetActive(false);
        }

        // These three are put out together so that nothing but ground is left under the point
        // where the bolts wait.
        level.Scene.FindByName("Launch Cradle")!.SetActive(false);
        level.Scene.FindByName("Finish Deck")!.SetActive(false);
        level.Scene.FindByName("Run-out Kerb")!.SetActive(false);
        c.red = null;
        c.player = level.Scene.FindByName("Sun");
        level.Frames(1);

        Assert.Equal(
            [
                "level61to69.player: object \"Sun\" has no Body",
                "level61to69.red is not set",
                "no active object is tagged \"movingObstacle\"",
                "nothing solid but ground under (0, 0, 1250) for the waiting projectiles to rest on",
            ],
            c.SceneProblems(level.Scene));
    }

    private static level61to69 Controller(RangeScene level) => level.Scene.FindFirst<level61to69>()!;

    private static Body Ball(RangeScene level) => level.Scene.FindWithTag("Player")!.GetComponent<Body>()!;

    private static Body[] Bolts(RangeScene level) =>
        level.Scene.FindAllWithTag("movingObstacle").Select(b => b.GetComponent<Body>()!).ToArray();

    /// <summary>A seed whose first draw of a whole number in [0, 100) is <paramref name="draw"/>.</summary>
    private static int SeedWhoseFirstDrawIs(int draw)
    {
        // The search has no upper limit, so a draw outside 0 to 99 would never return. It works
        // only while a new GameRandom and a reseeded one give the same sequence for a seed.
        for (int seed = 1; ; seed++)
        {
            if (new GameRandom(seed).Range(0, 100) == draw)
            {
                return seed;
            }
        }
    }

    [Fact]
    public void FollowingASalvoInFlight_EveryStep_MakesNoGarbage()
    {
        using var level = new RangeScene(4);
        var c = Controller(level);
        SetField(c, "salvo1", true);
        SetField(c, "canRGfire", false);

        // Past the boost speed, so that no push is queued for a step that never comes.
        foreach (var bolt in Bolts(level))
        {
            bolt.Position = new Vector3(0, 2, 600);
            bolt.Velocity = new Vector3(0, 0, -level61to69.BoostBelowSpeed - 50);
        }

        // Looked up once: a lookup makes garbage of its own.
        var follow = typeof(level61to69).GetMethod("trackProjectiles", BindingFlags.Instance | BindingFlags.NonPublic)!;
        // The first call is made outside the measurement, so one-time work such as compiling the
        // method is not counted.
        follow.Invoke(c, null);
        // The smallest of three stretches counts: a stray allocation by the runtime spoils one
        // stretch, while garbage made at each step shows in all three.
        long quietest = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                follow.Invoke(c, null);
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // Still followed: in flight, so no new salvo may start.
        Assert.False(Field<bool>(level, "canRGfire"));
        Assert.Equal(0, quietest);
    }

    /// <summary>
    /// Finds only non-public instance fields. A wrong name fails on the null lookup, and T must
    /// match the field's type when that is a value type, since the value is unboxed.
    /// </summary>
    private static T Field<T>(RangeScene level, string name) =>
        (T)typeof(level61to69).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(Controller(level))!;

    private static void SetField(level61to69 c, string name, object? value) =>
        typeof(level61to69).GetField(name, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(c, value);

    /// <summary>
    /// Runs a method without parameters; an exception inside it reaches the test wrapped in a
    /// TargetInvocationException.
    /// </summary>
    private static void Call(level61to69 c, string method) =>
        typeof(level61to69).GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(c, null);
}
