using Raylib_cs;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// A fade in from black whenever the window starts showing another scene (a level loaded, or the same one
/// loaded again for a restart). It only draws: it follows the host's frame time, never the game's clock,
/// and nothing waits for it, so the game runs exactly as without it.
/// </summary>
internal sealed class SceneFade
{
    /// <summary>The longest frame the fade counts: the frame that loaded a level is slow, and would skip most of it.</summary>
    public const float LongestStep = 1f / 30f;

    private Scene? _shown;
    private float _elapsed = float.PositiveInfinity;

    public SceneFade(float seconds) => Seconds = seconds;

    /// <summary>How long the black takes to clear; 0 turns the fade off.</summary>
    public float Seconds { get; set; }

    /// <summary>Share of the screen's colour the black covers after <paramref name="elapsed"/> seconds: 1 at the cut, 0 once over.</summary>
    public static float Cover(float elapsed, float seconds)
    {
        if (!(seconds > 0) || !(elapsed < seconds))
        {
            return 0f;
        }

        float t = Math.Clamp(elapsed / seconds, 0f, 1f);

        // Eased: it leaves black gently and settles softly on the scene.
        return 1f - (t * t * (3f - (2f * t)));
    }

    /// <summary>The cover over the frame about to be drawn of <paramref name="scene"/>; a scene not shown before starts the fade.</summary>
    public float CoverFor(Scene? scene)
    {
        if (!ReferenceEquals(scene, _shown))
        {
            _shown = scene;
            _elapsed = 0f;
        }

        return Cover(_elapsed, Seconds);
    }

    /// <summary>A frame was shown for <paramref name="seconds"/> of real time.</summary>
    public void Advance(float seconds)
    {
        if (float.IsFinite(_elapsed) && seconds > 0)
        {
            _elapsed += MathF.Min(seconds, LongestStep);
        }
    }

    /// <summary>Blacks out the window by <paramref name="cover"/>, over the scene and its interface.</summary>
    public static void Draw(int width, int height, float cover)
    {
        if (cover <= 0f)
        {
            return;
        }

        byte alpha = (byte)MathF.Round(Math.Clamp(cover, 0f, 1f) * 255f);
        Raylib.DrawRectangle(0, 0, width, height, new Color(0, 0, 0, (int)alpha));
    }
}
