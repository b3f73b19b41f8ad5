using BenchmarkDotNet.Running;

// `-- render [frames]` times our renderer in a real window against a plain Raylib loop.
if (args is ["render", .. var rest])
{
    return RenderBench.Run(rest);
}

// Micro benchmarks run through BenchmarkDotNet: `dotnet run -c Release --project bench/Rollway.Bench -- --filter '*Store*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
