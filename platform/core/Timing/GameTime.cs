namespace Rollway.Platform.Timing;

/// <summary>
/// The engine clock. <see cref="DeltaTime"/> is the scaled frame time in frame callbacks, the fixed step
/// inside physics steps, and the fixed step during activation and scene start.
/// </summary>
public sealed class GameTime
{
    public const float FixedStep = 0.02f;
    public const float MaxFrameTime = 0.1f;
    public const int MaxStepsPerFrame = 5;

    private float _timeScale = 1f;

    public float DeltaTime { get; internal set; } = FixedStep;

    public float UnscaledDeltaTime { get; internal set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>
    /// Scaled seconds since the engine started; does not move while the time scale is 0. Inside a physics
    /// step it reads the time of that step.
    /// </summary>
    public float TimeSinceStart => (float)(InPhysicsStep ? FixedSinceStart : SinceStart);

    internal double FixedSinceStart { get; set; }

    public double SinceStart { get; internal set; }

    public double UnscaledSinceStart { get; internal set; }

    public long FrameCount { get; internal set; }

    public long PhysicsStepCount { get; internal set; }

    /// <summary>Real seconds spent stepping the physics world since the engine started, for frame figures.</summary>
    public double PhysicsWorldSeconds { get; internal set; }

    public bool InPhysicsStep { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0 ? value : 0;
    }

    internal double Accumulator { get; set; }
}
