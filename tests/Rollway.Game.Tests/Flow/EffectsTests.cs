using Rollway.Game.Flow;
using Rollway.Game.Tests.Levels.EveryTenth;
using Rollway.Game.Tests.Support;
using System.Numerics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Input;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering.Effects;

namespace Rollway.Game.Tests.LevelFlow;

/// <summary>The game's sparks, bursts, dust, confetti and damage-meter flash are for the eye only.</summary>
public sealed class EffectsTests
{
    private const int Level = 60;
    private const int Frames = 250;

    [Fact]
    public void A_level_with_hits_ends_the_same_whether_the_effects_are_drawn_or_not()
    {
        var without = Run(null);
        var effects = new ParticleEffects(seed: 9);
        var with = Run(effects);

        // The hits were seen by the effects: sparks flew, the camera was kicked, the meter flashed and came back.
        Assert.True(with.Sparks > 0, "no sparks were thrown");
        Assert.True(with.Kicked, "the heavy hit did not shake the camera");
        Assert.True(with.Flashed, "the damage meter never flashed");
        Assert.Equal(with.MeterAtStart, with.MeterAtEnd);
        Assert.False(without.Flashed);

        Assert.Equal(without.Summary, with.Summary);
    }

    private static Outcome Run(ParticleEffects? effects)
    {
        using var world = GameWorld.FromContent();
        if (effects is not null)
        {
            world.Engine.AddService(effects);
        }

        world.Load(TenthLevels.BuildIndex(Level));
        world.Frames(1);

        // The ball rolls into one of the level's 20-point blocks, held still on the road: a heavy hit.
        var block = world.Scene.FindAllWithTag("20Point")[0].GetComponent<Body>()!;
        block.IsKinematic = true;
        block.Position = new Vector3(0, block.GameObject.Transform.LocalScale.Y / 2, 60);
        var ball = world.Scene.FindWithTag("Player")!.GetComponent<Body>()!;
        ball.Position = new Vector3(0, 0.75f, 52);
        ball.Velocity = new Vector3(0, 0, 14);
        world.Hold(Key.Up);
        var meter = world.Find<Rollway.Game.Flow.Menu>().DamageMeterUI!;
        var start = meter.Color;
        int sparks = 0;
        bool kicked = false, flashed = false;
        for (int frame = 0; frame < Frames; frame++)
        {
            world.Frames(1);
            if (effects is not null)
            {
                for (int i = 0; i < effects.LiveCount; i++)
                {
                    sparks += effects.Particles.KindOf(i) == EffectKind.Spark && effects.Particles.AgeOf(i) == 0f ? 1 : 0;
                }

                kicked |= effects.Shake > 0f;

                // As the window does, with its own frame time.
                effects.Advance(GameWorld.FrameLength);
            }

            flashed |= meter.Color != start;
        }

        Assert.Equal(80, Score.damagePoints);
        string summary = SimulationSummary.Build(world.Engine, [typeof(GameAssembly).Assembly]).ToJsonString();
        return new Outcome(summary, sparks, kicked, flashed, start, meter.Color);
    }

    private sealed record Outcome(string Summary, int Sparks, bool Kicked, bool Flashed, Color MeterAtStart, Color MeterAtEnd);
}
