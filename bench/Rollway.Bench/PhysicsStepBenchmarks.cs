using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;

namespace Rollway.Bench;

/// <summary>
/// One 0.02 s physics step of our layer against plain Jit2 stepping the same bodies on one thread:
/// the track scene (ball, 700 static and 300 dynamic boxes) and piles of 500 to 4,000 dynamic boxes.
/// Run: <c>dotnet run -c Release --project bench/Rollway.Bench -- --filter '*PhysicsStep*'</c>.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmarks
{
    // Steps run before measuring, so that the boxes have landed and the ball is rolling.
    private const int SettleSteps = 60;

    private PhysicsBenchScene? _scene;

    [Params("track", "boxes500", "boxes1000", "boxes2000", "boxes4000")]
    public string Layout { get; set; } = "track";

    [IterationSetup(Target = nameof(PlainJitter))]
    public void PlainScene() => Build(plain: true);

    [IterationSetup(Target = nameof(PlainJitterDeterministic))]
    public void PlainDeterministicScene() => Build(plain: true, deterministic: true);

    [IterationSetup(Target = nameof(OurLayer))]
    public void OurScene() => Build(plain: false);

    [IterationCleanup]
    public void Drop()
    {
        _scene?.Dispose();
        _scene = null;
    }

    [Benchmark(Baseline = true)]
    public void PlainJitter() => _scene!.StepOnce();

    /// <summary>Plain Jitter2 in the solver mode our layer uses, which repeats exactly across processes.</summary>
    [Benchmark]
    public void PlainJitterDeterministic() => _scene!.StepOnce();

    [Benchmark]
    public void OurLayer() => _scene!.StepOnce();

    private void Build(bool plain, bool deterministic = false)
    {
        var layout = Layout == "track" ? PhysicsBenchLayout.Track() : PhysicsBenchLayout.Boxes(int.Parse(Layout["boxes".Length..], System.Globalization.CultureInfo.InvariantCulture));
        _scene = new PhysicsBenchScene(layout, plain, deterministic);
        for (int i = 0; i < SettleSteps; i++)
        {
            _scene.StepOnce();
        }
    }

    private sealed class Config : ManualConfig
    {
        // Each iteration is a fresh scene stepped 200 times; the median of the iterations is the figure.
        public Config() => AddJob(Job.Default.WithInvocationCount(200).WithUnrollFactor(1).WithIterationCount(8).WithWarmupCount(1).WithLaunchCount(1));
    }
}
