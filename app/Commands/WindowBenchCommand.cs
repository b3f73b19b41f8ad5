/*
 * Measures how long frames take in the real window and how much they allocate, scene by scene. Run
 * checks the arguments and the display, then Bench opens one session and one window for all the
 * scenes. Each scene is loaded, played with the input script and timed, while the camera's pose is
 * kept for each frame. The plain loop then draws the scene again along those poses, which gives
 * the time to compare with. Results are printed as table rows on the way or as one JSON array at
 * the end.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Platform.Desktop;
using Rollway.Platform.Desktop.Bench;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Hosting;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scripting;

namespace Rollway.App.Commands;

/// <summary>
/// <c>rollway bench --window</c>: plays scenes in the real window with an input script (Up held by default) and
/// prints per scene where the frame time goes, beside a plain Raylib loop drawing the same objects from the same
/// camera path in the same window.
/// </summary>
internal static class WindowBenchCommand
{
    /// <summary>Frames after a load that count as warming up: left out of the steady figures, the first one shown apart.</summary>
    // Past the frame still pieces are baked in (they settle for 30), which allocates once.
    private const int WarmUpFrames = 60;

    /// <summary>Steady play should allocate nothing a frame; above this the bench names the scene.</summary>
    private const double AllocationBudgetBytes = 4096;

    /// <summary>
    /// Exit 2 means a bad argument, 3 no usable display or window, 1 content or a scene that did
    /// not run, and 0 a finished bench.
    /// </summary>
    public static int Run(LaunchOptions options, string[] scenes, double seconds, string? inputPath, string? size, bool json, Terminal terminal, string? screenshots = null, string? quality = null)
    {
        // No value means high. The match is case-sensitive, so "High" falls through to null and is
        // refused below.
        RenderQuality? drawQuality = quality switch
        {
            null or "high" => RenderQuality.High,
            "medium" => RenderQuality.Medium,
            "low" => RenderQuality.Low,
            _ => null,
        };
        if (drawQuality is null)
        {
            terminal.Error.WriteLine($"rollway bench: --quality wants low, medium or high (got \"{quality}\")");
            return 2;
        }

        // Unlike in simulate, 0 is refused; the negated match also catches NaN.
        if (!(seconds is > 0 and <= SimulateCommand.MaxSeconds))
        {
            terminal.Error.WriteLine($"rollway bench: --seconds must be a number of seconds above 0, at most {SimulateCommand.MaxSeconds}");
            return 2;
        }

        if (DisplayCheck.Problem() is { } noDisplay)
        {
            terminal.Error.WriteLine($"rollway bench: {noDisplay}");
            return 3;
        }

        // Vsync is off because waiting for the display would hide the real frame time. The fixed
        // step makes the game advance 1/60 s a frame however long drawing takes, so a slow and a
        // fast machine play the same run.
        var desktop = new DesktopOptions { Vsync = false, Audio = false, FixedFrameTime = 1f / 60, Title = "Rollway bench" };
        if (size is not null)
        {
            if (!DesktopOptions.TryParseSize(size, out int w, out int h))
            {
                terminal.Error.WriteLine($"rollway bench: --size wants WIDTHxHEIGHT, e.g. 1280x720 (got \"{size}\")");
                return 2;
            }

            desktop = desktop with { Width = w, Height = h };
        }

        InputScript script;
        try
        {
            script = inputPath is null ? InputScript.Parse("0 hold Up") : InputScript.Load(inputPath);
        }
        catch (Exception e) when (e is InputScriptException or IOException or UnauthorizedAccessException)
        {
            terminal.Error.WriteLine($"rollway bench: {inputPath}: {e.Message}");
            return 2;
        }

        return ScratchData.Run(options, "bench", o => Bench(o, scenes, seconds, script, desktop, json, terminal, screenshots, drawQuality.Value));
    }

    private static int Bench(LaunchOptions options, string[] scenes, double seconds, InputScript script, DesktopOptions desktop, bool json, Terminal terminal, string? screenshots, RenderQuality quality)
    {
        // The session's log echo is dropped, to keep it out of the figures; problems are still
        // printed through the terminal below.
        using var session = GameSession.Open(options with { Seed = options.Seed ?? 0 }, TextWriter.Null);
        if (session.ContentProblems.Count > 0)
        {
            CheckCommand.Print(session.ContentProblems, terminal.Error);
            return 1;
        }

        // With no scenes named, all numbered ones but 0 are played: a catalog of 4 gives 1, 2 and
        // 3. Math.Max covers an empty catalog, where a count of -1 would make Enumerable.Range
        // throw.
        var targets = scenes.Length > 0
            ? scenes
            : Enumerable.Range(1, Math.Max(0, session.Catalog.Count - 1)).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        // All names are resolved before the window opens, so a wrong last one does not cost the
        // run of those before it.
        foreach (string target in targets)
        {
            if (!session.TryResolveScene(target, out _, out _))
            {
                terminal.Error.WriteLine($"rollway bench: no scene \"{target}\" in the build ({session.Catalog.Count} numbered scenes)");
                return 2;
            }
        }

        var engine = session.CreateEngine();
        ScriptPlayer? player = null;
        double sceneStart = 0;
        // The lambda captures the variables, not their values, so assigning player and sceneStart
        // for each scene redirects it. Subtracting the start lets the script begin at 0 each time:
        // a scene begun at 10 s gets 2.5 when the host stands at 12.5.
        desktop = desktop with { BeforeFrame = t => player?.Apply(t - sceneStart) };
        DesktopHost host;
        try
        {
            host = DesktopHost.Open(engine, desktop);
        }
        catch (DesktopUnavailableException e)
        {
            // No host exists to work with the engine at this point, so it is disposed by hand.
            engine.Dispose();
            terminal.Error.WriteLine($"rollway bench: {e.Message}");
            return 3;
        }

        host.Quality = quality;
        var results = new List<SceneResult>();
        using (host)
        {
            if (!json)
            {
                terminal.Out.WriteLine("scene  name                  frames  median    p95    p99  worst  first  draw% upd% phys%  calls  plain ms  ratio  cpu ms  B/frame (update, draw)");
            }

            foreach (string target in targets)
            {
                // Keys still held from the scene before would carry over; the default script
                // presses Up and never lets go.
                engine.Input.ReleaseAll();
                var loadWatch = System.Diagnostics.Stopwatch.StartNew();
                session.LoadScene(engine, target);
                double loadMs = loadWatch.Elapsed.TotalMilliseconds;
                player = new ScriptPlayer(script, engine);
                sceneStart = host.RunTime;
                var frames = new List<FrameTiming>();
                var poses = new List<CameraPose>();
                long allocated = 0;
                long updateBytes = 0;
                long drawBytes = 0;
                long cpuStart = 0;
                // The small margin keeps rounding in the summed time from adding one more frame.
                while (host.RunTime - sceneStart < seconds - 1e-6)
                {
                    // This counter covers the current thread only, so allocations made on other
                    // threads do not show in the total.
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    if (!host.RunFrame())
                    {
                        break;
                    }

                    // Tested before the frame is added to the list: with 60 frames stored, the one
                    // just run is the 61st and the first to count.
                    if (frames.Count >= WarmUpFrames)
                    {
                        allocated += GC.GetAllocatedBytesForCurrentThread() - before;
                        updateBytes += host.LastFrame.UpdateBytes;
                        drawBytes += host.LastFrame.DrawBytes;
                    }

                    frames.Add(host.LastFrame);
                    if (frames.Count == WarmUpFrames)
                    {
                        // The clock starts right after the last warm-up frame, so it covers the
                        // same frames as the steady list.
                        cpuStart = RenderCpuClock.Nanoseconds();
                    }
                    // The pose is read after the frame, as the game left the camera. A frame
                    // without an enabled main camera adds none.
                    if (engine.ActiveScene is { } scene && MainCamera(scene) is { } camera)
                    {
                        var t = camera.Transform;
                        poses.Add(new CameraPose(t.Position, t.Rotation, camera.FieldOfView, camera.Near, camera.Far, camera.BackgroundColor));
                    }
                }

                // At least one frame past the warm-up is needed, or the steady list would be empty
                // and the averages would divide by zero.
                if (engine.ActiveScene is null || frames.Count <= WarmUpFrames)
                {
                    terminal.Error.WriteLine($"rollway bench: scene \"{target}\" did not run; `rollway check` lists its problems");
                    return 1;
                }

                var steady = frames.Skip(WarmUpFrames).ToList();
                // Read before the plain loop runs, so its work is not charged to the game.
                // Nanoseconds become milliseconds a frame: 1,200,000,000 over 600 frames is 2 ms.
                double cpuMs = (RenderCpuClock.Nanoseconds() - cpuStart) / 1e6 / steady.Count;
                var game = FrameSummary.Of(steady);
                var plainTimes = new List<FrameTiming>();
                // Built from the scene as play left it, so it draws the objects present at the
                // end, along the whole recorded path.
                using (var plain = new PlainDrawLoop(engine.ActiveScene))
                {
                    foreach (var pose in poses.Skip(WarmUpFrames))
                    {
                        double ms = plain.DrawFrame(pose);
                        // This loop only draws, so the one measured time serves as both frame and
                        // draw time, with no update or physics.
                        plainTimes.Add(new FrameTiming(ms, 0, 0, ms, plain.Objects));
                    }

                    // Taken after the timed frames and not added to them, so saving a picture does
                    // not disturb the figures. Characters not allowed in file names are dropped
                    // from the scene's name.
                    if (screenshots is not null && poses.Count > 0)
                    {
                        // The last frame both ways, to see that the yardstick draws what the game draws.
                        string stem = Path.GetFullPath(screenshots) + "-" + string.Concat(target.Split(Path.GetInvalidFileNameChars()));
                        plain.DrawFrame(poses[^1], stem + "-plain.png");
                        host.SaveScreenshot(stem + "-game.png");
                    }
                }

                var plainSummary = FrameSummary.Of(plainTimes);
                var result = new SceneResult(target, engine.ActiveScene.Name, loadMs, frames[0].FrameMs, game, plainSummary, cpuMs,
                    PerFrame(allocated, steady.Count), PerFrame(updateBytes, steady.Count), PerFrame(drawBytes, steady.Count));
                results.Add(result);
                if (!json)
                {
                    terminal.Out.WriteLine(result.Row());
                }
            }
        }

        if (json)
        {
            // Written once at the end so that stdout holds a single JSON document; a scene that
            // fails returns earlier and prints none.
            terminal.Out.WriteLine(new JsonArray([.. results.Select(r => r.ToJson())]).ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }

        // Garbage made every frame comes back as collector pauses: the scenes that make much are named.
        var wasteful = results.Where(r => r.BytesPerFrame > AllocationBudgetBytes).ToList();
        // Going over the budget is only a warning on stderr; the exit code stays 0.
        if (wasteful.Count > 0)
        {
            terminal.Error.WriteLine(string.Format(
                CultureInfo.InvariantCulture,
                "rollway bench: {0} allocate more than {1:0} B a frame in steady play: {2}",
                wasteful.Count == 1 ? "1 scene" : $"{wasteful.Count} scenes",
                AllocationBudgetBytes,
                string.Join(", ", wasteful.Select(r => string.Format(CultureInfo.InvariantCulture, "{0} ({1:0} B: update {2:0}, draw {3:0})", r.Target, r.BytesPerFrame, r.UpdateBytesPerFrame, r.DrawBytesPerFrame)))));
        }

        return 0;
    }

    /// <summary>
    /// The cast keeps the fraction: 100 bytes over 60 frames is 1.67, where integer division would
    /// give 1.
    /// </summary>
    private static double PerFrame(long bytes, int frames) => frames == 0 ? 0 : bytes / (double)frames;

    /// <summary>
    /// Returns the first camera that is both main and enabled, in the order FindAll gives them, or
    /// null.
    /// </summary>
    private static Camera? MainCamera(Rollway.Platform.Scenes.Scene scene)
    {
        foreach (var c in scene.FindAll<Camera>())
        {
            if (c.IsMain && c.Enabled)
            {
                return c;
            }
        }

        return null;
    }

    /// <param name="CpuMs">Processor time a steady frame took on the game's and the rasteriser's threads.</param>
    private sealed record SceneResult(string Target, string Name, double LoadMs, double FirstFrameMs, FrameSummary Game, FrameSummary Plain, double CpuMs,
        double BytesPerFrame, double UpdateBytesPerFrame, double DrawBytesPerFrame)
    {

        /// <summary>
        /// Above 1 the game is slower than the plain loop: 3 ms against 2 ms is 1.5. A result of 0
        /// means there was no plain time to divide by.
        /// </summary>
        public double Ratio => Plain.MedianMs > 0 ? Game.MedianMs / Plain.MedianMs : 0;

        /// <summary>
        /// The column widths match the header printed in Bench, so change both together. Names are
        /// cut to 20 characters because a longer one would push the columns out of line.
        /// </summary>
        public string Row() => string.Format(
            CultureInfo.InvariantCulture,
            "{0,5}  {1,-20} {2,7} {3,7:0.00} {4,6:0.00} {5,6:0.00} {6,6:0.0} {7,6:0.0}  {8,4:0}  {9,4:0}  {10,4:0} {11,6:0} {12,9:0.00} {13,6:0.00} {14,7:0.0} {15,8:0} ({16:0}, {17:0})",
            Target, Name.Length > 20 ? Name[..20] : Name, Game.Frames, Game.MedianMs, Game.P95Ms, Game.P99Ms, Game.WorstMs, FirstFrameMs,
            Game.DrawShare * 100, Game.UpdateShare * 100, Game.PhysicsShare * 100, Game.DrawCalls, Plain.MedianMs, Ratio, CpuMs, BytesPerFrame, UpdateBytesPerFrame, DrawBytesPerFrame);

        /// <summary>
        /// Shares stay fractions here, while Row prints them as percentages: 0.253 here is 25 in
        /// the table.
        /// </summary>
        public JsonObject ToJson() => new()
        {
            ["scene"] = Target,
            ["name"] = Name,
            ["loadMs"] = Math.Round(LoadMs, 2),
            ["firstFrameMs"] = Math.Round(FirstFrameMs, 2),
            ["frames"] = Game.Frames,
            ["medianMs"] = Math.Round(Game.MedianMs, 3),
            ["p95Ms"] = Math.Round(Game.P95Ms, 3),
            ["p99Ms"] = Math.Round(Game.P99Ms, 3),
            ["worstMs"] = Math.Round(Game.WorstMs, 3),
            ["drawShare"] = Math.Round(Game.DrawShare, 4),
            ["updateShare"] = Math.Round(Game.UpdateShare, 4),
            ["physicsShare"] = Math.Round(Game.PhysicsShare, 4),
            ["drawCalls"] = Game.DrawCalls,
            ["plainMedianMs"] = Math.Round(Plain.MedianMs, 3),
            ["plainDrawCalls"] = Plain.DrawCalls,
            ["ratio"] = Math.Round(Ratio, 3),
            ["cpuMs"] = Math.Round(CpuMs, 3),
            ["allocatedBytesPerFrame"] = Math.Round(BytesPerFrame, 0),
            ["allocatedUpdateBytesPerFrame"] = Math.Round(UpdateBytesPerFrame, 0),
            ["allocatedDrawBytesPerFrame"] = Math.Round(DrawBytesPerFrame, 0),
        };
    }
}
