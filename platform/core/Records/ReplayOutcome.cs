namespace Rollway.Platform.Records;

/// <summary>How a recorded attempt ended: finished with a result and time (and the ball's pose bits then), or not.</summary>
public sealed record ReplayOutcome(bool Finished, int Result, float Seconds, IReadOnlyList<float> BallPose);
