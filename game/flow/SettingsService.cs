using Rollway.Platform.Hosting;
using Rollway.Platform.Settings;

namespace Rollway.Game.Flow;

/// <summary>The engine's player settings; a run without a store gets defaults kept in memory.</summary>
internal static class SettingsService
{
    public static PlayerSettings Of(Engine engine)
    {
        if (engine.GetService<PlayerSettings>() is { } settings)
        {
            return settings;
        }

        var kept = new PlayerSettings(null, engine.Log);
        engine.AddService(kept);
        engine.Input.Bindings = kept.Bindings;
        return kept;
    }
}
