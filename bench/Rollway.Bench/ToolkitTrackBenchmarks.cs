/*
 * Times the copying of a track piece, alone and followed by positioning. Both benchmarks add
 * objects to the scene, so each iteration gets a new world holding a single template, and the job
 * allows one call per iteration.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Rollway.Bench;

/// <summary>A level's start: one track template copied 625 times, then laid end to end.</summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class ToolkitTrackBenchmarks
{
    private static readonly string[] Track = ["groundSection"];
    private ToolkitBenchScene? _world;

    [IterationSetup]
    public void FreshScene()
    {
        _world?.Dispose();
        _world = new ToolkitBenchScene(scene => ToolkitBenchScene.AddObstacle(scene, "groundSection", Vector3.Zero));
    }

    [IterationCleanup]
    public void DropScene()
    {
        _world?.Dispose();
        _world = null;
    }

    [Benchmark]
    public void Duplicate625() => _world!.Toolkit.duplicateObstacles(Track, 625);

    [Benchmark]
    public void Duplicate625ThenSeqObjectPositioning()
    {
        var toolkit = _world!.Toolkit;
        // The copies must exist before the next call, which finds its pieces by the same tag.
        toolkit.duplicateObstacles(Track, 625);
        toolkit.SeqObjectPositioning(Track, 0, 0, 2, 0, 0, 0);
    }

    private sealed class Config : ManualConfig
    {
        /// <summary>
        /// Iteration setup runs once per iteration, not per call, so a second call would start from
        /// a scene already filled with copies.
        /// </summary>
        public Config() => AddJob(Job.ShortRun.WithInvocationCount(1).WithUnrollFactor(1));
    }
}
