using BenchmarkDotNet.Running;

// Micro benchmarks run through BenchmarkDotNet: `dotnet run -c Release --project bench/Rollway.Bench -- --filter '*Store*'`.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
