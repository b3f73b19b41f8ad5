using System.Collections.Concurrent;

namespace Rollway.Platform.Timing;

/// <summary>What a timed sequence waits for: yield <c>null</c> or <see cref="NextFrame"/> for one frame.</summary>
public sealed class Wait
{
    // Sequences wait the same few lengths over and over: one shared wait each, up to a bound, so a loop that
    // blinks a lamp does not make a new one every pass. A wait never changes, so sharing it is safe.
    private const int MaxShared = 256;
    private static readonly ConcurrentDictionary<float, Wait> Shared = new();

    private Wait(float seconds) => Seconds = seconds;

    public static Wait NextFrame { get; } = new(0);

    /// <summary>Scaled seconds; zero means one frame.</summary>
    public float Seconds { get; }

    public static Wait ForSeconds(float seconds)
    {
        if (seconds <= 0)
        {
            return NextFrame;
        }

        if (Shared.TryGetValue(seconds, out var wait))
        {
            return wait;
        }

        return Shared.Count < MaxShared ? Shared.GetOrAdd(seconds, static s => new Wait(s)) : new Wait(seconds);
    }
}
