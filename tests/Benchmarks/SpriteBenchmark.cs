using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Backend.Raylib;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Benchmarks;

/// <summary>
/// CPU time per frame of 2,000 sprites in sorted depth order: through the engine (scene objects, the
/// world render system's sort and material state, the backend's quads) against a bare Raylib loop that
/// draws the same sprites from an array already in order, with the same texture, the same sprite
/// program and the same culling state as the engine's world pass. The measure is the main thread's CPU
/// time; swap and vsync are outside it, and both sides flush their batch inside it. Needs a display;
/// without one it says so and measures nothing.
/// </summary>
sealed class SpriteScene : IDisposable
{
    public const int Count = 2000;
    readonly World _world = new();
    readonly RaylibBackend _backend = new();
    readonly Texture2D _texture;
    readonly Raylib_cs.Shader _program;
    readonly TextureHandle _handle;
    readonly (Rectangle Dest, Raylib_cs.Color Tint)[] _bare = new (Rectangle, Raylib_cs.Color)[Count];

    public SpriteScene()
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "sprite benchmark");
        RL.SetTargetFPS(0);
        var pixels = new byte[32 * 32 * 4];
        Array.Fill(pixels, (byte)255);
        _handle = _backend.LoadTextureFromPixels(32, 32, pixels);
        // the bare loop draws the very texture and program the engine draws with
        _texture = new Texture2D { Id = (uint)_handle.Id, Width = 32, Height = 32, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var shader = Engine.Shader.Find(Engine.Shader.SpritesDefault)!;
        _program = RL.LoadShaderFromMemory(ShaderSources.Read(shader.VertexFile), ShaderSources.Read(shader.FragmentFile));

        World.Current = _world;
        var cam = new GameObject(_world, "camera") { Tag = Camera.MainTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5;
        _world.ScreenWidth = 1280;
        _world.ScreenHeight = 720;
        var sprite = new Sprite("unit", _handle, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0f), 64);
        var rng = new Rng(7);
        var list = new List<(int Order, int Index, Rectangle Dest, Raylib_cs.Color Tint)>();
        for (int i = 0; i < Count; i++)
        {
            var p = new Vector2(rng.Range(-8.5f, 8.5f), rng.Range(-4.5f, 4.5f));
            int order = (int)((9 - p.X) * 10 + (0 - p.Y + 4) * 100);
            var color = Engine.Color.HsvToRgb(rng.Value, 0.6f, 1f);
            var go = new GameObject(_world, "s");
            go.Transform.Position = new Vector3(p, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprite;
            sr.Color = color;
            sr.SortingOrder = order;
            // the same quad in pixels: 0.5 x 0.5 units, stood on its feet
            var (r, g, b, a) = color.ToBytes();
            list.Add((order, i, new Rectangle(p.X * 72 + 640 - 18, 360 - p.Y * 72 - 36, 36, 36), new Raylib_cs.Color(r, g, b, a)));
        }
        list.Sort((x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : x.Index.CompareTo(y.Index));
        for (int i = 0; i < Count; i++) _bare[i] = (list[i].Dest, list[i].Tint);
        _world.Frame(1f / 60f); // start the components
    }

    public void EngineFrame()
    {
        _backend.BeginFrame(Engine.Color.Black);
        _world.Frame(1f / 60f, _backend);
        Rlgl.DrawRenderBatchActive();
    }

    public void BareFrame()
    {
        RL.BeginDrawing();
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        RL.BeginShaderMode(_program);
        Rlgl.DisableBackfaceCulling();
        var src = new Rectangle(0, 0, 32, 32);
        foreach (var (dest, tint) in _bare) RL.DrawTexturePro(_texture, src, dest, Vector2.Zero, 0, tint);
        Rlgl.DrawRenderBatchActive();
        RL.EndShaderMode();
        Rlgl.EnableBackfaceCulling();
    }

    public static void Present() => RL.EndDrawing();

    /// <summary>The share of screen pixels where one engine frame and one bare frame differ: both must draw the same picture.</summary>
    public double DifferingShare() => SamePicture.DifferingShare("sprite-benchmark", EngineFrame, BareFrame, _backend.TakeScreenshot, Present);

    public void Dispose()
    {
        _world.Dispose();
        RL.UnloadShader(_program);
        _backend.UnloadTexture(_handle);
        RL.CloseWindow();
    }
}

public sealed class SpriteQuickBenchmark : IQuickBenchmark
{
    public string Name => "Sprites2000";

    public IEnumerable<QuickMeasure> Run()
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.WriteLine("Sprites2000: skipped, no display (set DISPLAY or run under Xvfb)");
            return Array.Empty<QuickMeasure>();
        }
        using var scene = new SpriteScene();
        for (int i = 0; i < 60; i++) { scene.EngineFrame(); SpriteScene.Present(); scene.BareFrame(); SpriteScene.Present(); }
        // a ratio means nothing if the two sides draw different pictures (edges may round apart)
        double differ = scene.DifferingShare();
        if (differ > 0.01)
            throw new InvalidOperationException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Sprites2000: the engine and the bare loop drew different pictures ({differ:P1} of pixels differ)"));
        var engine = new List<double>();
        var bare = new List<double>();

        // alternate blocks so both sides see the same machine load
        for (int block = 0; block < 10; block++)
        {
            for (int i = 0; i < 30; i++)
            {
                double t0 = ThreadCpu.NowMs(); scene.EngineFrame(); engine.Add(ThreadCpu.NowMs() - t0); SpriteScene.Present();
            }
            for (int i = 0; i < 30; i++)
            {
                double t0 = ThreadCpu.NowMs(); scene.BareFrame(); bare.Add(ThreadCpu.NowMs() - t0); SpriteScene.Present();
            }
        }
        double e = Median(engine), b = Median(bare);
        return new[]
        {
            new QuickMeasure("Sprites2000 engine/bare CPU ms per frame", e / b,
                string.Create(System.Globalization.CultureInfo.InvariantCulture, $"bare Raylib loop {b:0.###} ms (engine {e:0.###} ms)"), "<= 1.3"),
        };
    }

    static double Median(List<double> xs)
    {
        xs.Sort();
        return xs[xs.Count / 2];
    }
}

/// <summary>Full runs; needs a display (the window opens in the global setup).</summary>
public class SpriteBenchmark
{
    SpriteScene? _scene;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.DisplayAvailable) throw new InvalidOperationException("Sprites2000 needs a display (set DISPLAY or run under Xvfb)");
        _scene = new SpriteScene();
    }

    [GlobalCleanup]
    public void Cleanup() => _scene?.Dispose();

    [Benchmark(Baseline = true)]
    public void BareRaylibLoop() { _scene!.BareFrame(); SpriteScene.Present(); }

    [Benchmark]
    public void Engine() { _scene!.EngineFrame(); SpriteScene.Present(); }
}
