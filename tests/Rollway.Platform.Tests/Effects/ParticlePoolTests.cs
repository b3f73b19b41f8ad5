/*
 * Tests ParticlePool on its own: Spawn answers whether a particle was taken, Advance ages, moves
 * and removes particles, and the indexed getters read the living ones from 0 to Count - 1. An
 * index is not a lasting identity, because survivors may change slots when others die. Tests that
 * need to recognise a particle across an Advance therefore go by its seed.
 */
using System.Numerics;
using Rollway.Platform.Rendering.Effects;

namespace Rollway.Platform.Tests.Effects;

public class ParticlePoolTests
{
    [Fact]
    public void A_full_pool_refuses_more_and_takes_again_once_particles_die()
    {
        var pool = new ParticlePool(4);
        for (int i = 0; i < 4; i++)
        {
            // The lives are 1, 2, 3 and 4, so advancing by 1.5 ends exactly one particle and frees
            // exactly one slot.
            Assert.True(pool.Spawn(EffectKind.Spark, Vector3.Zero, Vector3.Zero, life: 1f + i, size: 0.1f));
        }

        Assert.False(pool.Spawn(EffectKind.Spark, Vector3.Zero, Vector3.Zero, 1f, 0.1f));
        Assert.Equal(4, pool.Count);

        // The first (life 1) dies; its slot goes to a newcomer.
        pool.Advance(1.5f);
        Assert.Equal(3, pool.Count);
        Assert.True(pool.Spawn(EffectKind.Confetti, Vector3.One, Vector3.Zero, 1f, 0.1f, seed: 42));
        Assert.False(pool.Spawn(EffectKind.Confetti, Vector3.One, Vector3.Zero, 1f, 0.1f));
        Assert.Equal(4, pool.Capacity);
    }

    [Fact]
    public void Dead_particles_leave_and_the_living_keep_their_own_state()
    {
        var pool = new ParticlePool(8);
        // Lives 1, 3, 1, 3: the short ones die together and the long ones must move into their slots intact.
        pool.Spawn(EffectKind.Spark, new Vector3(0, 0, 0), Vector3.UnitX, 1f, 0.1f, seed: 1);
        pool.Spawn(EffectKind.Dust, new Vector3(10, 0, 0), Vector3.UnitY, 3f, 0.2f, seed: 2);
        pool.Spawn(EffectKind.Spark, new Vector3(20, 0, 0), Vector3.UnitX, 1f, 0.1f, seed: 3);
        pool.Spawn(EffectKind.Confetti, new Vector3(30, 0, 0), Vector3.UnitZ, 3f, 0.3f, seed: 4);

        pool.Advance(2f);

        Assert.Equal(2, pool.Count);
        // Sorting by seed makes the check independent of which slots the survivors ended up in.
        var survivors = Enumerable.Range(0, pool.Count).Select(i => (pool.KindOf(i), pool.SeedOf(i), pool.PositionOf(i), pool.SizeOf(i))).OrderBy(s => s.Item2).ToArray();
        // Two seconds at unit speed add 2 along the particle's own axis. The exact match also
        // relies on Spawn applying no gravity or drag unless asked.
        Assert.Equal((EffectKind.Dust, 2, new Vector3(10, 2, 0), 0.2f), survivors[0]);
        Assert.Equal((EffectKind.Confetti, 4, new Vector3(30, 0, 2), 0.3f), survivors[1]);
        Assert.All(Enumerable.Range(0, pool.Count), i => Assert.Equal(2f / 3f, pool.AgeShareOf(i), 1e-5f));
    }

    /// <summary>
    /// NaN is listed because it fails every ordered comparison: a guard written as life &lt;= 0
    /// would let it in.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_particle_without_a_life_is_refused(float life)
    {
        var pool = new ParticlePool(2);
        Assert.False(pool.Spawn(EffectKind.Burst, Vector3.Zero, Vector3.Zero, life, 0.1f));
        Assert.Equal(0, pool.Count);
    }

    [Fact]
    public void Gravity_and_drag_slow_and_bend_the_flight()
    {
        var pool = new ParticlePool(1);
        pool.Spawn(EffectKind.Spark, Vector3.Zero, new Vector3(10, 0, 0), 5f, 0.1f, gravity: 10f, drag: 1f);
        // Ten steps of 0.05 make half a second. With drag 1, X falls from 10 to about 10 x e^-0.5
        // = 6.1, and Y tends to -10 x (1 - e^-0.5) = -3.9, where gravity alone would give -5.
        for (int i = 0; i < 10; i++)
        {
            pool.Advance(0.05f);
        }

        var v = pool.VelocityOf(0);
        Assert.InRange(v.X, 5.5f, 6.5f);
        Assert.InRange(v.Y, -5f, -3.5f);
        Assert.True(pool.PositionOf(0).Y < 0f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    public void A_frame_without_time_changes_nothing(float dt)
    {
        var pool = new ParticlePool(1);
        pool.Spawn(EffectKind.Spark, Vector3.Zero, Vector3.UnitX, 1f, 0.1f);
        pool.Advance(dt);
        Assert.Equal(Vector3.Zero, pool.PositionOf(0));
        Assert.Equal(0f, pool.AgeOf(0));
    }
}
