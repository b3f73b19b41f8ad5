/*
 * Checks what happens to a scene's bodies when the engine has no physics world that can hold them.
 * One test supplies a physics that only counts its steps and expects logged errors; the other
 * supplies none and expects silence. Both set PhysicsFactory before LoadScene, since the scene
 * gets its physics while loading, and then run three frames on a headless host.
 */
using System.Numerics;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.Physics;

public class ForeignPhysicsTests
{
    [Fact]
    public void BodyJoiningAPhysicsThatCannotHoldIt_IsALoggedError_NotABodyThatSilentlyDoesNothing()
    {
        var catalog = new SceneCatalog();
        catalog.Add("level", s => PhysicsFixture.Ball(s, "ball", new Vector3(0, 3, 0)));
        using var host = new HeadlessHost(catalog, new Log(), frameLength: PhysicsFixture.Step);
        var foreign = new StepCounter();
        host.Engine.PhysicsFactory = _ => foreign;
        host.Engine.LoadScene(0);
        // The frame length equals the physics step, so three frames must give the three steps
        // counted below.
        host.RunFrames(3);

        var errors = host.Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        Assert.Contains(errors, e => e.StartsWith("ball/Body live change:", StringComparison.Ordinal)
            && e.Contains("physics of scene 'level' (StepCounter) cannot hold bodies", StringComparison.Ordinal));
        // The collider is refused with its own entry, beside the one for the body.
        Assert.Contains(errors, e => e.StartsWith("ball/SphereCollider live change:", StringComparison.Ordinal));

        // The loop still steps the foreign world; unloading says nothing more.
        Assert.Equal(3, foreign.Steps);
        // Taken before the unload, so that a further error from taking the ball out would raise
        // the count.
        int before = errors.Count;
        host.Engine.ActiveScene!.Unload();
        Assert.Equal(before, host.Engine.Log.Entries.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void SceneWithoutPhysics_KeepsItsBodiesOutOfAnyWorld_WithoutErrors()
    {
        var catalog = new SceneCatalog();
        catalog.Add("menu", s => PhysicsFixture.Ball(s, "ball", new Vector3(0, 3, 0)));
        using var host = new HeadlessHost(catalog, new Log(), frameLength: PhysicsFixture.Step);
        host.Engine.PhysicsFactory = null;
        host.Engine.LoadScene(0);
        host.RunFrames(3);

        Assert.DoesNotContain(host.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        // The height is compared exactly: with no world to apply gravity, the ball must stay where
        // it was placed.
        Assert.Equal(3f, host.Engine.ActiveScene!.FindByName("ball")!.Transform.Position.Y);
    }

    /// <summary>A physics of another kind: it steps, but knows nothing of bodies.</summary>
    private sealed class StepCounter : IScenePhysics
    {
        public int Steps { get; private set; }

        public Vector3 Gravity { get; set; }

        public void Step(float dt) => Steps++;

        public IReadOnlyList<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = -1) => [];

        public void Dispose()
        {
        }
    }
}
