/*
 * Compares the main thread's CPU cost of sixty lightning bolts drawn through the engine with the
 * cost of issuing the same triangles directly through rlgl. BoltScene owns the window, the world
 * and both drawing paths: EngineFrame advances and draws the bolts, Capture freezes their
 * triangles in screen pixels, and BareFrame redraws that snapshot. Capture has to come after some
 * engine frames and before BareFrame, and each frame of either kind is closed by Present.
 * BoltQuickBenchmark times the paths itself and leaves Present out, while BoltBenchmark hands both
 * to BenchmarkDotNet with Present included.
 */
using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backend.Raylib;
using Quillfen.Combat.FX;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Benchmarks;

/// <summary>
/// 60 live lightning bolts (3 arcs of 20 points, glow on) regenerated and drawn every frame through the
/// engine (arcs, mesh, world pass, backend) against a bare Raylib loop that draws the same triangles,
/// taken from one engine frame, from arrays with the same program. CPU time of the main thread per
/// frame, and the engine frame's steady-state allocation. Needs a display.
/// </summary>
sealed class BoltScene : IDisposable
{
    public const int Count = 60;
    readonly World _world = new();
    readonly RaylibBackend _backend = new();
    readonly Raylib_cs.Shader _program;
    readonly List<LightningBolt> _bolts = new();
    (Vector2[] Positions, Raylib_cs.Color[] Colors, int[] Indices)[] _bare = [];

    public BoltScene()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "bolt benchmark");
        RL.SetTargetFPS(0);
        World.Current = _world;
        _world.ScreenWidth = 1280;
        _world.ScreenHeight = 720;
        var cam = new GameObject(_world, "camera") { Tag = Camera.MainTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5;
        var material = LightningBolt.LoadMaterial();
        // Compiles the bolt material's own shader files a second time, so the bare loop runs the
        // same program as the engine. This needs the GL context that InitWindow creates.
        _program = RL.LoadShaderFromMemory(ShaderSources.Read(material.Shader.VertexFile), ShaderSources.Read(material.Shader.FragmentFile));
        // The constant seed gives the bolts the same end points on each run.
        var rng = new Rng(3);
        for (int i = 0; i < Count; i++)
        {
            var start = new GameObject(_world, "from").Transform;
            var end = new GameObject(_world, "to").Transform;
            // Lays the bolts out in five columns of twelve rows, with y from -4.2 to 4.2. Bolt 13,
            // for example, is row 1 of column 1: y = -4.2 + 8.4 / 11, about -3.44, and x = -4.
            float y = -4.2f + 8.4f * (i % 12) / 11f, x = -8f + 4f * (i / 12);
            start.Position = new Vector3(x, y, 0);
            end.Position = new Vector3(x + rng.Range(2.5f, 3.5f), y + rng.Range(-0.6f, 0.6f), 0);
            var bolt = new GameObject(_world, "bolt").AddComponent<LightningBolt>();
            bolt.arcCount = 3;
            bolt.pointCount = 20;
            bolt.FPSLimit = 0;
            bolt.arcLifetimeMin = 0.2f;
            bolt.arcLifetimeMax = 0.6f;
            bolt.transStart = start;
            bolt.transEnd = end;
            _bolts.Add(bolt);
        }
        _world.Frame(1f / 60f); // start the bolts
    }

    /// <summary>
    /// Leaves the frame open for Present. Flushing the batch here charges the submission of the
    /// queued vertices to the engine's measured time instead of to EndDrawing.
    /// </summary>
    public void EngineFrame()
    {
        _backend.BeginFrame(Engine.Color.Black);
        _world.Frame(1f / 60f, _backend);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The triangles of the bolts as they stand now, in screen pixels, for the bare loop.</summary>
    public void Capture()
    {
        var map = Camera.MainOf(_world)!.Mapping;
        _bare = _bolts.Select(b =>
        {
            // Combines the bolt's local-to-world transform with the camera mapping, so the
            // vertices can be stored as pixels and the bare loop needs no camera.
            var m = map.Compose(b.Transform.LocalToWorld);
            var mesh = b.mesh!;
            var pos = mesh.VertexSpan.ToArray().Select(v => Vector2.Transform(new Vector2(v.X, v.Y), m)).ToArray();
            var col = mesh.ColorSpan.ToArray().Select(c => { var (r, g, bl, a) = c.ToBytes(); return new Raylib_cs.Color(r, g, bl, a); }).ToArray();
            return (pos, col, mesh.TriangleSpan.ToArray());
        }).ToArray();
    }

    /// <summary>
    /// Counts the captured snapshot, not the live meshes, so it is 0 until Capture has run.
    /// </summary>
    public int Triangles => _bare.Sum(b => b.Indices.Length / 3);

    public void BareFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        RL.BeginShaderMode(_program);
        // With culling off, triangles of either winding are drawn. It is switched back on at the
        // end, because this is global state that would carry over into the next engine frame.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        foreach (var (pos, col, idx) in _bare)
        {
            for (int start = 0; start + 2 < idx.Length; start += 3)
            {
                // Flushes the batch when three more vertices would not fit, so no triangle is
                // split across two batches.
                Rlgl.CheckRenderBatchLimit(3);
                Rlgl.Begin(0x0004);
                for (int k = 0; k < 3; k++)
                {
                    int i = idx[start + k];
                    var c = col[i];
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Rlgl.Vertex2f(pos[i].X, pos[i].Y);
                }
                Rlgl.End();
            }
        }
        Rlgl.SetTexture(0);
        // Submits what is still queued while the shader and culling state apply, and within the
        // time the caller measures.
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// EndDrawing swaps the buffers and polls window events. Keeping it apart lets callers stop
    /// their clock before that work.
    /// </summary>
    public static void Present() => RL.EndDrawing();

    public void Dispose()
    {
        // The window goes last, because unloading the shader needs the GL context that closes with
        // it.
        _world.Dispose();
        RL.UnloadShader(_program);
        RL.CloseWindow();
    }
}

