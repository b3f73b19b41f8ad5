using BenchmarkDotNet.Running;

// `-- render [frames]` times our renderer in a real window against a plain Raylib loop.
if (args is ["render", .. var rest])
{
    return RenderBench.Run(rest);
}

// `-- store-kill [kills] [seed]` kills a store writer at random moments and checks no acknowledged write is lost.
if (args is ["store-kill", .. var soak])
{
    return StoreKillSoak.Run(soak);
}

// Micro benchmarks run through BenchmarkDotNet: `dotnet run -c Release --project bench/Rollway.Bench -- --filter '*Store*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
