/*
 * Checks a wall that waits, heads for the finish and ends the attempt when it reaches the ball.
 * Its timing follows from the static attackWall.difficultyLevel: a wait of 2.5 s times the
 * difficulty, then 4 units a second times the difficulty. Most tests build the wall by hand
 * through Load, while the last one instantiates the prefab from the content folder. Captures are
 * recognised by a log line, the ball's frozen constraints and the message panel.
 */
using System.Numerics;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Content;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Obstacles;

public class ChasingWallTests
{
    private const string Captured = "Player was captured";

    [Theory]
    [InlineData(1f)]
    [InlineData(4f)]
    public void Wall_WaitsDifficultyTimesTwoAndAHalfSeconds_ThenMoves(float difficulty)
    {
        var start = new Vector3(8, 5, -15);
        using var world = Load(difficulty, start, finish: new Vector3(8, 5, 500), wallSize: new Vector3(2, 2, 1));
        var wall = world.Object("Chasing Wall").Transform;
        // Difficulty 1 gives 2.5 s and difficulty 4 gives 10 s, turned into whole frames. The
        // checks stop one frame short of the wait and two frames past it, which leaves room for
        // rounding.
        int waitFrames = (int)MathF.Round(difficulty * 2.5f / GameWorld.FrameLength);

        world.Frames(waitFrames - 1);
        Assert.Equal(start, wall.Position);

        world.Frames(3);
        Assert.NotEqual(start, wall.Position);
    }

    [Fact]
    public void Wall_AtDifficultyZero_NeverMoves()
    {
        var start = new Vector3(8, 5, -15);
        using var world = Load(0, start, finish: new Vector3(8, 5, 500), wallSize: new Vector3(2, 2, 1));
        // At zero the wait is zero too, but so is the speed, so the wall stays put however long
        // the run.
        world.Seconds(5);
        Assert.Equal(start, world.Object("Chasing Wall").Transform.Position);
    }

    [Fact]
    public void Wall_MovesStraightAtTheFinishByTrackSpeedEachStep_AndStopsOnIt()
    {
        const float difficulty = 2;
        // The line to the finish crosses z = 0 near x = 6.6, so a wall 2 wide goes clear of the
        // ball at the origin and no capture may be logged.
        var start = new Vector3(4, 5, -15);
        var finish = new Vector3(10, 2, 20);
        using var world = Load(difficulty, start, finish, wallSize: new Vector3(2, 2, 1));
        var wall = world.Object("Chasing Wall").Transform;
        float trackSpeed = difficulty * 4 * GameWorld.FrameLength;
        var direction = Vector3.Normalize(finish - start);

        world.Seconds(difficulty * 2.5f);
        var previous = wall.Position;
        int steps = 0;
        // The cap on steps makes a wall that misses the finish fail the test instead of hanging
        // it.
        while (wall.Position != finish && steps < 1000)
        {
            world.Frames(1);
            steps++;
            var moved = wall.Position - previous;
            Assert.True(moved.Length() <= trackSpeed + 1e-4f, $"step {steps} moved {moved.Length()}");
            // The step that lands on the finish may be shorter than a full one, and a frame at the
            // end of the wait may not move the wall at all, so neither is held to the exact length
            // and direction.
            if (wall.Position != finish && moved != Vector3.Zero)
            {
                Assert.Equal(trackSpeed, moved.Length(), 3);
                Assert.True(Vector3.Dot(Vector3.Normalize(moved), direction) > 0.9999f, $"step {steps} went {moved}");
            }

            previous = wall.Position;
        }

        Assert.Equal(finish, wall.Position);
        // The distance is about 35.6 units, some 4.5 s at 8 units a second. Two extra frames are
        // allowed for the end of the wait.
        Assert.InRange(steps, (int)MathF.Ceiling(Vector3.Distance(start, finish) / trackSpeed), (int)MathF.Ceiling(Vector3.Distance(start, finish) / trackSpeed) + 2);
        world.Seconds(1);
        Assert.Equal(finish, wall.Position);
        Assert.DoesNotContain(Captured, world.Infos);
    }

