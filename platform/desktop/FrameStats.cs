namespace Rollway.Platform.Desktop;

/// <summary>Rolling frame figures for the F3 overlay, averaged over the last half second or so.</summary>
internal sealed class FrameStats
{
    private const int Window = 30;
    private readonly Queue<(double Frame, double Update, int Steps, double Physics)> _recent = new();

    public double FrameMs { get; private set; }

    public double UpdateMs { get; private set; }

    public double StepsPerFrame { get; private set; }

    /// <summary>Time in the physics world a frame, all its steps together.</summary>
    public double PhysicsMs { get; private set; }

    public void Add(double frameSeconds, double updateSeconds, int steps, double physicsSeconds)
    {
        _recent.Enqueue((frameSeconds, updateSeconds, steps, physicsSeconds));
        while (_recent.Count > Window)
        {
            _recent.Dequeue();
        }

        FrameMs = _recent.Average(r => r.Frame) * 1000;
        UpdateMs = _recent.Average(r => r.Update) * 1000;
        StepsPerFrame = _recent.Average(r => r.Steps);
        PhysicsMs = _recent.Average(r => r.Physics) * 1000;
    }

    public double Fps => FrameMs > 0 ? 1000 / FrameMs : 0;
}
