using System.Diagnostics;
using Rollway.PhysicsReplay;

namespace Rollway.Platform.Tests.Physics;

/// <summary>A replay must not depend on anything a process picks for itself: threads, hash seeds, start time.</summary>
public sealed class CrossProcessReplayTests
{
    private const int Steps = 1000;

    // The replay's digest after Steps steps with this Jitter2 and this engine. A change of either that moves
    // a body by one bit shows here; when the change is meant, run the replay and store its new digest.
    private const string StoredDigest = "61 61200B171E6D3A356215DF7E075FE95E5B14D61F7F591C2F7393E33BD1A5ECC6";

    [Fact]
    public async Task Replay_InTwoProcesses_GivesTheBitsOfThisOne()
    {
        string here = ReplayScene.Digest(Steps);

        var first = RunChild();
        var second = RunChild();
        string[] children = await Task.WhenAll(first, second);

        Assert.Equal(here, children[0]);
        Assert.Equal(here, children[1]);
    }

    [Fact]
    public void Replay_GivesTheDigestStoredForThisVersion()
    {
        Assert.Equal(StoredDigest, ReplayScene.Digest(Steps));
    }

    [Fact]
    public void Replay_MovesTheBodies()
    {
        // A digest of a scene that never moved would match trivially.
        Assert.NotEqual(ReplayScene.Digest(1), ReplayScene.Digest(Steps));
    }

    private static async Task<string> RunChild()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Rollway.PhysicsReplay.dll"));
        start.ArgumentList.Add(Steps.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the replay did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        Assert.True(process.ExitCode == 0, $"the replay failed: {await errors}");
        return (await output).Trim();
    }
}
