/*
 * Presses buttons in a UiWorld and compares two records of the result: the clips a OneShotRecorder
 * was asked to play and the clicks counted by world.Clicks. The theory names each press in words,
 * and those words also set up the button and the release point. The fact presses the same way with
 * no cue service and then with one that holds no clip.
 */
using System.Numerics;
using Rollway.Desktop.Tests.Audio;
using Rollway.Platform.Audio;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.UI;

/// <summary>A button the player presses is heard once; a press that does nothing is not.</summary>
public sealed class ClickCueTests
{
    private static readonly AudioClip Click = new("click", [0.5f, -0.5f], 22050);

    /// <summary>
    /// Each row is the press, the cues expected and the clicks expected. The test searches the
    /// press text for "not interactable", "jump" and "elsewhere", so rewording a row changes what
    /// it sets up.
    /// </summary>
    public static TheoryData<string, int, int> Presses => new()
    {
        { "mouse", 1, 1 },
        { "enter", 1, 1 },
        { "mouse released elsewhere", 0, 0 },
        { "mouse on a button that is not interactable", 0, 0 },
        { "mouse on the on-screen jump button", 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_plays_the_click_cue_when_it_clicks_a_button(string press, int cues, int clicks)
    {
        Button? button = null;
        using var world = new UiWorld(s =>
        {
            button = UiWorld.AddButton(s, "Play", 100, 100, interactable: !press.Contains("not interactable", StringComparison.Ordinal));
            button.OnScreenControl = press.Contains("jump", StringComparison.Ordinal);
        });
        var device = new OneShotRecorder();
        world.Engine.AddService(new SoundCues(new Dictionary<string, AudioClip> { ["click"] = Click }, device));
        var on = button!.Rect.Centre;

        if (press == "enter")
        {
            // Submit is sent twice, yet the row expects a single click and a single cue.
            world.Keys(new UiKeys(Submit: true));
            world.Keys(new UiKeys(Submit: true));
        }
        else
        {
            world.Press(on);
            world.Release(press.Contains("elsewhere", StringComparison.Ordinal) ? on + new Vector2(1000, 600) : on);
        }

        Assert.Equal(cues, device.Played.Count);
        Assert.All(device.Played, p => Assert.Equal(("click", 1f), p));
        Assert.Equal(clicks, world.Clicks.Hits);
    }

    [Fact]
    public void Without_a_cue_service_or_a_click_clip_a_press_still_clicks_the_button()
    {
        using var world = new UiWorld(s => UiWorld.AddButton(s, "Play", 100, 100));
        var on = new Vector2(250, 150);
        world.Press(on);
        world.Release(on);

        // The first press ran with no SoundCues at all; this one has an empty clip table. Both
        // must click, hence the two hits below.
        world.Engine.AddService(new SoundCues(new Dictionary<string, AudioClip>(), new OneShotRecorder()));
        world.Press(on);
        world.Release(on);

        Assert.Equal(2, world.Clicks.Hits);
    }
}
