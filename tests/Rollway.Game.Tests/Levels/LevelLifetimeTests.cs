using System.Numerics;
using System.Runtime.CompilerServices;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels;

/// <summary>Whole shipped levels reloaded and replayed: old scenes must go away, and a replay must repeat exactly.</summary>
public sealed class LevelLifetimeTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Reloading_a_level_many_times_leaves_no_old_scene_behind(int buildIndex)
    {
        using var world = GameWorld.FromContent();
        var first = LoadAndTrack(world, buildIndex);
        var later = new List<WeakReference>();
        for (int i = 0; i < 10; i++)
        {
            later.Add(LoadAndTrack(world, buildIndex));
        }

        // The scene now running is the last one tracked; everything before it must be collectable.
        later.RemoveAt(later.Count - 1);
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(first.IsAlive, "the first scene is still reachable after ten reloads");
        Assert.Equal(0, later.Count(w => w.IsAlive));
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void The_same_seed_and_input_give_the_same_run(int buildIndex)
    {
        Assert.Equal(Replay(buildIndex), Replay(buildIndex));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference LoadAndTrack(GameWorld world, int buildIndex)
    {
        world.Load(buildIndex);
        world.Hold(Key.Up);
        world.Frames(25);
        world.Release(Key.Up);
        return new WeakReference(world.Scene);
    }

    /// <summary>Ten seconds of a level under steady input, as a digest of where every body ended up.</summary>
    private static string Replay(int buildIndex)
    {
        using var world = GameWorld.FromContent();
        world.Load(buildIndex);
        world.Hold(Key.Up);
        world.Seconds(6);
        world.Hold(Key.Left);
        world.Seconds(1);
        world.Release(Key.Left);
        world.Seconds(3);

        var hash = new HashCode();
        int bodies = 0;
        foreach (var body in world.Scene.FindAll<Body>())
        {
            bodies++;
            hash.Add(Bits(body.Position));
            hash.Add(Bits(body.Velocity));
        }

        return $"{bodies} bodies, {hash.ToHashCode():x8}, frames {world.Engine.Time.FrameCount}";
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
