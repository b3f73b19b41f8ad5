namespace Rollway.Platform.Desktop;

/// <summary>Rolling frame figures for the F3 overlay, averaged over the last half second or so.</summary>
internal sealed class FrameStats
{
    private const int Window = 30;

    // A ring of the last frames, summed again on each one: it runs every frame, so it makes nothing.
    private readonly (double Frame, double Update, int Steps, double Physics)[] _recent = new (double, double, int, double)[Window];
    private int _next;
    private int _count;

    public double FrameMs { get; private set; }

    public double UpdateMs { get; private set; }

    public double StepsPerFrame { get; private set; }

    /// <summary>Time in the physics world a frame, all its steps together.</summary>
    public double PhysicsMs { get; private set; }

    public void Add(double frameSeconds, double updateSeconds, int steps, double physicsSeconds)
    {
        _recent[_next] = (frameSeconds, updateSeconds, steps, physicsSeconds);
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);

        double frame = 0, update = 0, physics = 0;
        long allSteps = 0;
        for (int i = 0; i < _count; i++)
        {
            var r = _recent[i];
            frame += r.Frame;
            update += r.Update;
            allSteps += r.Steps;
            physics += r.Physics;
        }

        FrameMs = frame / _count * 1000;
        UpdateMs = update / _count * 1000;
        StepsPerFrame = allSteps / (double)_count;
        PhysicsMs = physics / _count * 1000;
    }

    public double Fps => FrameMs > 0 ? 1000 / FrameMs : 0;
}
