using Rollway.Platform.Scenes;

namespace Rollway.Platform.Timing;

/// <summary>A running timed sequence; it belongs to one component and ends with it.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator<Wait?> routine, long order)
    {
        Owner = owner;
        Routine = routine;
        Order = order;
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal IEnumerator<Wait?> Routine { get; }

    internal long Order { get; }

    /// <summary>Scaled time at which it resumes; for a frame wait, the frame after the one it yielded in.</summary>
    internal double ResumeAt { get; set; }

    internal long ResumeFrame { get; set; }

    /// <summary>Whether the last step of the routine went on to another wait.</summary>
    internal bool Moved { get; set; }
}
