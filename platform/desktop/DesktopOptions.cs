using Rollway.Platform.Audio;

namespace Rollway.Platform.Desktop;

/// <summary>How the window opens and when the run ends by itself.</summary>
public sealed record DesktopOptions
{
    public const int MinWidth = 160;
    public const int MinHeight = 120;
    public const int MaxSide = 16384;

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public bool Vsync { get; init; } = true;

    /// <summary>Save one frame here once <see cref="Seconds"/> have passed, then end.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>End the run after this many seconds of run time (default 1 s with a screenshot).</summary>
    public double? Seconds { get; init; }

    /// <summary>Every frame lasts this long instead of the real frame time (tests).</summary>
    public float? FixedFrameTime { get; init; }

    /// <summary>Called with the run time before each engine frame, after the devices are read: a scripted player's keys.</summary>
    public Action<double>? BeforeFrame { get; init; }

    /// <summary>
    /// Asked before each engine frame; false skips it (a paused replay) while the window still draws. The
    /// player's keys, mouse and gamepad do not reach the engine while it is set: whoever set it feeds the input.
    /// </summary>
    public Func<bool>? EngineFrameGate { get; init; }

    /// <summary>The UI font; null looks for DejaVu Sans in the system's font folders.</summary>
    public string? FontPath { get; init; }

    /// <summary>Open the sound device; off, the game runs silently with the same source state.</summary>
    public bool Audio { get; init; } = true;

    public string Title { get; init; } = "Rollway";

    /// <summary>The clips the game plays by name as one-shots (the content's sounds); without them its cues are silent.</summary>
    public IReadOnlyDictionary<string, AudioClip>? Sounds { get; init; }

    /// <summary>Run and draw a tiny scene off screen as the window opens, so the first level's first frames do not stall.</summary>
    public bool WarmUp { get; init; } = true;

    /// <summary>
    /// Show the on-screen stick and jump button from the start. Off, they stay hidden on the desktop until
    /// the mouse or a touch is pressed where they stand: a keyboard player never sees them.
    /// </summary>
    public bool OnScreenControls { get; init; }

    /// <summary>Follow the player's settings (sound, display, focus) from the engine's <c>PlayerSettings</c>; off for benchmarks.</summary>
    public bool PlayerSettings { get; init; }

    /// <summary>Seconds a new scene takes to come in from black; 0 cuts straight to it.</summary>
    public float SceneFadeSeconds { get; init; } = 0.35f;

    /// <summary>Ask the driver for 4x multisampled edges (it may give fewer, or none).</summary>
    public bool Multisample { get; init; } = true;

    public static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= MinWidth and <= MaxSide && height is >= MinHeight and <= MaxSide;
    }
}
