/*
 * Copies two player settings into the effects' flags, once when Follow is called and again
 * whenever either one changes.
 */
using Rollway.Platform.Rendering.Effects;
using Rollway.Platform.Settings;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>Keeps the effects on the player's quality and reduced-motion options, now and whenever they change.</summary>
internal static class EffectOptions
{
    public static void Follow(PlayerSettings settings, ParticleEffects effects)
    {
        // The handler below runs only on later changes, so the current values are copied here
        // first.
        Apply(settings, effects);
        settings.Changed += name =>
        {
            if (name is OptionCatalog.Quality or OptionCatalog.ReducedMotion)
            {
                Apply(settings, effects);
            }
        };
    }

    public static void Apply(PlayerSettings settings, ParticleEffects effects)
    {
        // Exact match: any value but "low" sets LowQuality to false.
        effects.LowQuality = settings.Get(OptionCatalog.Quality) == "low";
        effects.ReducedMotion = settings.IsOn(OptionCatalog.ReducedMotion);
    }
}