    [Fact]
    public void Wall_CatchingTheBall_FreezesIt_ShowsThePanel_StopsAndEndsTheAttempt()
    {
        using var world = Load(1, new Vector3(0, 5, -3), finish: new Vector3(0, 5, 500), wallSize: new Vector3(20, 10, 1));
        var wall = world.Object("Chasing Wall").Transform;
        var ball = world.Ball();
        var panel = world.Object("Capture Message");

        Assert.True(world.RunUntil(() => world.Infos.Contains(Captured), 4));
        double caughtAt = world.Host.RunTime;
        // The wait ends at 2.5 s. The wall's front face is then 2.5 units behind the ball's
        // centre, at most 0.63 s away at 4 units a second.
        Assert.InRange(caughtAt, 2.5, 3.2);
        Assert.Equal(BodyConstraints.FreezeAll, ball.Constraints);
        Assert.True(panel.ActiveSelf);

        // Frozen in place: the forward key moves the ball no more, and the wall stands where it caught it.
        var ballAt = ball.Position;
        var wallAt = wall.Position;
        world.Hold(Key.Up);
        world.Seconds(1.4);
        Assert.True(Vector3.Distance(ballAt, ball.Position) < 1e-3f, $"the ball moved to {ball.Position}");
        Assert.Equal(wallAt, wall.Position);
        // The first load counts as one entry, so a single entry 1.4 s after the capture means the
        // reload is still to come.
        Assert.Single(world.Engine.Loads);

        // GameOver reloads the scene 1.5 s after the capture.
        world.Seconds(0.2);
        Assert.Equal(2, world.Engine.Loads.Count);
        Assert.Single(world.Infos, Captured);
    }

    [Fact]
    public void Wall_PassesThroughAnythingButTheBallsOwnObject()
    {
        using var world = Load(2, new Vector3(0, 1.5f, -30), finish: new Vector3(0, 1.5f, 500), wallSize: new Vector3(6, 4, 1), scene =>
        {
            // Found after the ball, so the wall's "Player" is still the ball.
            ObstacleFixture.Vehicle(scene, "Decoy", "Player", new Vector3(0, 1.5f, -20), Vector3.One, 1);
            ObstacleFixture.Vehicle(scene, "Crate", GameObject.Untagged, new Vector3(0, 1.5f, -10), Vector3.One, 1);
        });
        var wall = world.Object("Chasing Wall").Transform;

        // After a wait of 5 s the wall needs 3.25 s to cover 26 units at 8 a second, so it is past
        // both boxes within the limit.
        Assert.True(world.RunUntil(() => wall.Position.Z > -4, 10));
        Assert.DoesNotContain(Captured, world.Infos);
        Assert.False(world.Object("Capture Message").ActiveSelf);
        // The decoy carries the ball's tag, so a wall that judged by tag alone would have frozen
        // it.
        Assert.Equal(BodyConstraints.None, world.Get<Body>("Decoy").Constraints);
        Assert.Equal(BodyConstraints.None, world.Get<Body>("Crate").Constraints);

        // The ball standing behind them is caught by the same wall.
        Assert.True(world.RunUntil(() => world.Infos.Contains(Captured), 2));
        Assert.Equal(BodyConstraints.FreezeAll, world.Ball().Constraints);
    }

    [Fact]
    public void WallPrefab_ChasesTheRestingBallFromBehindTheStart_AndShowsItsCaptureMessage()
    {
        var prefab = ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"), typeof(GameAssembly).Assembly)
            .CompileFile("prefabs/obstacles/chasing-wall.json");
        using var world = ObstacleFixture.Load(scene =>
        {
            attackWall.difficultyLevel = 2;
            var finish = scene.CreateObject("Finish");
            finish.Tag = "Finish";
            // The same height as the prefab's wall, so the chase runs straight along the track.
            finish.Transform.Position = new Vector3(0, 6, 500);
            prefab.Instantiate(scene);
        });
        var message = world.Object("Capture Message");
        Assert.False(message.ActiveSelf);

        // Just short of the 5 s wait for difficulty 2. The 15 units to the ball then take under 2
        // s.
        world.Seconds(4.9);
        Assert.Equal(new Vector3(0, 6, -15), world.Object("Chasing Wall").Transform.Position);
        Assert.True(world.RunUntil(() => world.Infos.Contains(Captured), 3));
        Assert.True(message.ActiveInHierarchy);
        Assert.Equal("CAPTURED BY THE WALL", world.Get<Label>("Capture Text").Text);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Builds the finish, the hidden panel and the wall, then any extra objects. The difficulty is
    /// set inside the callback because ObstacleFixture.Load resets the statics first and would wipe
    /// a value set earlier.
    /// </summary>
    private static GameWorld Load(float difficulty, Vector3 start, Vector3 finish, Vector3 wallSize, Action<Scene>? extra = null) => ObstacleFixture.Load(scene =>
    {
        // As the level controller does when it is activated, before the wall.
        attackWall.difficultyLevel = difficulty;
        var marker = scene.CreateObject("Finish");
        marker.Tag = "Finish";
        marker.Transform.Position = finish;

        var panel = scene.CreateObject("Capture Message");
        panel.AddComponent<Panel>();
        // Starts hidden, so finding it active later proves that the capture showed it.
        panel.SetActive(false);

        var wall = TestLevel.Box(scene, "Chasing Wall", GameObject.Untagged, start, wallSize, trigger: true);
        wall.AddComponent<attackWall>().captureText = panel;
        extra?.Invoke(scene);
    });
}
