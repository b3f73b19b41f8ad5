/*
 * Takes the house advert service through initialise, wait, show and finish by running frames in an
 * AdvertWorld, then compares its state, its journal lines and the card's elements, which are found
 * by name in the scene. Tests that need a ready placement begin with Ready; the others call
 * Initialise themselves to look at the wait or at a refusal. Time moves in frames of 0.02 s, so
 * limits are checked about 0.1 s before and after they fall due, not on the exact moment.
 */
using Rollway.Platform.Adverts;
using Rollway.Platform.UI;

namespace Rollway.Platform.Tests.Adverts;

public class HouseAdvertServiceTests
{
    [Fact]
    public void Placements_BecomeReadyAMomentAfterInitialise_EvenAtTimeScaleZero()
    {
        using var world = new AdvertWorld();
        // At scale zero the scaled clock stands still, so the placements can become ready only if
        // the service counts unscaled time.
        world.World.Engine.Time.TimeScale = 0;
        world.Service.Initialise("7654321", testMode: false);
        Assert.True(world.Service.IsInitialised);
        Assert.False(world.Service.IsReady("video"));

        // 0.9 s of the 1 s wait have gone here; the next run takes it to 1.1 s.
        world.Run(AdvertWorld.Settings.ReadySeconds - 0.1);
        Assert.False(world.Service.IsReady("video"));
        Assert.Empty(world.Journal.Lines);

        world.Run(0.2);
        Assert.True(world.Service.IsReady("video"));
        Assert.True(world.Service.IsReady("rewardedVideo"));
        // "banner" is not among the placements of these settings, so no amount of waiting makes it
        // ready.
        Assert.False(world.Service.IsReady("banner"));
        Assert.Equal(["ready video", "ready rewardedVideo"], world.Journal.Lines);
    }

    [Fact]
    public void Show_CoversTheScreenWithACardOfUiElements_ThenFinishesOnTime()
    {
        using var world = new AdvertWorld().Ready();
        world.Service.Show("video");

        Assert.Equal(["started video"], world.Journal.Lines);
        Assert.Equal("video", world.Service.ShowingPlacement);
        Assert.False(world.Service.IsReady("video"));
        var root = world.Find(HouseAdvertCard.RootName)!.GetComponent<Panel>()!;
        Assert.Equal(new UiRect(0, 0, UiElement.ReferenceWidth, UiElement.ReferenceHeight), root.Rect);
        Assert.NotEmpty(world.Find(HouseAdvertCard.TitleName)!.GetComponent<Label>()!.Text);
        Assert.True(world.Find(HouseAdvertCard.CloseName)!.GetComponent<Button>()!.Visible);
        // Inactive objects are searched too, so this shows that the label was not made at all, not
        // merely hidden.
        Assert.Null(world.Scene.FindByNameIncludingInactive(HouseAdvertCard.TestLabelName));
        Assert.Equal("Ends in 4 s", world.Find(HouseAdvertCard.TimerName)!.GetComponent<Label>()!.Text);

        // After 3.9 of 4 s about 0.1 s is left and the card says 1: the countdown rounds up, so it
        // does not show 0 while the advert is still on.
        world.Run(AdvertWorld.Settings.ShowSeconds - 0.1);
        Assert.Equal("video", world.Service.ShowingPlacement);
        Assert.Equal("Ends in 1 s", world.Find(HouseAdvertCard.TimerName)!.GetComponent<Label>()!.Text);

        world.Run(0.2);
        Assert.Null(world.Service.ShowingPlacement);
        Assert.Null(world.Find(HouseAdvertCard.RootName));
        Assert.Equal(["started video", "finished video Finished"], world.Journal.Lines);
        // A finished placement is not ready at once; it goes through the 1 s wait again, which the
        // next run covers.
        Assert.False(world.Service.IsReady("video"));

        world.Run(AdvertWorld.Settings.ReadySeconds + 0.1);
        Assert.True(world.Service.IsReady("video"));
    }

