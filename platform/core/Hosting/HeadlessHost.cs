using Rollway.Platform.Diagnostics;

namespace Rollway.Platform.Hosting;

/// <summary>
/// The real loop without a window: every frame has the same length, input comes from the caller or a
/// script, nothing is drawn. Tests act, run frames, and assert; nothing sleeps.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(SceneCatalog catalog, Log? log = null, int seed = 0, float frameLength = 1f / 60f)
    {
        if (!(frameLength > 0 && frameLength <= 0.1f))
        {
            throw new ArgumentOutOfRangeException(nameof(frameLength), "a frame lasts more than 0 and at most 0.1 s");
        }

        FrameLength = frameLength;
        Engine = new Engine(catalog, log ?? new Log(), seed);
    }

    public Engine Engine { get; }

    public float FrameLength { get; }

    /// <summary>Unscaled seconds run so far.</summary>
    public double RunTime => Engine.Time.UnscaledSinceStart;

    /// <summary>Called before each frame, with the run time at which the frame starts.</summary>
    public Action<double>? BeforeFrame { get; set; }

    public void RunFrame()
    {
        BeforeFrame?.Invoke(RunTime);
        Engine.RunFrame(FrameLength);
    }

    public void RunFrames(int count)
    {
        for (int i = 0; i < count && !Engine.QuitRequested; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs whole frames until <paramref name="seconds"/> more of run time have passed.</summary>
    public void RunFor(double seconds)
    {
        double end = RunTime + seconds - (FrameLength * 1e-3);
        while (RunTime < end && !Engine.QuitRequested)
        {
            RunFrame();
        }
    }

    public void Dispose() => Engine.Dispose();
}
