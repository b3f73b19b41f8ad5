using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Obstacles;
using Rollway.Game.Tests.Obstacles;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Content;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;

namespace Rollway.Game.Tests.Levels.Designed;

/// <summary>The two segments of the last levels: the thrusting whacker pair of a bridge, and the cracked stretch with its pit.</summary>
public class FinaleSegmentTests
{
    private static readonly ContentLibrary Content = ContentLibrary.Load(Path.Combine(AppContext.BaseDirectory, "content"), typeof(GameAssembly).Assembly);

    public static TheoryData<float, bool> Passes => new()
    {
        // share of a cycle the pair is shifted from "both halfway as the ball arrives", knocked aside
        { 0f, false },
        { 0.25f, true },
        { 0.75f, true },
    };

    [Theory]
    [MemberData(nameof(Passes))]
    public void Whacker_pair_lets_a_ball_through_only_while_both_heads_stand_halfway(float shift, bool knocked)
    {
        const float Z = 20, Speed = 5, Travel = 3.6f;
        var template = Content.CompileFile("segments/finale/bridge-whackers.json");
        // Time the pair so that, unshifted, the left head is halfway in (and the right halfway out) as the
        // ball, sent off from the origin at 40 units a second, arrives.
        float phase = (((Travel / 2) - (Speed * Z / 40)) / (2 * Travel)) + shift;
        using var world = ObstacleFixture.Load(scene =>
        {
            template.Instantiate(scene);
            foreach (var (head, offset) in new[] { ("Whacker Head L", 0f), ("Whacker Head R", 0.5f) })
            {
                var go = scene.FindByName(head)!;
                go.Transform.Position += new Vector3(0, 0, Z);
                go.GetComponent<ShuttleMover>()!.phase = ((((phase + offset) % 1) + 1) % 1);
            }
        });
        var ball = world.Ball();
        ball.Velocity = new Vector3(0, 0, 40);

        world.RunUntil(() => ball.Position.Z > Z + 6, 2);
        world.Seconds(0.5);

        // A knocked ball is sent sideways fast enough to leave a bridge 7 across; a clean pass barely moves.
        Assert.Equal(knocked, MathF.Abs(ball.Velocity.X) > 2);
        Assert.Equal(knocked, MathF.Abs(ball.Position.X) > 1);
    }

    public static TheoryData<string, Vector3, Vector3, bool> Crossings => new()
    {
        { "rolling slowly", new Vector3(0, 0.75f, 1390), new Vector3(0, 0, 15), true },
        { "rolling at full speed", new Vector3(0, 0.75f, 1390), new Vector3(0, 0, 48), true },
        { "flying over", new Vector3(0, 4, 1395), new Vector3(0, 4, 48), false },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Cracked_stretch_swallows_a_ball_that_rolls_on_at_any_speed_and_spares_one_that_flies_over(string how, Vector3 start, Vector3 velocity, bool ends)
    {
        // Level 28's first stretch beyond its arch lies from z = 1408 to 1440, with road on either side.
        var entry = GameContent.Library.Scenes.Single(e => e.Name == "Level 28");
        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        world.Load(entry.BuildIndex);
        world.Frames(2);
        var ball = world.Get<Body>("Ball");
        ball.Position = start;
        ball.Velocity = velocity;
        world.Hold(Key.Up);

        // Until the attempt ends, or the ball is back on the road beyond, short of the next stretch at 1550.
        world.RunUntil(() => world.Engine.Loads.Count > 1 || (ball.Position.Z > 1450 && ball.Position.Y < 1), 6);

        Assert.True(ends == world.Engine.Loads.Count > 1, $"{how}: the attempt {(ends ? "went on" : "ended")}; the ball is at {ball.Position}");
        if (!ends)
        {
            Assert.True(ball.Position.Z is > 1450 and < 1550 && ball.Position.Y > 0.5f, $"{how}: the ball is at {ball.Position}");
        }

        Assert.Empty(world.Errors);
        Assert.False(EndTrigger.levelCompleted);
    }
}