    [Fact]
    public void TestMode_LabelsTheCardAsATestAdvert()
    {
        using var world = new AdvertWorld().Ready(testMode: true);
        world.Service.Show("rewardedVideo");
        var label = world.Find(HouseAdvertCard.TestLabelName)!.GetComponent<Label>()!;
        Assert.Contains("TEST ADVERT", label.Text, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Card_EveryPartSitsInsideItsParent(bool testMode)
    {
        using var world = new AdvertWorld().Ready(testMode);
        world.Service.Show("video");

        var root = world.Find(HouseAdvertCard.RootName)!;
        var outside = new List<string>();
        Check(root.Transform);
        Assert.Empty(outside);

        // Compares each element with its direct parent and then goes down into it, so the whole
        // card is covered. Every child needs a UiElement, or the lookup here throws. Misfits are
        // collected rather than asserted one by one, so a failure lists them all.
        void Check(Rollway.Platform.Scenes.Transform t)
        {
            foreach (var child in t.Children)
            {
                var inner = child.GameObject.GetComponent<UiElement>()!.Rect;
                var outer = t.GameObject.GetComponent<UiElement>()!.Rect;
                // The comparisons are strict, so an element may touch its parent's edge.
                if (inner.X < outer.X || inner.Y < outer.Y || inner.X + inner.Width > outer.X + outer.Width || inner.Y + inner.Height > outer.Y + outer.Height)
                {
                    outside.Add($"{child.GameObject.Name} {inner} outside {outer}");
                }

                Check(child);
            }
        }
    }

    [Fact]
    public void CloseControl_EndsTheAdvertAsSkipped()
    {
        using var world = new AdvertWorld().Ready();
        world.Service.Show("rewardedVideo");
        world.Run(1);

        // The rewarded card tells the player that closing it early pays nothing.
        var close = world.Find(HouseAdvertCard.CloseName)!.GetComponent<Button>()!;
        Assert.Equal("Skip", close.Text);
        // The number is left open, because 1 s into a 4 s advert the rounded value sits right at
        // the step between 4 and 3.
        Assert.Matches("^Reward in [0-9]+ s: skipping pays nothing$", world.Find(HouseAdvertCard.TimerName)!.GetComponent<Label>()!.Text);
        Assert.True(close.Click());
        world.Frame();

        Assert.Null(world.Service.ShowingPlacement);
        Assert.Null(world.Find(HouseAdvertCard.RootName));
        Assert.Equal(["started rewardedVideo", "finished rewardedVideo Skipped"], world.Journal.Lines);
    }

    [Fact]
    public void Card_BlocksTheScenesControls_AndGivesThemBack_ButNotOnesThatWereOff()
    {
        using var world = new AdvertWorld().Ready();
        var play = world.Find("Play")!.GetComponent<Button>()!;
        // Made and switched off before Show, so the card finds it already off.
        var off = world.Scene.CreateObject("Off").AddComponent<Button>();
        off.Interactable = false;

        world.Service.Show("video");
        Assert.False(play.Click());

        world.Service.Close();
        // Closing has to restore the state each control had before. Simply switching every control
        // on would pass this line and fail the next.
        Assert.True(play.Click());
        Assert.False(off.Interactable);
    }

    /// <summary>
    /// The first row leaves the service uninitialised; the second is ready but asks for a placement
    /// the settings do not list.
    /// </summary>
    public static TheoryData<string, bool, string> RefusedCases => new()
    {
        // placement, initialise first, error text
        { "video", false, "adverts are not initialised" },
        { "banner", true, "no placement 'banner'" },
    };

    [Theory]
    [MemberData(nameof(RefusedCases))]
    public void Show_ThatCannotBeDone_ReportsAnErrorAndAFailedFinish(string placement, bool initialise, string error)
    {
        using var world = new AdvertWorld();
        if (initialise)
        {
            world.Ready();
        }

        world.Service.Show(placement);

        // A refused show still ends with a finish callback, after the error, so a caller that
        // waits for the finish is not left waiting.
        Assert.Equal([$"error {error}", $"finished {placement} Failed"], world.Journal.Lines);
        Assert.Null(world.Find(HouseAdvertCard.RootName));
    }

    [Fact]
    public void Show_WhileNotReadyOrWhileAnotherShows_IsRefused()
    {
        using var world = new AdvertWorld();
        world.Service.Initialise("7654321", testMode: false);
        // No frame has run since Initialise, so the placement is known but its wait is not over.
        world.Service.Show("video");
        Assert.Equal(["error placement 'video' is not ready", "finished video Failed"], world.Journal.Lines);

        world.Run(AdvertWorld.Settings.ReadySeconds + 0.1);
        world.Service.Show("video");
        // Leaves only the lines of the second refusal to compare.
        world.Journal.Clear();
        world.Service.Show("rewardedVideo");
        Assert.Equal(["error an advert is already showing ('video')", "finished rewardedVideo Failed"], world.Journal.Lines);
        // The refusal touches neither the advert on screen nor the readiness of the placement that
        // was asked for.
        Assert.Equal("video", world.Service.ShowingPlacement);
        Assert.True(world.Service.IsReady("rewardedVideo"));
    }

    /// <summary>
    /// Empty text, digits followed by letters, and a leading space that a lenient number parser
    /// would accept.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("12ab")]
    [InlineData(" 123")]
    public void Initialise_WithAGameIdThatIsNotNumeric_IsAnError(string id)
    {
        using var world = new AdvertWorld();
        world.Service.Initialise(id, testMode: false);
        Assert.False(world.Service.IsInitialised);
        Assert.Single(world.Journal.Lines, l => l.StartsWith("error ", StringComparison.Ordinal));
        // Runs past the normal wait to show that the refused call did not start one.
        world.Run(AdvertWorld.Settings.ReadySeconds + 0.1);
        Assert.False(world.Service.IsReady("video"));
    }

    [Fact]
    public void Initialise_AgainWithTheSameValues_KeepsReadiness_NewValuesReload()
    {
        using var world = new AdvertWorld().Ready();
        // Ready passed this same id with test mode off, so this is a plain repeat and must not
        // restart the wait.
        world.Service.Initialise("7654321", testMode: false);
        Assert.True(world.Service.IsReady("video"));

        // Only test mode differs, and that is enough to make the placements wait again.
        world.Service.Initialise("7654321", testMode: true);
        Assert.True(world.Service.TestMode);
        Assert.False(world.Service.IsReady("video"));
    }

    [Fact]
    public void Advert_GoesOnOverTheNextScene_ForTheTimeItHasLeft()
    {
        using var world = new AdvertWorld().Ready();
        world.Service.Show("video");
        world.Run(1);

        world.World.Engine.LoadScene(1);
        world.Frame();
        Assert.NotNull(world.Find("Other"));
        Assert.NotNull(world.Find(HouseAdvertCard.RootName));
        // This button did not exist when Show was called, so the block must also be laid on
        // controls of a scene loaded later.
        Assert.False(world.Find("Other")!.GetComponent<Button>()!.Click());

        // 1 s and one frame have gone, so 3 s more make 4.02 s, just past the 4 s show time. Had
        // the countdown begun again with the new scene, the advert would still be up.
        world.Run(AdvertWorld.Settings.ShowSeconds - 1);
        Assert.Null(world.Service.ShowingPlacement);
        Assert.Null(world.Find(HouseAdvertCard.RootName));
        Assert.True(world.Find("Other")!.GetComponent<Button>()!.Click());
        // One start and one finish: moving to the next scene is not reported as a new advert.
        Assert.Equal(["started video", "finished video Finished"], world.Journal.Lines);
    }

    [Fact]
    public void ListenerThatThrows_IsLogged_AndTheOthersStillHear()
    {
        using var world = new AdvertWorld();
        var after = new AdvertJournal();
        world.Service.RemoveListener(world.Journal);
        // Added ahead of the working journal, so its exception comes before that journal's turn.
        world.Service.AddListener(new ThrowingListener());
        world.Service.AddListener(after);
        // The second add of the same listener must have no effect, or each line below would appear
        // twice.
        world.Service.AddListener(after);

        world.Service.Initialise("7654321", testMode: false);
        world.Run(AdvertWorld.Settings.ReadySeconds + 0.1);

        Assert.Equal(["ready video", "ready rewardedVideo"], after.Lines);
        Assert.Contains(world.World.Errors, e => e.Contains("ThrowingListener", StringComparison.Ordinal));
    }

    /// <summary>
    /// Fails in the ready callback, which the run above is sure to reach; its other callbacks do
    /// nothing.
    /// </summary>
    private sealed class ThrowingListener : IAdvertListener
    {
        public void OnAdvertReady(string placementId) => throw new InvalidOperationException("listener broke");

        public void OnAdvertError(string message)
        {
        }

        public void OnAdvertStarted(string placementId)
        {
        }

        public void OnAdvertFinished(string placementId, AdvertResult result)
        {
        }
    }

    [Theory]
    [InlineData("placements waiting to become ready")]
    [InlineData("an advert counting down")]
    public void A_frame_of_the_service_makes_no_garbage(string state)
    {
        // A 5 s wait outlasts the frames measured below, about 1.4 s with the warm-up, so the
        // waiting case stays waiting throughout.
        using var world = new AdvertWorld(AdvertWorld.Settings with { ReadySeconds = 5f });
        world.Service.Initialise(AdvertWorld.Settings.AppStoreGameId, testMode: false);
        if (state == "an advert counting down")
        {
            world.Run(5.1);
            world.Service.Show("video");
        }

        // Ten frames of warm-up keep one-time costs, such as compiling methods on first use, out
        // of the measurement.
        world.Run(0.2);
        var timer = world.Find(HouseAdvertCard.TimerName)?.GetComponent<Label>();
        string? countdown = timer?.Text;
        long quietest = long.MaxValue;
        // Three stretches of 20 frames are 0.4 s each. The countdown makes a new text when its
        // second changes, which allocates, but that happens about once in these 1.2 s. The
        // smallest count therefore comes from a stretch without a change and must be zero.
        for (int stretch = 0; stretch < 3; stretch++)
        {
            // Counts this thread's allocations only, so tests running on other threads do not
            // disturb it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                world.Frame();
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        if (state == "an advert counting down")
        {
            // A second and more later, the countdown has moved on all the same.
            Assert.Equal("video", world.Service.ShowingPlacement);
            Assert.NotEqual(countdown, timer!.Text);
        }
        else
        {
            // Confirms that the measured frames really were waiting ones.
            Assert.False(world.Service.IsReady("video"));
        }
    }
}
