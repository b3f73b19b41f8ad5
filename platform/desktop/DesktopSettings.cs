/*
 * Player settings reach the window, the sound gains and the renderer in two ways. The constructor
 * pushes the stored values once, and after that each settings change comes through Apply, which
 * picks the one step that the changed name needs. OnFrame works in the other direction: it polls
 * the window for focus and size, mutes or pauses the engine, and writes a settled size back to the
 * settings. Both directions share the focus flag and the resize counter.
 */
using Raylib_cs;
using Rollway.Platform.Desktop.Audio;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Hosting;
using Rollway.Platform.Input;
using Rollway.Platform.Settings;

namespace Rollway.Platform.Desktop;

/// <summary>
/// Applies the player's settings to the window and the sound device as they change, and follows the window:
/// focus (mute, pause), a resize (remembered) and F11 (remembered). Its frame work reads a few flags and
/// allocates nothing.
/// </summary>
internal sealed class DesktopSettings
{
    // Frames a new window size must hold before it is saved: a drag does not write every frame.
    private const int ResizeSettleFrames = 30;

    private readonly PlayerSettings _settings;
    private readonly RaylibAudioBackend _audio;
    private readonly Engine _engine;
    /// <summary>
    /// Taken once from the launch options; when false, vsync stays off whatever the player's
    /// setting says.
    /// </summary>
    private readonly bool _vsyncAllowed;
    private readonly Action<float> _textScale;
    private readonly Action<float> _renderScale;
    private readonly Action<RenderQuality>? _quality;
    /// <summary>
    /// Starts as true, so a window that opens behind another is noticed as a focus loss on the
    /// first OnFrame.
    /// </summary>
    private bool _focused = true;
    /// <summary>
    /// Quiet frames since the last resize, or -1 when no resize is waiting to be saved.
    /// </summary>
    private int _resizeFrames = -1;

    /// <summary>
    /// The callbacks are invoked before the constructor returns, so whatever they touch must be
    /// ready by then.
    /// </summary>
    public DesktopSettings(PlayerSettings settings, RaylibAudioBackend audio, Engine engine, DesktopOptions options, Action<float> textScale, Action<float> renderScale, Action<RenderQuality>? quality = null)
    {
        _textScale = textScale;
        _renderScale = renderScale;
        _quality = quality;
        _settings = settings;
        _audio = audio;
        _engine = engine;
        _vsyncAllowed = options.Vsync;
        settings.Changed += Apply;
        ApplySound();
        ApplyFrameRate();
        ApplyText();
        _renderScale(settings.GetNumber(OptionCatalog.RenderScale) / 100f);
        ApplyQuality();
        // A run launched in fullscreen skips the stored display mode, which could otherwise switch
        // the window straight back.
        if (!options.Fullscreen)
        {
            ApplyMode();
        }
    }

    /// <summary>Whether the window is in front; the window's own state, or a test's.</summary>
    public Func<bool> IsFocused { get; set; } = () => Raylib.IsWindowFocused();

    /// <summary>Once a frame, before the engine's frame.</summary>
    public void OnFrame()
    {
        bool focused = IsFocused();
        if (focused != _focused)
        {
            _focused = focused;
            ApplySound();
            // Only losing focus pauses. Time that already stands still gets no second press, and
            // neither does build index 0 or a missing scene, since null > 0 is false.
            if (!focused && _settings.IsOn(OptionCatalog.PauseOnFocusLoss) && _engine.Time.TimeScale > 0 && _engine.ActiveScene?.BuildIndex > 0)
            {
                // The level's own pause, as if the player had pressed it.
                _engine.Input.Tap(_settings.Bindings.PrimaryKey(PlayerAction.Pause));
            }
        }

        if (Raylib.IsWindowResized())
        {
            // Each further resize restarts the count, so a drag is saved once, on the 30th frame
            // in a row without a resize.
            _resizeFrames = 0;
        }
        else if (_resizeFrames >= 0 && ++_resizeFrames >= ResizeSettleFrames)
        {
            _resizeFrames = -1;
            RememberSize();
        }
    }

