/*
 * Plays level 60 from the content folder under twelve random seeds and checks that one
 * uninterrupted run reaches the finish with damage points to spare. Each case builds its own
 * world, and a CoursePilot steers it along the course file kept beside the level's script. A
 * FrameEnded handler meanwhile records where the ball was and what damage it had, and that trail
 * only feeds the failure messages.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Levels.Designed;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.Special;

/// <summary>Level 60 from the content folder, on the headless host: the laid road, the rain of point objects, the pins, the lights, the wear, the damage, the skin.</summary>
public sealed class SpecialLevel60Tests : IDisposable
{
    private readonly GameWorld _world = GameWorld.FromContent();

    public void Dispose() => _world.Dispose();

    private Scene Scene => _world.Scene;

    private Body Ball => Scene.FindWithTag("Player")!.GetComponent<Body>()!;

    private void Start()
    {
        _world.Load(SpecialLevels.BuildIndex(60));
        _world.Frames(1);
    }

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
    [InlineData(10)]
    [InlineData(11)]
    [InlineData(12)]
    public void The_racing_line_finishes_it_whatever_the_rain(int seed)
    {
        var course = Course.Parse(File.ReadAllText(Path.ChangeExtension(SpecialLevels.Script(60), ".course")));
        using var world = GameWorld.FromContent(frameLength: 1f / 60);
        // Reseeding comes before the load, so random draws made while the level loads already
        // follow this seed.
        world.Engine.Random.Reseed(seed);
        world.Load(SpecialLevels.BuildIndex(60));
        _ = new CoursePilot(world, course, "");
        var trail = new List<string>();
        int damage = 100;
        world.Engine.FrameEnded += () =>
        {
            // An entry is added when the damage differs from the last recorded value, and
            // otherwise on every thirtieth frame, which is half a second at 1/60 s. Frames without
            // a scene or a player are skipped.
            if (world.Engine.ActiveScene?.FindWithTag("Player") is { } b && (Score.damagePoints != damage || world.Engine.Time.FrameCount % 30 == 0))
            {
                damage = Score.damagePoints;
                trail.Add($"{b.Transform.Position.X:0.0},{b.Transform.Position.Y:0.0},{b.Transform.Position.Z:0} d{Score.damagePoints}");
            }
        };

        // The level's own load counts as one, so a second load, such as a restart, ends the run at
        // once instead of using up the 80 seconds.
        world.RunUntil(() => EndTrigger.levelCompleted || world.Engine.Loads.Count > 1, maxSeconds: 80);

        Assert.True(EndTrigger.levelCompleted, $"seed {seed}: the ball is at {world.Scene.FindWithTag("Player")!.Transform.Position} with {Score.damagePoints} damage points, {world.Engine.Loads.Count} loads; " + string.Join(" ", trail.TakeLast(16)));
        Assert.True(Score.damagePoints >= 30, $"seed {seed}: only {Score.damagePoints} damage points to spare; " + string.Join(" ", trail));
        Console.WriteLine($"seed {seed}: {world.Engine.Time.TimeSinceStart:0.0} s, {Score.damagePoints} left");
    }
}
