using System.Globalization;
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.Backend.Raylib;
using Engine.UI;
using Quillfen;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Benchmarks;

/// <summary>
/// The city as the game shows a returning player (the start scene, the embedded service, a data folder
/// whose first start chose a name and went through the settings tutorial; the counters counted up): the cost of one main-menu frame (every component's update, the
/// overseers, the UI's layout and bound widgets, the draw) against a bare loop that issues the very
/// sprites, sliced panels, rectangles and texts of one such frame, each as one call to the Raylib backend.
/// The frame's draws pass through a tee that, when asked, keeps them for the bare loop, so both sides are
/// known to draw the same picture. CPU time of the main thread; swap and vsync are outside it.
/// </summary>
sealed class MenuFrameScene : IDisposable
{
    static readonly Engine.Color Clear = new(0.08f, 0.09f, 0.12f);

    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-menu-frame-" + Guid.NewGuid().ToString("N"));
    readonly LocalService? _service;
    readonly RaylibBackend _raylib;
    readonly DrawTee _tee;
    readonly World _world = new();
    List<DrawTee.Call> _bare = new();

    public MenuFrameScene()
    {
        Engine.App.ResetForTests(_data);
        AssetCaches.Clear();
        CardTable.ResetInstance();
        GameStart.RunHooks();
        LocalSaveGame.CloseAll();
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        _service = LocalService.StartIfLocal();
        FirstStart();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(1280, 720, "main menu frame benchmark");
        RL.SetTargetFPS(0);
        _raylib = new RaylibBackend();
        _tee = new DrawTee(_raylib);
        Resources.Graphics = _tee;
        World.Current = _world;
        GameStart.Build(_world);
    }

    public int Calls => _bare.Count;

    /// <summary>
    /// A first start in the data folder, headless, as a player goes through it: the name chosen, the
    /// settings button pressed where the tutorial points, the settings closed. The measured run is then a
    /// returning player's city with no tutorial over it.
    /// </summary>
    static void FirstStart()
    {
        var host = new HeadlessHost();
        World.Current = host.World;
        GameStart.Build(host.World);
        void Until(Func<bool> done, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while (!done())
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("main menu frame: the first start did not get to " + what);
                host.Step();
                Thread.Sleep(1);
            }
        }
        var submit = new BaseEventData(host.World.GetOrAddSystem<UiSystem>());
        Until(() => Popup.TopPopup is Popup_ChangeName, "the name popup");
        var name = (Popup_ChangeName)Popup.TopPopup!;
        name.inputField!.Text = "BenchCommander";
        host.Step();
        name.Done();
        // the tutorial's hand points at the settings button once it waits for it
        Until(() => Popup.TopPopup == null && host.World.Find("hand") != null, "the settings tutorial");
        PreCheckButton.GetButton(CityHud.SettingsButtonId)!.OnSubmit(submit);
        Until(() => Popup.TopPopup is Popup_Setting, "the settings");
        Popup.TopPopup!.Close();
        Until(() => Popup.TopPopup == null && DataCacheManager.Instance.GetString("tutorial_enable") == "0", "the city after the tutorial");
        host.Step(30);
        host.World.Dispose();
        GameStart.ForgetSession();
    }


    /// <summary>Runs frames (replies arrive in real time) until the city shows the player and its counters have counted up, then two more seconds of it.</summary>
    public void ReachMenu()
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!(CityHud.ShowsPlayer(_world) && CityHud.CountsSettled(_world)))
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("main menu frame: the city did not show the player within 30 s");
            EngineFrame();
            Present();
        }
        // the overseer registers its checks two seconds in; the menu is measured as it stays
        for (int i = 0; i < 150; i++) { EngineFrame(); Present(); }
    }

    public void EngineFrame()
    {
        _tee.BeginFrame(Clear);
        _world.Frame(1f / 60f, _tee);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The next engine frame, its draws kept for the bare loop.</summary>
    public void CaptureFrame()
    {
        _tee.Capture = new List<DrawTee.Call>();
        EngineFrame();
        _bare = _tee.Capture;
        _tee.Capture = null;
    }

    public void BareFrame()
    {
        _raylib.BeginFrame(Clear);
        DrawTee.Replay(_bare, _raylib);
        Rlgl.DrawRenderBatchActive();
    }

    public static void Present() => RL.EndDrawing();

    /// <summary>The share of screen pixels where the captured engine frame and its bare replay differ.</summary>
    public double DifferingShare() => SamePicture.DifferingShare("menu-frame-benchmark", CaptureFrame, BareFrame, _raylib.TakeScreenshot, Present);

    public void Dispose()
    {
        _world.Dispose();
        _service?.Dispose();
        Resources.Graphics = null;
        GameStart.ForgetSession(); // the textures die with the window
        RL.CloseWindow();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }
}

