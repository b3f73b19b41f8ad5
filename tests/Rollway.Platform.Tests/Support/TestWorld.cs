/*
 * Builds a catalog from scene-building actions, starts a headless host on it and loads the first
 * scene, so a test can step frames right after construction. The host owns the engine, and Dispose
 * ends it.
 */
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.Support;

/// <summary>A headless host over scenes built in code; scene 0 loads at once.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld(float frameLength, params Action<Scene>[] scenes)
    {
        var catalog = new SceneCatalog();
        for (int i = 0; i < scenes.Length; i++)
        {
            catalog.Add($"scene{i}", scenes[i]);
        }

        // The fixed seed makes each run start from the same random state.
        Host = new HeadlessHost(catalog, new Log(), seed: 1, frameLength: frameLength);
        Engine.LoadScene(0);
        // Fails here with the logged errors, since Scene assumes there is an active scene.
        if (Engine.ActiveScene is null)
        {
            throw new InvalidOperationException("scene 0 did not load: " + string.Join("; ", Errors));
        }
    }

    /// <summary>
    /// Uses frames of 1/50 second, so 50 frames make one second.
    /// </summary>
    public TestWorld(params Action<Scene>[] scenes)
        : this(1f / 50f, scenes)
    {
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public Scene Scene => Engine.ActiveScene!;

    public IEnumerable<string> Errors => Engine.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Frames(int count) => Host.RunFrames(count);

    public void Dispose() => Host.Dispose();
}
