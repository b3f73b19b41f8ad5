/*
 * Drives ParticleEffects the way a frame loop would: spawn calls (Sparks, Burst, Confetti, Roll,
 * Kick) put particles, shake or ball speed in, Advance moves time on, and LiveCount, Shake and
 * Particles show the outcome. Each test builds its own effects, so no state passes between them.
 * Particles are read by index from 0 to LiveCount - 1, and those reads come after the last Advance
 * they depend on. The tests cover lifetime, the particle budget, the quality and motion settings,
 * repeatability by seed, and running without garbage.
 */
using System.Numerics;
using Rollway.Platform.Rendering.Effects;

namespace Rollway.Platform.Tests.Effects;

public class ParticleEffectsTests
{
    [Fact]
    public void Every_effect_is_gone_a_few_seconds_later()
    {
        var effects = new ParticleEffects(seed: 3);
        effects.Sparks(Vector3.Zero, Vector3.UnitY, 1f);
        effects.Burst(Vector3.One);
        effects.Confetti(Vector3.Zero);
        // These two checks prove that something was alive and shaking; without them the zeros at
        // the end would also pass for effects that never started.
        Assert.Contains(Enumerable.Range(0, effects.LiveCount), i => effects.Particles.KindOf(i) == EffectKind.Spark);
        Assert.True(effects.Shake > 0f);

        // 300 frames of 1/60 s make five seconds, which must outlast the longest-lived particle
        // and the shake.
        for (int i = 0; i < 5 * 60; i++)
        {
            effects.Advance(1f / 60f);
        }

        Assert.Equal(0, effects.LiveCount);
        Assert.Equal(0f, effects.Shake);
    }

    [Fact]
    public void Many_effects_at_once_stop_at_the_budget_and_low_quality_lowers_it()
    {
        var effects = new ParticleEffects();
        // No Advance runs between the calls, so nothing dies and the count can only grow. Landing
        // exactly on FullCapacity shows that the surplus is dropped.
        for (int i = 0; i < 20; i++)
        {
            effects.Confetti(Vector3.Zero);
        }

        Assert.Equal(ParticleEffects.FullCapacity, effects.LiveCount);

        // Without Clear the pool would still hold FullCapacity particles, already above the lower
        // budget that the second round has to stop at.
        effects.Clear();
        effects.LowQuality = true;
        for (int i = 0; i < 20; i++)
        {
            effects.Confetti(Vector3.Zero);
        }

        Assert.Equal(effects.Budget, effects.LiveCount);
        Assert.True(effects.Budget < ParticleEffects.FullCapacity / 2);
    }

    [Fact]
    public void Low_quality_spawns_fewer_of_each_effect()
    {
        int Spawned(bool low)
        {
            var effects = new ParticleEffects { LowQuality = low };
            effects.Burst(Vector3.Zero);
            effects.Sparks(Vector3.Zero, Vector3.UnitY, 0.5f);
            return effects.LiveCount;
        }

        // The lower bound of 1 keeps low quality from passing by spawning nothing. The upper bound
        // uses integer division, so 41 particles at full quality would allow at most 20.
        Assert.InRange(Spawned(low: true), 1, Spawned(low: false) / 2);
    }

    [Theory]
    [InlineData(0.2f, false)]
    [InlineData(0.5f, true)]
    [InlineData(1f, true)]
    public void Only_a_heavy_hit_shakes_the_camera_and_never_under_reduced_motion(float strength, bool shakes)
    {
        var effects = new ParticleEffects();
        effects.Sparks(Vector3.Zero, Vector3.UnitY, strength);
        Assert.Equal(shakes, effects.Shake > 0f);

        // No time passes here, so in the 0.5 and 1 cases the shake from the first hit is still
        // running. The zero below therefore also requires that running shake to be gone, not just
        // the new hit to add none.
        effects.ReducedMotion = true;
        effects.Sparks(Vector3.Zero, Vector3.UnitY, 1f);
        Assert.Equal(0f, effects.Shake);
    }

    [Theory]
    [InlineData(ParticleEffects.DustSpeed + 20f, true, true)]
    [InlineData(ParticleEffects.DustSpeed - 1f, true, false)]
    [InlineData(ParticleEffects.DustSpeed + 20f, false, false)]
    public void Dust_rises_only_behind_a_fast_ball_on_the_ground(float speed, bool grounded, bool dust)
    {
        var effects = new ParticleEffects();
        var velocity = new Vector3(0, 0, speed);
        // The ball moves one unit along Z per frame whatever the speed under test, and ends at 29.
        // That is why the dust is checked against Z below 30.
        for (int i = 0; i < 30; i++)
        {
            effects.Roll(new Vector3(0, 1, i), velocity, 0.75f, grounded);
            effects.Advance(1f / 60f);
        }

        Assert.Equal(dust, effects.LiveCount > 0);
        for (int i = 0; i < effects.LiveCount; i++)
        {
            Assert.Equal(EffectKind.Dust, effects.Particles.KindOf(i));
            Assert.True(effects.Particles.PositionOf(i).Z < 30f, "dust stays behind the ball");
        }
    }

    [Fact]
    public void A_new_scene_starts_with_no_particles_no_shake_and_no_speed()
    {
        var effects = new ParticleEffects();
        effects.Confetti(Vector3.Zero);
        effects.Kick(1f);
        effects.Roll(Vector3.Zero, new Vector3(0, 0, 40), 0.75f, grounded: true);
        effects.Clear();
        // One more frame runs after Clear, so a shake or speed that was merely hidden and came
        // back on the next update would show.
        effects.Advance(0.1f);
        Assert.Equal((0, 0f, 0f), (effects.LiveCount, effects.Shake, effects.BallSpeed));
    }

    [Fact]
    public void Running_the_effects_allocates_nothing()
    {
        // Being static, this local function cannot capture variables, so the measuring loop adds
        // no closure of its own to the count.
        static void Frame(ParticleEffects effects, int i)
        {
            if (i % 20 == 0)
            {
                effects.Sparks(new Vector3(i, 0, 0), Vector3.UnitY, 1f);
                effects.Burst(Vector3.Zero);
            }

            if (i % 200 == 0)
            {
                effects.Confetti(Vector3.Zero);
            }

            effects.Roll(new Vector3(0, 0.75f, i), new Vector3(0, 0, 40), 0.75f, grounded: true);
            effects.Advance(1f / 60f);
        }

        // A fresh set of effects each time, so that anything they grow shows in every run; the runtime's own
        // one-off work on this thread (a method compiled again mid-run, under a loaded machine) shows in one.
        long quietest = long.MaxValue;
        // Stops at the first run that allocates nothing; a steady allocation would show in all
        // three runs and keep the minimum above zero.
        for (int run = 0; run < 3 && quietest > 0; run++)
        {
            var effects = new ParticleEffects();
            // Frame 0 satisfies both modulo tests, so Sparks, Burst, Confetti and Roll have all
            // run once before counting starts. Frames 1 to 1999 then repeat the hits 99 times and
            // the confetti 9 times.
            Frame(effects, 0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 1; i < 2000; i++)
            {
                Frame(effects, i);
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
    }

    [Fact]
    public void The_same_seed_gives_the_same_particles()
    {
        Vector3 Last(int seed)
        {
            var effects = new ParticleEffects(seed);
            effects.Burst(Vector3.Zero);
            effects.Advance(0.1f);
            // Needs a burst particle that outlives 0.1 s; with none left the index would be -1.
            return effects.Particles.PositionOf(effects.LiveCount - 1);
        }

        Assert.Equal(Last(5), Last(5));
        Assert.NotEqual(Last(5), Last(6));
    }
}
