using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>
/// The speed-driven lighting the range controllers of levels 31-69 share: from difficulty 6 every light of
/// the scene follows the ball's forward speed, up to a ceiling, with no floor.
/// </summary>
internal static class SpeedLighting
{
    public const int FollowsSpeedFrom = 6;
    public const float Ceiling = 2.75f;

    // One a thread: tests run scenes side by side.
    [ThreadStatic]
    private static List<Light>? Lights;

    public static void Follow(Scene scene, GameObject? player, int difficultyLevel)
    {
        if (difficultyLevel < FollowsSpeedFrom)
        {
            return;
        }

        // Asked every step: the lights are found afresh each time (one may have been switched off or made),
        // into a list kept for the purpose.
        var lights = Lights ??= [];
        scene.FindAll(lights);
        foreach (var light in lights)
        {
            var body = player?.GetComponent<Body>() ?? throw new InvalidOperationException("the ball tagged \"Player\" has no Body");
            light.Intensity = MathF.Min(body.Velocity.Z * 3f / 200f, Ceiling);
        }
    }
}
