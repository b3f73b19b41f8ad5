using Rollway.Platform.Scenes;

namespace Rollway.Platform.Timing;

/// <summary>One pending delayed call; the scheduler reuses entries once they have run or been dropped.</summary>
internal sealed class DelayedCall
{
    public Component Owner { get; set; } = null!;

    public string Operation { get; set; } = "";

    public Action<Component> Call { get; set; } = null!;

    public double DueAt { get; set; }

    public long Order { get; set; }

    public bool Cancelled { get; set; }
}
