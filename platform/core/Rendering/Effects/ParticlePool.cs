using System.Numerics;

namespace Rollway.Platform.Rendering.Effects;

/// <summary>
/// A fixed number of particles in arrays made once: spawning past the cap is refused, a dead particle's slot
/// is taken by the last live one, and nothing is allocated after construction.
/// </summary>
public sealed class ParticlePool
{
    private readonly Vector3[] _position;
    private readonly Vector3[] _velocity;
    private readonly float[] _age;
    private readonly float[] _life;
    private readonly float[] _size;
    private readonly float[] _gravity;
    private readonly float[] _drag;
    private readonly EffectKind[] _kind;
    private readonly int[] _seed;

    public ParticlePool(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        Capacity = capacity;
        _position = new Vector3[capacity];
        _velocity = new Vector3[capacity];
        _age = new float[capacity];
        _life = new float[capacity];
        _size = new float[capacity];
        _gravity = new float[capacity];
        _drag = new float[capacity];
        _kind = new EffectKind[capacity];
        _seed = new int[capacity];
    }

    public int Capacity { get; }

    /// <summary>Live particles; they fill slots 0 to Count - 1.</summary>
    public int Count { get; private set; }

    /// <summary>Adds a particle; false when the pool is full or its life is not positive.</summary>
    public bool Spawn(EffectKind kind, Vector3 position, Vector3 velocity, float life, float size, float gravity = 0f, float drag = 0f, int seed = 0)
    {
        if (Count >= Capacity || !(life > 0f))
        {
            return false;
        }

        int i = Count++;
        _position[i] = position;
        _velocity[i] = velocity;
        _age[i] = 0f;
        _life[i] = life;
        _size[i] = size;
        _gravity[i] = gravity;
        _drag[i] = drag;
        _kind[i] = kind;
        _seed[i] = seed;
        return true;
    }

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds and lets go of those whose life is over.</summary>
    public void Advance(float dt)
    {
        if (!(dt > 0f))
        {
            return;
        }

        int i = 0;
        while (i < Count)
        {
            float age = _age[i] + dt;
            if (age >= _life[i])
            {
                MoveLastInto(i);
                continue;
            }

            _age[i] = age;
            var v = _velocity[i];
            v.Y -= _gravity[i] * dt;
            v *= MathF.Max(0f, 1f - (_drag[i] * dt));
            _velocity[i] = v;
            _position[i] += v * dt;
            i++;
        }
    }

    public void Clear() => Count = 0;

    public EffectKind KindOf(int i) => _kind[i];

    public Vector3 PositionOf(int i) => _position[i];

    public Vector3 VelocityOf(int i) => _velocity[i];

    /// <summary>Share of its life a particle has had, 0 at birth to 1 at its end.</summary>
    public float AgeShareOf(int i) => _age[i] / _life[i];

    public float AgeOf(int i) => _age[i];

    public float SizeOf(int i) => _size[i];

    /// <summary>A number fixed at spawn that a drawer turns into a colour or a spin.</summary>
    public int SeedOf(int i) => _seed[i];

    private void MoveLastInto(int i)
    {
        int last = --Count;
        if (i == last)
        {
            return;
        }

        _position[i] = _position[last];
        _velocity[i] = _velocity[last];
        _age[i] = _age[last];
        _life[i] = _life[last];
        _size[i] = _size[last];
        _gravity[i] = _gravity[last];
        _drag[i] = _drag[last];
        _kind[i] = _kind[last];
        _seed[i] = _seed[last];
    }
}