    /// <summary>F11 or Alt+Enter switched the window: the choice is kept for the next run.</summary>
    public void FullscreenToggled() =>
        _settings.TrySet(OptionCatalog.DisplayMode, Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) ? "borderless" : "windowed", out _);

    /// <summary>
    /// Runs for each changed setting by name; names not listed here need nothing from the window or
    /// the sound device.
    /// </summary>
    private void Apply(string name)
    {
        switch (name)
        {
            case OptionCatalog.MasterVolume or OptionCatalog.EffectsVolume or OptionCatalog.MusicVolume or OptionCatalog.MuteOnFocusLoss:
                ApplySound();
                break;
            case OptionCatalog.Vsync or OptionCatalog.FrameRateCap:
                ApplyFrameRate();
                break;
            case OptionCatalog.RenderScale:
                // Stored as a percentage, passed on as a factor: 75 becomes 0.75.
                _renderScale(_settings.GetNumber(OptionCatalog.RenderScale) / 100f);
                break;
            case OptionCatalog.TextSize:
                ApplyText();
                break;
            case OptionCatalog.Quality:
                ApplyQuality();
                break;
            case OptionCatalog.DisplayMode:
                ApplyMode();
                break;
            case OptionCatalog.WindowWidth or OptionCatalog.WindowHeight when _settings.Get(OptionCatalog.DisplayMode) == "windowed" && _resizeFrames < 0:
                Raylib.SetWindowSize(_settings.GetNumber(OptionCatalog.WindowWidth), _settings.GetNumber(OptionCatalog.WindowHeight));
                break;
        }
    }

    // The catalog keeps the value to its choices; anything else reads as the full quality.
    private void ApplyQuality() =>
        _quality?.Invoke(Enum.TryParse<RenderQuality>(_settings.Get(OptionCatalog.Quality), ignoreCase: true, out var q) && Enum.IsDefined(q) ? q : RenderQuality.High);

    private void ApplyText() => _textScale(_settings.GetNumber(OptionCatalog.TextSize) / 100f);

    private void ApplySound()
    {
        // Muting zeroes only the master gain and leaves the stored volume alone, so calling this
        // again when focus returns brings the sound back.
        bool muted = !_focused && _settings.IsOn(OptionCatalog.MuteOnFocusLoss);
        _audio.MasterGain = muted ? 0f : _settings.GetNumber(OptionCatalog.MasterVolume) / 100f;
        _audio.EffectsGain = _settings.GetNumber(OptionCatalog.EffectsVolume) / 100f;
        _audio.MusicGain = _settings.GetNumber(OptionCatalog.MusicVolume) / 100f;
    }

    private void ApplyFrameRate()
    {
        bool vsync = _vsyncAllowed && _settings.IsOn(OptionCatalog.Vsync);
        // Compared with the window's actual state, so a change to the frame cap alone does not
        // touch vsync.
        if (vsync != Raylib.IsWindowState(ConfigFlags.VSyncHint))
        {
            if (vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        Raylib.SetTargetFPS(_settings.GetNumber(OptionCatalog.FrameRateCap));
    }

    /// <summary>
    /// Leaves the old mode before entering the new one. Raylib's calls are toggles, so each is
    /// guarded by a state check; an unguarded call would switch the wrong way when the window is
    /// already in the wanted mode.
    /// </summary>
    private void ApplyMode()
    {
        string mode = _settings.Get(OptionCatalog.DisplayMode);
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        bool fullscreen = Raylib.IsWindowFullscreen();
        if (fullscreen && mode != "fullscreen")
        {
            Raylib.ToggleFullscreen();
        }

        if (borderless && mode != "borderless")
        {
            Raylib.ToggleBorderlessWindowed();
        }

        // Asks the window again, because the toggles above may have changed it; the two locals
        // still hold the state from before them.
        if (mode == "borderless" && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }
        else if (mode == "fullscreen" && !Raylib.IsWindowFullscreen())
        {
            // The size is set to the monitor's first, because Raylib goes fullscreen at the
            // window's current size.
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else if (mode == "windowed" && (fullscreen || borderless))
        {
            // Reached only when a fullscreen or borderless mode was just left; a window that was
            // already windowed keeps its size.
            Raylib.SetWindowSize(_settings.GetNumber(OptionCatalog.WindowWidth), _settings.GetNumber(OptionCatalog.WindowHeight));
        }
    }

    private void RememberSize()
    {
        // Keeps a monitor-sized window from replacing the remembered windowed size. The window is
        // checked as well as the setting, since a run launched in fullscreen may still have
        // "windowed" stored.
        if (_settings.Get(OptionCatalog.DisplayMode) != "windowed" || Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            return;
        }

        _settings.SetNumber(OptionCatalog.WindowWidth, Raylib.GetScreenWidth());
        _settings.SetNumber(OptionCatalog.WindowHeight, Raylib.GetScreenHeight());
    }
}