/// <summary>
/// Passes every call to the Raylib backend; while <see cref="Capture"/> is set it also keeps each draw,
/// for a replay of the same calls with nothing of the engine around them.
/// </summary>
sealed class DrawTee(RaylibBackend inner) : IRenderBackend
{
    public enum Kind { Rect, Texture, Sliced, Text, Clip, EndClip }

    public readonly record struct Call(Kind Kind, TextureHandle Texture, Rect Source, Rect Dest, SliceBorder Border, Engine.Color Color,
        string? Text, float Size, float Spacing, FontHandle Font);

    readonly IRenderBackend _inner = inner;
    public List<Call>? Capture;

    public static void Replay(List<Call> calls, IRenderBackend g)
    {
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case Kind.Rect: g.DrawRectangle(c.Dest, c.Color); break;
                case Kind.Texture: g.DrawTexture(c.Texture, c.Source, c.Dest, Vector2.Zero, 0, c.Color); break;
                case Kind.Sliced: g.DrawTextureSliced(c.Texture, c.Source, c.Border, c.Dest, c.Color); break;
                case Kind.Text: g.DrawTextRun(c.Text!, new Vector2(c.Dest.X, c.Dest.Y), c.Size, c.Spacing, c.Color, c.Font); break;
                case Kind.Clip: g.PushClip(c.Dest); break;
                case Kind.EndClip: g.PopClip(); break;
            }
        }
    }

    static InvalidOperationException NotReplayed(string what) => new($"the main menu drew {what}; the bare loop does not replay it");

    public int ScreenWidth => _inner.ScreenWidth;
    public int ScreenHeight => _inner.ScreenHeight;
    public void BeginFrame(Engine.Color clear) => _inner.BeginFrame(clear);
    public void EndFrame() => _inner.EndFrame();

    public void DrawRectangle(Rect rect, Engine.Color color)
    {
        Capture?.Add(new(Kind.Rect, default, default, rect, default, color, null, 0, 0, default));
        _inner.DrawRectangle(rect, color);
    }

    public void DrawTexture(TextureHandle texture, Rect source, Rect dest, Vector2 origin, float rotationDegrees, Engine.Color tint)
    {
        if (Capture != null && (origin != Vector2.Zero || rotationDegrees != 0)) throw NotReplayed("a turned sprite");
        Capture?.Add(new(Kind.Texture, texture, source, dest, default, tint, null, 0, 0, default));
        _inner.DrawTexture(texture, source, dest, origin, rotationDegrees, tint);
    }

    public void DrawTextureSliced(TextureHandle texture, Rect source, SliceBorder border, Rect dest, Engine.Color tint)
    {
        Capture?.Add(new(Kind.Sliced, texture, source, dest, border, tint, null, 0, 0, default));
        _inner.DrawTextureSliced(texture, source, border, dest, tint);
    }

    public void DrawTextRun(string text, Vector2 position, float size, float spacing, Engine.Color color, FontHandle font = default)
    {
        Capture?.Add(new(Kind.Text, default, default, new Rect(position.X, position.Y, 0, 0), default, color, text, size, spacing, font));
        _inner.DrawTextRun(text, position, size, spacing, color, font);
    }

    public void PushClip(Rect screenRect)
    {
        Capture?.Add(new(Kind.Clip, default, default, screenRect, default, default, null, 0, 0, default));
        _inner.PushClip(screenRect);
    }

    public void PopClip()
    {
        Capture?.Add(new(Kind.EndClip, default, default, default, default, default, null, 0, 0, default));
        _inner.PopClip();
    }

    public Vector2 MeasureTextRun(string text, float size, float spacing, FontHandle font = default) => _inner.MeasureTextRun(text, size, spacing, font);
    public FontHandle LoadUiFont(string path, int baseSize) => _inner.LoadUiFont(path, baseSize);
    public FontHandle LoadUiFont(string path, int baseSize, int[] codepoints) => _inner.LoadUiFont(path, baseSize, codepoints);
    public Vector2 MeasureText(string text, float size, FontHandle font = default) => _inner.MeasureText(text, size, font);
    public TextureHandle LoadTexture(string path) => _inner.LoadTexture(path);
    public TextureHandle LoadTextureFromPixels(int width, int height, ReadOnlySpan<byte> rgba) => _inner.LoadTextureFromPixels(width, height, rgba);
    public void UnloadTexture(TextureHandle texture) => _inner.UnloadTexture(texture);
    public FontHandle LoadFont(string path, int baseSize) => _inner.LoadFont(path, baseSize);
    public void TakeScreenshot(string path) => _inner.TakeScreenshot(path);
    public ShaderHandle LoadShader(string vertexSource, string fragmentSource) => _inner.LoadShader(vertexSource, fragmentSource);
    public void UnloadShader(ShaderHandle shader) => _inner.UnloadShader(shader);
    public RenderTargetHandle CreateRenderTarget(int width, int height) => _inner.CreateRenderTarget(width, height);
    public void UnloadRenderTarget(RenderTargetHandle target) => _inner.UnloadRenderTarget(target);
    public byte[]? ReadRenderTarget(RenderTargetHandle target) => _inner.ReadRenderTarget(target);

    // what the city does not draw; a frame that does is refused rather than measured against a loop that leaves it out
    public void DrawRectangleLines(Rect rect, float thickness, Engine.Color color) => throw NotReplayed("rectangle outlines");
    public void DrawCircle(Vector2 center, float radius, Engine.Color color) => throw NotReplayed("circles");
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Engine.Color color) => throw NotReplayed("lines");
    public void DrawText(string text, Vector2 position, float size, Engine.Color color, FontHandle font = default) => throw NotReplayed("plain texts");
    public void SetShader(ShaderHandle shader, ReadOnlySpan<ShaderUniform> uniforms) => throw NotReplayed("world sprites");
    public void BeginWorld() { }
    public void EndWorld() { }
    public void DrawQuad(TextureHandle texture, in ScreenQuad quad) => throw NotReplayed("world sprites");
    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Engine.Color> colors, ReadOnlySpan<int> indices) => throw NotReplayed("meshes");
    public void BeginRenderTarget(RenderTargetHandle target, Engine.Color clear) => throw NotReplayed("render targets");
}

