namespace Rollway.Platform.Rendering.Effects;

/// <summary>The kinds of particle the effects draw; each is drawn in one batch of its own.</summary>
public enum EffectKind
{
    Spark,
    Burst,
    Dust,
    Confetti,
}
