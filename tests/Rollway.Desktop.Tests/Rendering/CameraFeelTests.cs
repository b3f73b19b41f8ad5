/*
 * Checks how CameraFeel turns what ParticleEffects reports into a wider view and a shaking camera.
 * Roll and Kick feed speed and impacts to the effects, Advance moves the effects on in time, and
 * CameraFeel.Update then reads them and eases its own Widening and Shake. The last test checks
 * that EffectOptions.Follow carries the player's options into the effects.
 */
using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Rendering.Effects;
using Rollway.Platform.Settings;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class CameraFeelTests
{
    /// <summary>
    /// The ramp starts from zero at WideningFrom, reaches its limit at TopSpeed and stays there,
    /// even at three times that speed.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(CameraFeel.WideningFrom, 0f)]
    [InlineData(ParticleEffects.TopSpeed, CameraFeel.MaxWidening)]
    [InlineData(ParticleEffects.TopSpeed * 3, CameraFeel.MaxWidening)]
    public void The_view_widens_with_speed_up_to_a_few_degrees(float speed, float degrees) =>
        Assert.Equal(degrees, CameraFeel.WideningFor(speed), 1e-4f);

    [Fact]
    public void The_widening_eases_in_and_out_instead_of_jumping()
    {
        var effects = new ParticleEffects();
        var feel = new CameraFeel();
        effects.Roll(Vector3.Zero, new Vector3(0, 0, ParticleEffects.TopSpeed), 0.75f, grounded: false);
        feel.Update(effects, 1f / 60f);
        float first = feel.Widening;
        // One frame at top speed may cover at most a fifth of the way, but must already have
        // begun.
        Assert.InRange(first, 0.01f, CameraFeel.MaxWidening / 5);

        // Three seconds at 60 frames a second, long enough for the easing to come within 5% of its
        // end.
        for (int i = 0; i < 180; i++)
        {
            feel.Update(effects, 1f / 60f);
        }

        Assert.InRange(feel.Widening, CameraFeel.MaxWidening * 0.95f, CameraFeel.MaxWidening);

        effects.Roll(Vector3.Zero, Vector3.Zero, 0.75f, grounded: true);
        feel.Update(effects, 1f / 60f);
        Assert.True(feel.Widening > CameraFeel.MaxWidening * 0.8f, "the view snapped back");
    }

    [Fact]
    public void A_kick_shakes_within_reach_and_settles_and_reduced_motion_neither_shakes_nor_widens()
    {
        var effects = new ParticleEffects();
        var feel = new CameraFeel();
        effects.Kick(1f);
        float most = 0f;
        for (int i = 0; i < 60; i++)
        {
            // Advance comes first, so that Update reads the kick as it has faded by this frame.
            effects.Advance(1f / 60f);
            feel.Update(effects, 1f / 60f);
            most = MathF.Max(most, feel.Shake.Length());
        }

        // The length joins two axes: both at full reach would give about 1.41 times the reach,
        // hence the allowance of 1.5.
        Assert.InRange(most, 0.02f, CameraFeel.ShakeReach * 1.5f);
        Assert.Equal(Vector2.Zero, feel.Shake);
        Assert.Equal(Vector3.Zero, feel.OffsetFor(Quaternion.Identity));

        effects.ReducedMotion = true;
        effects.Kick(1f);
        effects.Roll(Vector3.Zero, new Vector3(0, 0, ParticleEffects.TopSpeed), 0.75f, grounded: false);
        for (int i = 0; i < 60; i++)
        {
            // Zero is demanded from the first update and Advance is not called, so fading cannot
            // explain it.
            feel.Update(effects, 1f / 60f);
            Assert.Equal((Vector2.Zero, 0f), (feel.Shake, feel.Widening));
        }
    }

    [Fact]
    public void The_shake_moves_the_camera_across_its_own_view_not_along_it()
    {
        var effects = new ParticleEffects();
        var feel = new CameraFeel();
        effects.Kick(1f);
        feel.Update(effects, 0.05f);
        // A quarter turn points the camera along +X, so an offset left in world axes would show up
        // along the view.
        var turned = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        var offset = feel.OffsetFor(turned);
        var forward = Vector3.Transform(Vector3.UnitZ, turned);
        // A zero offset would pass the next check without proving anything.
        Assert.True(offset.Length() > 0f);
        Assert.Equal(0f, Vector3.Dot(offset, forward), 1e-5f);
    }

    [Theory]
    [InlineData("low", "off", true, false)]
    [InlineData("medium", "on", false, true)]
    [InlineData("high", "off", false, false)]
    public void The_effects_follow_the_quality_and_reduced_motion_options_as_they_change(string quality, string reduced, bool low, bool still)
    {
        var settings = new PlayerSettings(null);
        var effects = new ParticleEffects();
        // Called once, before the options change, so the later values can arrive only if it keeps
        // listening.
        EffectOptions.Follow(settings, effects);
        Assert.Equal((false, false), (effects.LowQuality, effects.ReducedMotion));

        Assert.True(settings.TrySet(OptionCatalog.Quality, quality, out _));
        Assert.True(settings.TrySet(OptionCatalog.ReducedMotion, reduced, out _));

        Assert.Equal((low, still), (effects.LowQuality, effects.ReducedMotion));
    }
}