public sealed class MenuFrameQuickBenchmark : IQuickBenchmark
{
    const int Blocks = 10, PerBlock = 30;

    public string Name => "main_menu_frame";

    public IEnumerable<QuickMeasure> Run()
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.WriteLine("main_menu_frame: skipped, no display (set DISPLAY or run under Xvfb)");
            return Array.Empty<QuickMeasure>();
        }
        using var scene = new MenuFrameScene();
        scene.ReachMenu();
        double differ = scene.DifferingShare();
        if (differ > 0.001)
            throw new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                $"main_menu_frame: the game and the bare loop drew different pictures ({differ:P2} of pixels differ)"));
        for (int i = 0; i < PerBlock; i++) { scene.BareFrame(); MenuFrameScene.Present(); }
        // alternate blocks so both sides see the same machine load; each block pair gives one ratio of medians
        var engine = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        var frame = new double[PerBlock];
        for (int block = 0; block < Blocks; block++)
        {
            for (int i = 0; i < PerBlock; i++)
            {
                double t0 = ThreadCpu.NowMs(); scene.EngineFrame(); frame[i] = ThreadCpu.NowMs() - t0; MenuFrameScene.Present();
            }
            double e = Spread.Of(frame).Median;
            for (int i = 0; i < PerBlock; i++)
            {
                double t0 = ThreadCpu.NowMs(); scene.BareFrame(); frame[i] = ThreadCpu.NowMs() - t0; MenuFrameScene.Present();
            }
            double b = Spread.Of(frame).Median;
            engine.Add(e);
            bare.Add(b);
            ratios.Add(e / b);
        }
        var game = Spread.Of(engine);
        var loop = Spread.Of(bare);
        return new[]
        {
            new QuickMeasure(string.Create(CultureInfo.InvariantCulture,
                    $"main menu frame CPU ({scene.Calls} draws; ratio {Spread.Of(ratios)}; game {game.Median:0.###} ms, {game})"),
                Spread.Of(ratios).Median,
                string.Create(CultureInfo.InvariantCulture, $"bare Raylib loop of the same draws {loop.Median:0.###} ms ({loop})"), "<= 1.5"),
        };
    }
}
