using System.Numerics;
using Rollway.Platform.Rendering.Effects;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// What the host adds to the main camera while it draws, never to the camera itself: a view a few degrees wider at
/// speed, eased in and out, and a short shake after a heavy hit. Under reduced motion it adds nothing.
/// </summary>
internal sealed class CameraFeel
{
    /// <summary>Degrees the view widens by at top speed.</summary>
    public const float MaxWidening = 5f;

    /// <summary>How far the camera moves at the height of the hardest shake, in metres.</summary>
    public const float ShakeReach = 0.22f;

    /// <summary>Speed at which the view starts to widen, in metres a second.</summary>
    public const float WideningFrom = 12f;

    // Per second: how quickly the widening follows the speed.
    private const float Ease = 2.5f;

    private float _time;

    /// <summary>Degrees added to the camera's field of view this frame.</summary>
    public float Widening { get; private set; }

    /// <summary>The shake this frame, in metres along the camera's right (x) and up (y).</summary>
    public Vector2 Shake { get; private set; }

    /// <summary>The wider view the speed asks for, before easing: 0 below <see cref="WideningFrom"/>, full at top speed.</summary>
    public static float WideningFor(float speed) =>
        MaxWidening * Math.Clamp((speed - WideningFrom) / (ParticleEffects.TopSpeed - WideningFrom), 0f, 1f);

    public void Update(ParticleEffects effects, float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        dt = MathF.Min(dt, 0.25f);
        _time += dt;
        float target = effects.ReducedMotion ? 0f : WideningFor(effects.BallSpeed);
        Widening += (target - Widening) * (1f - MathF.Exp(-Ease * dt));

        float shake = effects.Shake;
        if (shake <= 0f)
        {
            Shake = Vector2.Zero;
            return;
        }

        // Sums of unrelated sines: a tremor that never repeats visibly, falling off with the square of the shake.
        float reach = ShakeReach * shake * shake;
        float x = MathF.Sin(_time * 37f) + (0.5f * MathF.Sin(_time * 61f));
        float y = MathF.Sin(_time * 43f + 1.3f) + (0.5f * MathF.Sin(_time * 71f));
        Shake = new Vector2(x, y) * (reach / 1.5f);
    }

    /// <summary>The shake as a move of a camera turned by <paramref name="cameraRotation"/>.</summary>
    public Vector3 OffsetFor(Quaternion cameraRotation) =>
        Shake == Vector2.Zero ? Vector3.Zero : Vector3.Transform(new Vector3(Shake.X, Shake.Y, 0f), cameraRotation);

    public void Reset()
    {
        Widening = 0f;
        Shake = Vector2.Zero;
    }
}
