/*
 * Checks the black cover that clears after a scene loads. SceneFade.Cover is the plain curve from
 * elapsed time and length to a share between 1 and 0, and a SceneFade object adds the clock:
 * Advance moves it on, and CoverFor starts it again when handed a scene it has not seen.
 */
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class SceneFadeTests
{
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.2f, 0.5f)]
    [InlineData(0.4f, 0f)]
    [InlineData(5f, 0f)]
    public void The_cover_runs_from_black_at_the_cut_to_nothing_at_the_end(float elapsed, float cover) =>
        Assert.Equal(cover, SceneFade.Cover(elapsed, 0.4f), 3);

    [Fact]
    public void The_cover_only_ever_clears_and_a_fade_of_no_length_covers_nothing()
    {
        float last = 1f;
        // Runs on to about 0.5, past the end of the fade at 0.4; each value becomes the ceiling
        // for the next.
        for (float t = 0; t <= 0.5f; t += 0.01f)
        {
            float c = SceneFade.Cover(t, 0.4f);
            Assert.InRange(c, 0f, last);
            last = c;
        }

        // Elapsed over length would be 0 / 0 here, so no length has to be a case of its own.
        Assert.Equal(0f, SceneFade.Cover(0f, 0f));
    }

    [Fact]
    public void A_slow_frame_at_the_load_does_not_skip_the_fade_and_each_new_scene_starts_it_again()
    {
        var catalog = new SceneCatalog();
        catalog.AddNamed("track", _ => { });
        using var engine = new Engine(catalog, new Log(), seed: 1);
        engine.LoadScene("track");
        var first = engine.ActiveScene!;
        var fade = new SceneFade(0.4f);
        Assert.Equal(1f, fade.CoverFor(first));

        // The frame that loaded the level took half a second: the fade goes on from where one short frame leaves it.
        fade.Advance(0.5f);
        Assert.Equal(SceneFade.Cover(SceneFade.LongestStep, 0.4f), fade.CoverFor(first), 4);
        Assert.True(fade.CoverFor(first) > 0.9f);
        // Thirty frames of 1/60 make half a second, enough to finish the 0.4.
        for (int i = 0; i < 30; i++)
        {
            fade.Advance(1f / 60);
        }

        Assert.Equal(0f, fade.CoverFor(first));
        engine.LoadScene("track");
        // The same name loads as a new scene object, so the restart cannot depend on the name.
        Assert.NotSame(first, engine.ActiveScene);
        Assert.Equal(1f, fade.CoverFor(engine.ActiveScene));
    }
}
