namespace Rollway.Platform.Records;

/// <summary>The engine's clocks when an attempt began: later times are read from them, so a replay starts from the same ones.</summary>
public readonly record struct ReplayClock(double SinceStart, double FixedSinceStart, double Accumulator, float TimeScale);
