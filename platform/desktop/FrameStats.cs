namespace Rollway.Platform.Desktop;

/// <summary>Rolling frame figures for the F3 overlay, averaged over the last half second or so.</summary>
internal sealed class FrameStats
{
    private const int Window = 30;
    private readonly Queue<(double Frame, double Update, int Steps)> _recent = new();

    public double FrameMs { get; private set; }

    public double UpdateMs { get; private set; }

    public double StepsPerFrame { get; private set; }

    public void Add(double frameSeconds, double updateSeconds, int steps)
    {
        _recent.Enqueue((frameSeconds, updateSeconds, steps));
        while (_recent.Count > Window)
        {
            _recent.Dequeue();
        }

        FrameMs = _recent.Average(r => r.Frame) * 1000;
        UpdateMs = _recent.Average(r => r.Update) * 1000;
        StepsPerFrame = _recent.Average(r => r.Steps);
    }

    public double Fps => FrameMs > 0 ? 1000 / FrameMs : 0;
}
