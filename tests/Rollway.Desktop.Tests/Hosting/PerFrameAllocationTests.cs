/*
 * Measures the bytes that four pieces of per-frame work allocate, and checks the averaging in
 * FrameStats. Each theory row names its work by a string, which picks a step delegate over a
 * world, list and counters made beforehand. QuietestStretch warms the step up, runs it in
 * stretches and returns the smallest allocation, which must be zero. Whatever a new step needs
 * therefore has to be created before measuring starts.
 */
using System.Numerics;
using Rollway.Desktop.Tests.UI;
using Rollway.Platform.Desktop;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.Hosting;

/// <summary>
/// What the window does for every frame besides drawing makes no garbage once warmed up: the collector would
/// otherwise interrupt play now and then however still the scene stands.
/// </summary>
public sealed class PerFrameAllocationTests
{
    private const int StretchFrames = 50;

    /// <summary>
    /// These strings must match the switch in the test exactly; one without a case throws.
    /// </summary>
    public static TheoryData<string> Work =>
    [
        "the overlay's rolling frame figures",
        "a camera's frustum culling",
        "gathering the scene's widgets",
        "the interface following the pointer",
    ];

    [Theory]
    [MemberData(nameof(Work))]
    public void A_steady_frame_of_the_work_allocates_nothing(string work)
    {
        using var world = new UiWorld(s =>
        {
            UiWorld.AddButton(s, "Play", 100, 100);
            UiWorld.AddButton(s, "Options", 100, 250);
            s.CreateObject("Score").AddComponent<Label>().Text = "1200";
            var dialog = s.CreateObject("Dialog").AddComponent<Panel>();
            dialog.Modal = true;
            dialog.GameObject.SetActive(false);
        });
        var widgets = new List<UiElement>();
        // Fills the list for the pointer step and grows its storage, which later calls to Collect
        // clear and reuse.
        UiTree.Collect(world.Scene, widgets);
        var stats = new FrameStats();
        var viewProjection = CameraMath.View(new Vector3(0, 0, -10), Quaternion.Identity) * CameraMath.Projection(60, 16f / 9f, 0.3f, 100f);
        int frame = 0;
        bool seen = false;
        // The delegate and its captured variables are allocated here, once, outside the measured
        // stretches.
        Action step = work switch
        {
            "the overlay's rolling frame figures" => () => stats.Add(0.016 + (frame++ % 3 * 0.001), 0.004, 2, 0.002),
            "a camera's frustum culling" => () => seen = new Frustum(viewProjection).Intersects(Vector3.Zero, 1f),
            "gathering the scene's widgets" => () => UiTree.Collect(world.Scene, widgets),
            "the interface following the pointer" => () => world.Controller.Update(
                widgets, UiElement.ReferenceHeight, UiPointer.Idle(new Vector2(150 + (frame++ % 2), 150)), UiKeys.None, keyboardFocus: true),
            _ => throw new ArgumentOutOfRangeException(nameof(work)),
        };

        Assert.Equal(0, QuietestStretch(step));
        // Makes sure the culling step did real work: the sphere at the origin, ten units from the
        // camera, must be found in view.
        Assert.True(work != "a camera's frustum culling" || seen);
    }

    [Fact]
    public void The_frame_figures_are_the_mean_of_the_last_thirty_frames_only()
    {
        var stats = new FrameStats();
        stats.Add(0.010, 0.002, 1, 0.001);
        Assert.Equal(10, stats.FrameMs, 6);
        Assert.Equal(100, stats.Fps, 6);

        // A slow start, then more than thirty even frames: the start no longer counts.
        for (int i = 0; i < 10; i++)
        {
            stats.Add(1.0, 0.5, 8, 0.4);
        }

        for (int i = 0; i < 45; i++)
        {
            // Any thirty frames in a row hold fifteen of each kind, so the means are 16 ms and 2
            // steps. Forty-five of them push out all the one-second frames.
            stats.Add(i % 2 == 0 ? 0.015 : 0.017, 0.004, i % 2 == 0 ? 1 : 3, 0.002);
        }

        Assert.Equal(16, stats.FrameMs, 1);
        Assert.Equal(4, stats.UpdateMs, 6);
        Assert.Equal(2, stats.StepsPerFrame, 1);
        Assert.Equal(2, stats.PhysicsMs, 6);
    }

    // The runtime makes a few bytes of its own now and then: the quietest of four stretches tells what the work makes.
    private static long QuietestStretch(Action step)
    {
        // Unmeasured runs first, so that one-time costs such as growing buffers are not charged to
        // the work.
        for (int i = 0; i < 3; i++)
        {
            step();
        }

        long quietest = long.MaxValue;
        for (int stretch = 0; stretch < 4; stretch++)
        {
            // Counts this thread only, so allocations on other threads do not disturb the result.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < StretchFrames; i++)
            {
                step();
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return quietest;
    }
}
