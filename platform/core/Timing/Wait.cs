namespace Rollway.Platform.Timing;

/// <summary>What a timed sequence waits for: yield <c>null</c> or <see cref="NextFrame"/> for one frame.</summary>
public sealed class Wait
{
    private Wait(float seconds) => Seconds = seconds;

    public static Wait NextFrame { get; } = new(0);

    /// <summary>Scaled seconds; zero means one frame.</summary>
    public float Seconds { get; }

    public static Wait ForSeconds(float seconds) => seconds <= 0 ? NextFrame : new Wait(seconds);
}
