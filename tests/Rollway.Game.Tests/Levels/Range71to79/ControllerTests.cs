/*
 * Checks the controller of levels 71-79 on its scene: what it lays and copies at activation, and
 * how a hit by the ember makes the ball sick for a time. Several rules pass through static fields,
 * such as attackWall.difficultyLevel, directedFireControl.playerHit and BallMovement.slowDown; the
 * tests write some to stage an event, run frames so that the controller acts, and read others
 * back. Because activation copies what is tagged in the scene, a test that starts a second
 * controller first hides the track with HideTrack. Timed checks look a little before and after the
 * expected moment.
 */
using System.Numerics;
using System.Reflection;
using Rollway.Game.Levels;
using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.Range71to79;

/// <summary>The controller's rules on the real levels 71-79 scene: the track, the bumps, the wall, the ember and the sickness.</summary>
public class ControllerTests
{
    private const int BumpTemplates = 2;

    [Fact]
    public void TheTrackIsLaidAtActivation_OnePieceEveryFourUnitsFromTwo()
    {
        using var level = new RangeScene(1);
        var pieces = level.Scene.FindAllWithTag("groundSection");

        Assert.Equal(314, pieces.Length);
        for (int j = 0; j < pieces.Length; j++)
        {
            Assert.Equal(new Vector3(0, 0, 2 + (4 * j)), pieces[j].Transform.Position);
        }

        Assert.Empty(level.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(9)]
    public void EachBumpGetsThreeCopiesAPointOfDifficulty_ScatteredOverTheRoad(int d)
    {
        using var level = new RangeScene(d);
        var bumps = level.Scene.FindAllWithTag("speedBumps");

        // Each of the two templates stays and gains 3d copies: 8 bumps at difficulty 1, 32 at 5
        // and 56 at 9.
        Assert.Equal(BumpTemplates * ((3 * d) + 1), bumps.Length);
        Assert.All(bumps, b =>
        {
            var q = b.Transform.Position;
            Assert.InRange(q.X, -9, 9);
            Assert.InRange(q.Y, -1.5f, 2);
            Assert.InRange(q.Z, 50, 1200);
        });
        Assert.Equal(d, attackWall.difficultyLevel);
    }

    [Fact]
    public void AtDifficultyZero_NoBumpIsCopied_AndTheWallStandsStill()
    {
        // Difficulty 3 leaves attackWall.difficultyLevel at 3, so the zero found later can only
        // come from the copied controller.
        using var level = new RangeScene(3);
        var scene = level.Scene;
        int bumps = scene.FindAllWithTag("speedBumps").Length;
        var original = scene.FindByName("Causeway Controller")!;
        var wall = scene.FindByName("Chasing Wall")!;

        // A second controller copied in the running scene is activated at once, with the copy's difficulty
        // (the track put away first, or the copy would copy all of it again).
        HideTrack(scene);
        original.GetComponent<level71to79>()!.DifficultyLevel = 0;
        scene.Instantiate(original);

        Assert.Equal(bumps, scene.FindAllWithTag("speedBumps").Length);
        Assert.Equal(0, attackWall.difficultyLevel);
        Assert.Equal(0f, TrackSpeed(wall.GetComponent<attackWall>()!));
    }

    [Fact]
    public void TheWallTakesThisLevelsDifficulty_WhetherItIsActivatedBeforeOrAfterTheController()
    {
        using var level = new RangeScene(9);
        var scene = level.Scene;
        var inFileOrder = scene.FindByName("Chasing Wall")!.GetComponent<attackWall>()!;
        // trackSpeed is a distance per step: 4 units a second for each point of difficulty, times
        // 0.02 seconds. That is 0.72 at difficulty 9 and 0.16 at 2.
        Assert.Equal(9 * 4 * 0.02f, TrackSpeed(inFileOrder), 5);

        // A wall activated first, on the value an earlier level left, then this level's controller.
        attackWall.difficultyLevel = 2;
        var early = scene.Instantiate(scene.FindByName("Chasing Wall")!).GetComponent<attackWall>()!;
        Assert.Equal(2 * 4 * 0.02f, TrackSpeed(early), 5);
        HideTrack(scene);
        foreach (var bump in scene.FindAllWithTag("speedBumps"))
        {
            // Hidden for the same reason as the track: the new controller would copy each bump it
            // finds.
            bump.SetActive(false);
        }

        scene.Instantiate(scene.FindByName("Causeway Controller")!);

        // Both walls were active before this controller, so it must pass its speed on to walls
        // already running, not only leave the static value for later ones.
        Assert.Equal(9 * 4 * 0.02f, TrackSpeed(early), 5);
        Assert.Equal(9 * 4 * 0.02f, TrackSpeed(inFileOrder), 5);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(9)]
    public void ABallThatWaitsAtTheStartIsCaught_AfterTheWallsDelayAndItsRunUp(int d)
    {
        using var level = new RangeScene(d);
        int loads = level.Engine.Loads.Count;

        // The limit of 30 seconds ends the loop when no capture comes, and the range check below
        // then fails.
        while (!level.Log.Entries.Any(e => e.Text == "Player was captured") && level.Host.RunTime < 30)
        {
            level.Frames(1);
        }

        // The wall stands 15 behind the ball; it touches it after about 13 units of its run.
        double expected = (2.5 * d) + (13.3 / (4.0 * d));
        // Difficulty 1 gives 2.5 + 3.3 = 5.8 seconds and difficulty 9 gives 22.5 + 0.4 = 22.9: the
        // longer delay outweighs the faster wall.
        Assert.InRange(level.Host.RunTime, expected - 0.3, expected + 0.3);
        level.Host.RunFor(1.6);
        Assert.Equal(loads + 1, level.Engine.Loads.Count);
    }

    [Fact]
    public void TheEmberWaitsAtItsPark_AndAJumpSendsItAtTheBall()
    {
        using var level = new RangeScene(1);

        // Left flying by the attempt before: the next level's ember still waits for a jump.
        directedFireControl.fired = true;
        level.Engine.LoadScene("Level 72");
        var ember = level.Scene.FindWithTag("projectile")!;
        Assert.False(directedFireControl.fired);

        level.Frames(30);
        Assert.Equal(new Vector3(0, 5, 1250), ember.Transform.Position);

        level.Engine.Input.KeyDown(Key.Space);
        level.Frames(3);
        level.Engine.Input.KeyUp(Key.Space);
        Assert.True(directedFireControl.fired);
        level.Frames(30);
        Assert.True(ember.Transform.Position.Z < 1250 - 20, $"the ember is at {ember.Transform.Position}");
        Assert.Empty(level.Errors);
    }

    [Fact]
    public void AJumpWhileTheEmberFlies_OnlySetsFiredAgain()
    {
        using var level = new RangeScene(4);
        var ball = level.Scene.FindWithTag("Player")!.GetComponent<Renderer>()!;
        directedFireControl.fired = true;
        level.Frames(5);
        var look = ball.SharedMaterial;

        BallMovement.jump = true;
        level.Frames(1);

        Assert.True(directedFireControl.fired);
        Assert.False(directedFireControl.playerHit);
        Assert.Equal(1f, BallMovement.slowDown);
        Assert.Same(look, ball.SharedMaterial);
    }

    [Fact]
    public void TwoHitsThreeSecondsApart_LeaveTheBallSickFiveSecondsFromTheFirst()
    {
        using var level = new RangeScene(5);
        var controller = level.Scene.FindFirst<level71to79>()!;
        var ball = level.Scene.FindWithTag("Player")!.GetComponent<Renderer>()!;
        var normal = ball.SharedMaterial;
        level.Frames(10);

        directedFireControl.playerHit = true;
        level.Frames(1);
        double hitAt = level.Host.RunTime;
        // playerHit is a one-time signal: it is cleared in the frame that handles it.
        Assert.False(directedFireControl.playerHit);
        Assert.Equal(0.5f, BallMovement.slowDown);
        Assert.Same(controller.fog, ball.SharedMaterial);

        RunUntil(level, hitAt + 3);
        directedFireControl.playerHit = true;
        level.Frames(1);

        // If the second hit restarted the count, the ball would stay sick until about 8 seconds
        // after the first. The checks at 4.9 and 5.1 show that the first cure holds.
        RunUntil(level, hitAt + 4.9);
        Assert.Equal(0.5f, BallMovement.slowDown);
        Assert.Same(controller.fog, ball.SharedMaterial);

        RunUntil(level, hitAt + 5.1);
        Assert.Equal(1f, BallMovement.slowDown);
        // This also shows that a hit on a sick ball does not save the fog as the look to give
        // back.
        Assert.Same(normal, ball.SharedMaterial);

        // The second hit's own cure comes later and finds the ball well already.
        RunUntil(level, hitAt + 8.2);
        Assert.Equal(1f, BallMovement.slowDown);
        Assert.Same(normal, ball.SharedMaterial);
    }

    [Fact]
    public void TheCureGivesBackTheLookTheBallWoreWhenItFellSick()
    {
        using var level = new RangeScene(6);
        var controller = level.Scene.FindFirst<level71to79>()!;
        var ball = level.Scene.FindWithTag("Player")!.GetComponent<Renderer>()!;
        // A clone looks like the fog but is another object, so Assert.Same tells it from both the
        // fog and the ball's first look.
        var skin = controller.fog!.Clone();
        ball.Material = skin;

        directedFireControl.playerHit = true;
        level.Frames(1);
        level.Host.RunFor(5.1);

        Assert.Same(skin, ball.SharedMaterial);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(9)]
    public void TheLightsNeverFollowTheBallsSpeed(int d)
    {
        using var level = new RangeScene(d);
        var lights = level.Scene.FindAll<Light>().ToArray();
        // Copied at once with ToArray, as a lazy query would compare the intensities with
        // themselves.
        var before = lights.Select(l => l.Intensity).ToArray();
        var ball = level.Scene.FindWithTag("Player")!.GetComponent<Body>()!;

        foreach (float vz in new[] { 0f, 50f, 100f, 200f })
        {
            ball.Velocity = new Vector3(0, 0, vz);
            level.Frames(3);
            Assert.Equal(before, lights.Select(l => l.Intensity));
        }
    }

    [Fact]
    public void TheControllerFindsItsSceneComplete_AndNamesWhatGoesMissing()
    {
        using var level = new RangeScene(1);
        var c = level.Scene.FindFirst<level71to79>()!;
        Assert.Empty(c.SceneProblems(level.Scene));

        level.Scene.FindWithTag("projectile")!.SetActive(false);
        level.Scene.FindByName("Chasing Wall")!.SetActive(false);
        c.fog = null;
        c.player = level.Scene.FindByName("Finish");

        // The list must match in order and in full, so a new check in the controller that fails
        // here has to be added to it.
        Assert.Equal(
            [
                "level71to79.player: object \"Finish\" has no Renderer",
                "level71to79.fog is not set",
                "no active object is tagged \"projectile\"",
                "the scene must hold one active attackWall (the chasing wall), it holds 0",
            ],
            c.SceneProblems(level.Scene));
    }

    private static void HideTrack(Scene scene)
    {
        // Inactive pieces are not found by tag, so a controller activated afterwards does not copy
        // them.
        foreach (var piece in scene.FindAllWithTag("groundSection"))
        {
            piece.SetActive(false);
        }
    }

    private static void RunUntil(RangeScene level, double time)
    {
        // Stops at the first frame that reaches the time, so it may overshoot by up to a frame,
        // and returns at once if the time has passed.
        while (level.Host.RunTime < time)
        {
            level.Frames(1);
        }
    }

    /// <summary>
    /// Reads the private field by name; renaming it breaks the tests through a null lookup rather
    /// than at compile time.
    /// </summary>
    private static float TrackSpeed(attackWall wall) =>
        (float)typeof(attackWall).GetField("trackSpeed", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(wall)!;
}
