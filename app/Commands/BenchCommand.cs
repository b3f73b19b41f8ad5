using System.Diagnostics;
using System.Globalization;

namespace Rollway.App.Commands;

/// <summary><c>rollway bench</c>: times loading and running whole scenes on the headless host.</summary>
internal static class BenchCommand
{
    // Frames from this much time after the start and after the last load count as steady play in the last column.
    private const double SteadyAfterSeconds = 2;

    public static int Run(LaunchOptions options, string[] scenes, double seconds, Terminal terminal)
    {
        if (!(seconds is >= 0 and <= SimulateCommand.MaxSeconds))
        {
            terminal.Error.WriteLine($"rollway bench: --seconds must be a number of seconds from 0 to {SimulateCommand.MaxSeconds}");
            return 2;
        }

        return ScratchData.Run(options, "bench", o => Bench(o, scenes, seconds, terminal));
    }

    private static int Bench(LaunchOptions options, string[] scenes, double seconds, Terminal terminal)
    {
        using var session = GameSession.Open(options with { Seed = options.Seed ?? 0 }, TextWriter.Null);
        if (session.ContentProblems.Count > 0)
        {
            CheckCommand.Print(session.ContentProblems, terminal.Error);
            return 1;
        }

        var targets = scenes.Length > 0
            ? scenes
            : Enumerable.Range(0, session.Catalog.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
        var inv = CultureInfo.InvariantCulture;
        terminal.Out.WriteLine("scene  name                      load ms   warm ms   frame ms (mean)   frame ms (max)   frames   B/frame   steady B/frame");
        foreach (string target in targets)
        {
            using var host = session.CreateHeadlessHost();
            var clock = Stopwatch.StartNew();
            try
            {
                session.LoadScene(host.Engine, target);
                host.RunFrame();
            }
            catch (ArgumentException e)
            {
                terminal.Error.WriteLine($"rollway bench: {e.Message}");
                return 2;
            }

            if (host.Engine.ActiveScene is null)
            {
                terminal.Error.WriteLine($"rollway bench: scene \"{target}\" did not load; `rollway check` lists its problems");
                return 1;
            }

            double load = clock.Elapsed.TotalMilliseconds;
            int frames = 0;
            double worst = 0;
            var total = Stopwatch.StartNew();
            long allocated = 0;
            long steadyAllocated = 0;
            int steadyFrames = 0;
            while (host.RunTime < seconds)
            {
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                host.RunFrame();
                worst = Math.Max(worst, Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                long spent = GC.GetAllocatedBytesForCurrentThread() - bytes;
                allocated += spent;
                frames++;

                // Steady play: past the first seconds after a load (a level that catches the idle ball restarts),
                // where the scene still starts things and fills its caches.
                var loads = host.Engine.Loads;
                if (host.RunTime >= SteadyAfterSeconds && (loads.Count == 0 || host.RunTime - loads[^1].Time >= SteadyAfterSeconds))
                {
                    steadyAllocated += spent;
                    steadyFrames++;
                }
            }

            double mean = frames == 0 ? 0 : total.Elapsed.TotalMilliseconds / frames;
            string name = host.Engine.ActiveScene?.Name ?? "?";

            // A second load of the same scene, as a restart does: the file is compiled and the code warmed.
            var again = Stopwatch.StartNew();
            session.LoadScene(host.Engine, target);
            host.RunFrame();
            double warm = again.Elapsed.TotalMilliseconds;
            terminal.Out.WriteLine(string.Format(inv, "{0,5}  {1,-24} {2,8:0.0}  {3,8:0.0}   {4,15:0.000}   {5,14:0.000}   {6,6}  {7,8:0}   {8,14}", target, name, load, warm, mean, worst, frames, frames == 0 ? 0 : allocated / (double)frames,
                steadyFrames == 0 ? "-" : (steadyAllocated / (double)steadyFrames).ToString("0", inv)));
        }

        return 0;
    }
}
