/*
 * Measures the cost of stepping a headless world full of components against stepping an empty one.
 * Build makes a world where each component updates and runs a routine; BuildUnits makes small
 * object trees whose components mostly have no work in a frame. Both step the host once before
 * returning it, so that first-frame work stays out of the timing. The quick run and the
 * BenchmarkDotNet methods use the same builders.
 */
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
        double tLoaded = QuickRegistry.Time(() => loaded.Step(frames));
        double tEmpty = QuickRegistry.Time(() => empty.Step(frames));
        double fps = frames / tLoaded;
        // The reported value is the loaded time over the empty time, while the target is a frame
        // rate to be read from the text: 10,000 frames in 2 s are 5,000 fps, above the 600 that
        // equal ten times 60.
        yield return new QuickMeasure("loop_2000_components_with_routines", tLoaded / tEmpty,
            string.Create(CultureInfo.InvariantCulture, $"empty loop at {frames / tEmpty:0} fps; loaded at {fps:0} fps"),
            "loaded loop above 600 fps (10x real time)");

        // a battle's shape: thousands of objects scattered about the heap, most components idle in most
        // passes (an animator per unit in Update, one registry driver in FixedUpdate, the rest life-only)
        const int unitFrames = 2_000;
        var units = LoopBench.BuildUnits(2000);
        double tUnits = QuickRegistry.Time(() => units.Step(unitFrames));
        // The empty loop is timed again over 2,000 frames, so that both sides of this ratio step
        // the same number.
        double tEmptyUnits = QuickRegistry.Time(() => empty.Step(unitFrames));
        yield return new QuickMeasure("loop_2000_units_mostly_idle_components", tUnits / tEmptyUnits,
            string.Create(CultureInfo.InvariantCulture, $"empty loop at {unitFrames / tEmptyUnits:0} fps; units at {unitFrames / tUnits:0} fps"),
            "units loop above 6000 fps (100x real time)");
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
            // One wait object is reused for the life of the routine, so the loop does not allocate
            // on each pass.
            var wait = new WaitForSeconds(0.05f);
            // Alternates a one-frame wait with a timed wait and never ends, so the routine is
            // still alive however many frames are stepped.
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

    /// <summary>
    /// Overrides no per-frame method, so it has work only when it is enabled.
    /// </summary>
    sealed class Idle : Component
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    sealed class Animated : Component
    {
        public float Time;
        protected override void Update() => Time += GameObject.World.Clock.DeltaTime;
    }

    /// <summary>
    /// One of these stands for a whole registry: a single object with work in the fixed pass.
    /// </summary>
    sealed class Driver : Component
    {
        public int Steps;
        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>Units of a root, a graphic child and a shadow child; garbage between them scatters them as a long battle does.</summary>
    public static HeadlessHost BuildUnits(int units)
    {
        // Each unit adds three objects and four components, of which only Animated has an Update.
        // For 2,000 units that is 8,000 components and 2,000 updates a frame, plus the one driver.
        var host = new HeadlessHost();
        new GameObject(host.World, "driver").AddComponent<Driver>();
        var field = new GameObject(host.World, "field").Transform;
        var keep = new List<byte[]>();
        var rng = new Random(7);
        for (int i = 0; i < units; i++)
        {
            var unit = new GameObject(host.World, "u" + i, field);
            unit.AddComponent<Idle>();
            // Arrays of 1 to 8 KB stay below the large-object limit, so they are allocated on the
            // same heap as the units and spread them out. The fixed seed repeats the sizes.
            keep.Add(new byte[rng.Next(1024, 8192)]);
            var graphic = new GameObject(host.World, "graphic", unit.Transform);
            graphic.AddComponent<Animated>();
            graphic.AddComponent<Idle>();
            keep.Add(new byte[rng.Next(1024, 8192)]);
            new GameObject(host.World, "shadow", unit.Transform).AddComponent<Idle>();
        }
        // Even entries are the arrays made after each unit's root, odd ones those made after its
        // graphic; dropping the even half leaves a gap for each unit.
        for (int i = 0; i < keep.Count; i += 2) keep[i] = null!; // holes for the GC to compact around
        GC.Collect();
        host.Step();
        // Without this the runtime could treat the list as dead after its last use, and the
        // collection above could free the remaining arrays too.
        GC.KeepAlive(keep);
        return host;
    }

    /// <summary>
    /// All three hosts are built here, so the benchmarks below time only steps. Each of them steps
    /// 100 frames, which keeps their ratios to EmptyLoop comparable.
    /// </summary>
    [GlobalSetup]
    public void Setup() { _loaded = Build(2000); _empty = Build(0); _units = BuildUnits(2000); }

    HeadlessHost _units = null!;

    [Benchmark]
    public void Units2000() => _units.Step(100);

    [Benchmark(Baseline = true)]
    public void EmptyLoop() => _empty.Step(100);

    [Benchmark]
    public void Loop2000() => _loaded.Step(100);
}