public sealed class BoltQuickBenchmark : IQuickBenchmark
{
    public string Name => "Bolts60";

    public IEnumerable<QuickMeasure> Run()
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.WriteLine("Bolts60: skipped, no display (set DISPLAY or run under Xvfb)");
            return Array.Empty<QuickMeasure>();
        }
        using var scene = new BoltScene();
        // Sixty frames are one simulated second, longer than the longest arc lifetime of 0.6 s, so
        // the arcs have been through regeneration before the capture.
        for (int i = 0; i < 60; i++) { scene.EngineFrame(); BoltScene.Present(); }
        scene.Capture();
        // The snapshot must hold 60 * 342 = 20520 triangles. With fewer, the bare side would draw
        // less than a full set of bolts and the ratio would mean nothing.
        if (scene.Triangles != BoltScene.Count * 342)
            throw new InvalidOperationException($"Bolts60: {scene.Triangles} triangles, not {BoltScene.Count * 342}: arcs were not all live");
        for (int i = 0; i < 30; i++) { scene.BareFrame(); BoltScene.Present(); }

        // steady state: a playing bolt's frame allocates nothing (after the warm-up's one-time growth and compiles)
        for (int i = 0; i < 240; i++) { scene.EngineFrame(); BoltScene.Present(); }
        const int allocFrames = 240;
        long allocated = 0;
        for (int i = 0; i < allocFrames; i++)
        {
            // The counter covers only this thread and is read around EngineFrame alone, so what
            // Present allocates is left out.
            long before = GC.GetAllocatedBytesForCurrentThread();
            scene.EngineFrame();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            BoltScene.Present(); // the window's event poll is not the engine's frame
        }
        // An average, so a single allocation still shows: 240 bytes once in the 240 frames gives 1
        // byte per frame, not 0.
        double bytesPerFrame = allocated / (double)allocFrames;

        var engine = new List<double>();
        var bare = new List<double>();
        // Alternating blocks of 30 frames spread a slow spell of the machine over both sides. Each
        // side ends up with 300 samples.
        for (int block = 0; block < 10; block++)
        {
            for (int i = 0; i < 30; i++)
            {
                double t0 = ThreadCpu.NowMs(); scene.EngineFrame(); engine.Add(ThreadCpu.NowMs() - t0); BoltScene.Present();
            }
            for (int i = 0; i < 30; i++)
            {
                double t0 = ThreadCpu.NowMs(); scene.BareFrame(); bare.Add(ThreadCpu.NowMs() - t0); BoltScene.Present();
            }
        }
        double e = Median(engine), b = Median(bare);
        return new[]
        {
            new QuickMeasure("Bolts60 engine/bare CPU ms per frame", e / b,
                string.Create(CultureInfo.InvariantCulture, $"bare Raylib loop {b:0.###} ms (engine {e:0.###} ms, {scene.Triangles} triangles)"), "<= 1.5"),
            new QuickMeasure("Bolts60 engine bytes allocated per frame", bytesPerFrame, "0 bytes", "0"),
        };
    }

    /// <summary>
    /// Sorts the caller's list in place and takes the upper middle element for an even count: index
    /// 150 of 300. The list must not be empty.
    /// </summary>
    static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }
}

/// <summary>Full runs; needs a display (the window opens in the global setup).</summary>
public class BoltBenchmark
{
    BoltScene? _scene;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.DisplayAvailable) throw new InvalidOperationException("Bolts60 needs a display (set DISPLAY or run under Xvfb)");
        _scene = new BoltScene();
        // The bolts need frames behind them before Capture; without a snapshot, BareFrame would
        // loop over nothing.
        for (int i = 0; i < 10; i++) { _scene.EngineFrame(); BoltScene.Present(); }
        _scene.Capture();
    }

    /// <summary>
    /// The scene is still null if Setup threw, hence the conditional call.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    [Benchmark(Baseline = true)]
    public void BareRaylibLoop() { _scene!.BareFrame(); BoltScene.Present(); }

    [Benchmark]
    public void Engine() { _scene!.EngineFrame(); BoltScene.Present(); }
}
