using System.Numerics;

namespace Rollway.Platform.Rendering.Effects;

/// <summary>
/// Sparks, bursts, dust and confetti, and how hard the camera should shake: state for drawing only. Only a host
/// that draws registers it; game code asks for it and does nothing without it. It has its own random numbers, is
/// advanced with the host's real frame time, and allocates nothing once made.
/// </summary>
public sealed class ParticleEffects
{
    /// <summary>Particles alive at once at full quality.</summary>
    public const int FullCapacity = 1500;

    /// <summary>Share of the particles kept at low quality.</summary>
    public const float LowQualityShare = 0.35f;

    /// <summary>Ball speed, in metres a second, at which dust starts to rise.</summary>
    public const float DustSpeed = 16f;

    /// <summary>Ball speed at which the speed feel (dust rate, wider view) is full.</summary>
    public const float TopSpeed = 42f;

    private const float Gravity = 9.81f;
    private const float ShakeFadePerSecond = 2.5f;

    private readonly ParticlePool _pool = new(FullCapacity);
    private readonly Random _random;
    private int _budget = FullCapacity;
    private float _share = 1f;
    private bool _lowQuality;
    private float _shake;
    private float _dustOwed;
    private bool _rolling;
    private Vector3 _ballPosition;
    private Vector3 _ballVelocity;
    private float _ballRadius;

    public ParticleEffects(int seed = 0) => _random = new Random(seed);

    public ParticlePool Particles => _pool;

    public int LiveCount => _pool.Count;

    /// <summary>The most particles alive at once under the current quality.</summary>
    public int Budget => _budget;

    /// <summary>Fewer particles: each effect spawns about a third of its number, and the pool stops lower.</summary>
    public bool LowQuality
    {
        get => _lowQuality;
        set
        {
            _lowQuality = value;
            _share = value ? LowQualityShare : 1f;
            _budget = (int)(FullCapacity * _share);
        }
    }

    /// <summary>The player asked for less motion: no camera shake, and a steady tint instead of a flash.</summary>
    public bool ReducedMotion { get; set; }

    /// <summary>How hard the camera shakes now, 0 to 1; always 0 under reduced motion.</summary>
    public float Shake => ReducedMotion ? 0f : _shake;

    /// <summary>The ball's speed as last reported, 0 when nothing rolls.</summary>
    public float BallSpeed { get; private set; }

    /// <summary>A hit that cost points: sparks at the contact, thrown off the struck surface.</summary>
    /// <param name="strength">0 to 1; 1 for the heaviest hits, which also shake the camera.</param>
    public void Sparks(Vector3 at, Vector3 away, float strength)
    {
        strength = Math.Clamp(strength, 0f, 1f);
        var normal = away.LengthSquared() > 1e-8f ? Vector3.Normalize(away) : Vector3.UnitY;
        int count = Count(14 + (int)(26 * strength));
        for (int i = 0; i < count; i++)
        {
            var v = (normal * Range(2f, 6f)) + (RandomDirection() * Range(2f, 7f));
            v.Y += Range(1f, 4f);
            Spawn(EffectKind.Spark, at, v, Range(0.3f, 0.7f), Range(0.06f, 0.14f), Gravity, 1.5f);
        }

        if (strength >= 0.5f)
        {
            Kick(strength);
        }
    }

    /// <summary>A ring passed: a golden ring of particles flying out in the ring's upright plane, across the track.</summary>
    public void Burst(Vector3 at)
    {
        int count = Count(48);
        for (int i = 0; i < count; i++)
        {
            float a = (MathF.Tau * i / count) + Range(-0.05f, 0.05f);
            float speed = Range(4f, 7f);
            var v = new Vector3(MathF.Cos(a) * speed, MathF.Sin(a) * speed, Range(-1f, 1f)) + (RandomDirection() * 0.8f);
            Spawn(EffectKind.Burst, at, v, Range(0.5f, 0.9f), Range(0.1f, 0.18f), 2f, 2.5f);
        }
    }

    /// <summary>The finish: confetti shot up above it, which flutters down.</summary>
    public void Confetti(Vector3 at)
    {
        int count = Count(260);
        for (int i = 0; i < count; i++)
        {
            var v = new Vector3(Range(-6.5f, 6.5f), Range(7f, 14f), Range(-4f, 4f));
            Spawn(EffectKind.Confetti, at + new Vector3(Range(-1.5f, 1.5f), Range(0f, 1f), Range(-1.5f, 1.5f)), v, Range(2.5f, 4f), Range(0.14f, 0.24f), 6f, 1.2f);
        }
    }

    /// <summary>Where the ball is this frame; dust rises behind it while it rolls fast on the ground.</summary>
    public void Roll(Vector3 position, Vector3 velocity, float radius, bool grounded)
    {
        _ballPosition = position;
        _ballVelocity = velocity;
        _ballRadius = radius;
        _rolling = grounded;
        BallSpeed = velocity.Length();
    }

    /// <summary>Shakes the camera, 0 to 1; a new kick never weakens a shake under way.</summary>
    public void Kick(float strength) => _shake = MathF.Max(_shake, Math.Clamp(strength, 0f, 1f));

    /// <summary>Moves everything on by a frame's real time and raises the dust owed for it.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        dt = MathF.Min(dt, 0.25f);
        _pool.Advance(dt);
        _shake = MathF.Max(0f, _shake - (ShakeFadePerSecond * dt));
        EmitDust(dt);
    }

    /// <summary>A new scene: nothing carries over.</summary>
    public void Clear()
    {
        _pool.Clear();
        _shake = 0f;
        _dustOwed = 0f;
        _rolling = false;
        BallSpeed = 0f;
    }

    private void EmitDust(float dt)
    {
        float speed = BallSpeed;
        if (!_rolling || speed < DustSpeed)
        {
            _dustOwed = 0f;
            return;
        }

        float feel = Math.Clamp((speed - DustSpeed) / (TopSpeed - DustSpeed), 0f, 1f);
        _dustOwed += (12f + (48f * feel)) * _share * dt;
        var back = -_ballVelocity / speed;
        var foot = _ballPosition - new Vector3(0, _ballRadius * 0.9f, 0);
        while (_dustOwed >= 1f)
        {
            _dustOwed -= 1f;
            var at = foot + (back * _ballRadius * 0.5f) + new Vector3(Range(-0.3f, 0.3f), 0, Range(-0.3f, 0.3f)) * _ballRadius;
            var v = (back * Range(0.5f, 2f)) + new Vector3(Range(-0.8f, 0.8f), Range(0.6f, 1.8f), Range(-0.8f, 0.8f));
            Spawn(EffectKind.Dust, at, v, Range(0.5f, 0.9f), Range(0.12f, 0.22f) * MathF.Max(_ballRadius, 0.3f), -0.3f, 2f);
        }
    }

    private void Spawn(EffectKind kind, Vector3 at, Vector3 velocity, float life, float size, float gravity, float drag)
    {
        if (_pool.Count < _budget)
        {
            _pool.Spawn(kind, at, velocity, life, size, gravity, drag, _random.Next());
        }
    }

    private int Count(int full) => Math.Max(1, (int)MathF.Round(full * _share));

    private float Range(float min, float max) => min + ((max - min) * _random.NextSingle());

    private Vector3 RandomDirection()
    {
        // Uniform on the sphere: a height and an angle around it.
        float y = Range(-1f, 1f);
        float a = Range(0f, MathF.Tau);
        float r = MathF.Sqrt(1f - (y * y));
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }
}
