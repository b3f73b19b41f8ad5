using System.Diagnostics;
using System.Globalization;
using Rollway.Platform.Storage;
using Rollway.StoreWriter;

/// <summary>
/// <c>-- store-kill [KILLS] [SEED]</c>: starts the store writer again and again on one file and kills it at a
/// random moment (while it starts, opens, or writes), then checks that every write it acknowledged is in the
/// file and that nothing was moved aside. Too long for the test run; its figure goes in the notes.
/// </summary>
internal static class StoreKillSoak
{
    public static int Run(string[] args)
    {
        int kills = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var random = new Random(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1);
        var folder = Path.Combine(Path.GetTempPath(), "rollway-kill-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, SqliteGameStore.FileName);
        var acknowledged = new List<(string Prefix, int Key)>();
        var clock = Stopwatch.StartNew();
        int killedBeforeFirstWrite = 0;
        for (int k = 0; k < kills; k++)
        {
            var prefix = string.Create(CultureInfo.InvariantCulture, $"k{k:D5}-");

            // A third are killed at once (starting up or opening the file), the rest after some writes.
            int target = random.Next(3) == 0 ? 0 : random.Next(1, 120);
            using var writer = Start(file, prefix);
            writer.StandardInput.WriteLine("go");
            writer.StandardInput.Flush();
            if (target == 0)
            {
                // A moment within the start: some spin of up to a few milliseconds.
                var until = Stopwatch.GetTimestamp() + (random.Next(0, 200) * Stopwatch.Frequency / 1000);
                SpinWait.SpinUntil(() => Stopwatch.GetTimestamp() >= until);
            }

            int seen = 0;
            while (seen < target && writer.StandardOutput.ReadLine() is { } line)
            {
                if (line.StartsWith("ok ", StringComparison.Ordinal))
                {
                    acknowledged.Add((prefix, int.Parse(line.AsSpan(3), CultureInfo.InvariantCulture)));
                    seen++;
                }
            }

            writer.Kill();
            foreach (var line in writer.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                if (line.StartsWith("ok ", StringComparison.Ordinal))
                {
                    acknowledged.Add((prefix, int.Parse(line.AsSpan(3), CultureInfo.InvariantCulture)));
                    seen++;
                }
            }

            writer.WaitForExit();
            if (seen == 0)
            {
                killedBeforeFirstWrite++;
            }
        }

        using var store = SqliteGameStore.Open(file);
        int lost = acknowledged.Count(a => !StoreWriterKeys.Holds(store, a.Key, a.Prefix));
        int aside = Directory.GetFiles(folder, SqliteGameStore.FileName + ".corrupt-*").Length;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{kills} kills ({killedBeforeFirstWrite} before the first acknowledged write) in {clock.Elapsed.TotalSeconds:0} s: {acknowledged.Count} acknowledged writes, {lost} lost, {aside} files moved aside, store readable: {store.IsPersistent}"));
        store.Dispose();
        Directory.Delete(folder, recursive: true);
        return lost == 0 && aside == 0 ? 0 : 1;
    }

    private static Process Start(string file, string prefix)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rollway.StoreWriter.dll"));
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(int.MaxValue.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add(prefix);
        return Process.Start(start) ?? throw new InvalidOperationException("the store writer did not start");
    }
}
