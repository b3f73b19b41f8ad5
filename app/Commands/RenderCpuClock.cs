namespace Rollway.App.Commands;

/// <summary>
/// Processor time spent by the threads that make a frame: the game's own (the main one) and Mesa's
/// rasteriser threads ("llvmpipe-N"). On a machine shared with other work a frame's wall time grows with the
/// load, while this stays close to what the frame costs; the audio thread, which spins on a null sound
/// device, is left out. Linux only (it reads /proc); elsewhere it reads 0.
/// </summary>
internal static class RenderCpuClock
{
    /// <summary>Nanoseconds on a processor so far, summed over those threads.</summary>
    public static long Nanoseconds()
    {
        const string tasks = "/proc/self/task";
        if (!Directory.Exists(tasks))
        {
            return 0;
        }

        long total = 0;
        int self = Environment.ProcessId;
        foreach (string task in Directory.EnumerateDirectories(tasks))
        {
            try
            {
                string name = File.ReadAllText(Path.Combine(task, "comm")).Trim();
                bool main = Path.GetFileName(task) == self.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (!main && !name.StartsWith("llvmpipe", StringComparison.Ordinal))
                {
                    continue;
                }

                // The first figure is the time on a processor, in nanoseconds.
                string stat = File.ReadAllText(Path.Combine(task, "schedstat"));
                int space = stat.IndexOf(' ', StringComparison.Ordinal);
                total += long.Parse(space < 0 ? stat : stat[..space], System.Globalization.CultureInfo.InvariantCulture);
            }
            catch (IOException)
            {
                // A thread that ended while being read.
            }
        }

        return total;
    }
}
