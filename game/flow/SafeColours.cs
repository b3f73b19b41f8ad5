using Rollway.Platform.Mathematics;

namespace Rollway.Game.Flow;

/// <summary>
/// The colour-safe cues: blue for go and plenty, orange for stop and little left, in place of green and red,
/// which colour-blind players cannot tell apart.
/// </summary>
internal static class SafeColours
{
    public static readonly Color Go = new(0.34f, 0.71f, 0.91f);

    public static readonly Color Stop = new(0.84f, 0.37f, 0f);
}
