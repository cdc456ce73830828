using System.Collections;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Benchmarks;

/// <summary>The headless loop with 2,000 components, each running one routine, against an empty loop.</summary>
public sealed class LoopQuick : IQuickBenchmark
{
    public string Name => "loop";

    public IEnumerable<QuickMeasure> Run()
    {
        const int frames = 10_000;
        var loaded = LoopBench.Build(2000);
        var empty = LoopBench.Build(0);
        double tLoaded = QuickRegistry.Time(() => loaded.Step(frames), 2);
        double tEmpty = QuickRegistry.Time(() => empty.Step(frames), 2);
        double fps = frames / tLoaded;
        yield return new QuickMeasure("loop_2000_components_with_routines", tLoaded / tEmpty,
            string.Create(CultureInfo.InvariantCulture, $"empty loop at {frames / tEmpty:0} fps; loaded at {fps:0} fps"),
            "loaded loop above 600 fps (10x real time)");
    }
}

[MemoryDiagnoser]
public class LoopBench
{
    HeadlessHost _loaded = null!, _empty = null!;

    sealed class Ticker : Component
    {
        public int Ticks;
        protected override void Start() => StartRoutine(Loop());
        protected override void Update() => Ticks++;
        IEnumerator Loop()
        {
            var wait = new WaitForSeconds(0.05f);
            while (true) { yield return null; yield return wait; }
        }
    }

    public static HeadlessHost Build(int components)
    {
        var host = new HeadlessHost();
        for (int i = 0; i < components; i++) new GameObject(host.World, "t" + i).AddComponent<Ticker>();
        host.Step();
        return host;
    }

    [GlobalSetup]
    public void Setup() { _loaded = Build(2000); _empty = Build(0); }

    [Benchmark(Baseline = true)]
    public void EmptyLoop() => _empty.Step(100);

    [Benchmark]
    public void Loop2000() => _loaded.Step(100);
}
