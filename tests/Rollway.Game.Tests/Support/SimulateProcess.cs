using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace Rollway.Game.Tests.Support;

/// <summary>
/// One <c>rollway simulate</c> run as a child process, so that level runs can go side by side although the
/// game's statics keep the tests of this assembly to one at a time. The child gets a scratch data folder.
/// </summary>
public static class SimulateProcess
{
    /// <summary>Child processes at once: the machine's cores, less one for the tests themselves.</summary>
    private static readonly SemaphoreSlim Slots = new(Math.Max(1, Environment.ProcessorCount - 1));

    public static async Task<SimulateResult> Run(string scene, double seconds, string script, int framesPerSecond = 60, bool untilNextScene = true)
    {
        await Slots.WaitAsync().ConfigureAwait(false);
        string folder = Path.Combine(Path.GetTempPath(), "rollway-levelrun-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string input = Path.Combine(folder, "run.input");
            await File.WriteAllTextAsync(input, script).ConfigureAwait(false);
            var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
            var start = new ProcessStartInfo(dotnet) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            string[] args =
            [
                Path.Combine(AppContext.BaseDirectory, "rollway.dll"), "simulate", "--scene", scene,
                "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--input", input,
                "--frame-rate", framesPerSecond.ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(folder, "data"), "--content", GameContent.Folder,
            ];
            foreach (string arg in args)
            {
                start.ArgumentList.Add(arg);
            }

            if (untilNextScene)
            {
                start.ArgumentList.Add("--until-next-scene");
            }

            using var process = Process.Start(start) ?? throw new InvalidOperationException("rollway simulate did not start");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"rollway simulate --scene {scene} ended with {process.ExitCode}: {await errors.ConfigureAwait(false)}");
            }

            return new SimulateResult(JsonNode.Parse(await output.ConfigureAwait(false))!.AsObject());
        }
        finally
        {
            Slots.Release();
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
                // The temp folder is the system's to clear.
            }
        }
    }
}
