using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.UI;

namespace Benchmarks;

/// <summary>
/// A 500-row scroll list (row image and label each), scrolled every frame so the layout and the visible
/// rows change. Builds the scene in a world of its own so the benchmark decides what each frame draws.
/// </summary>
internal sealed class UiScrollListScene
{
    public const int Rows = 500;

    public UiScrollListScene(int width = 1280, int height = 720)
    {
        World = new World { ScreenWidth = width, ScreenHeight = height };
        var canvas = Canvas.Create(World, "bench").RectTransform;
        var view = Node("view", canvas, 100, 40, 1200, 1000);
        view.GameObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.4f);
        Scroll = view.GameObject.AddComponent<ScrollView>();
        Scroll.Horizontal = false;
        Scroll.Inertia = false;
        var content = Node("content", view, 0, 0, 1200, 0);
        var vl = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vl.ChildControlWidth = true;
        vl.ChildControlHeight = false;
        vl.ChildForceExpandHeight = false;
        vl.Spacing = 4;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (int i = 0; i < Rows; i++)
        {
            var row = Node("row", content, 0, 0, 1200, 56);
            row.GameObject.AddComponent<Image>().Color = i % 2 == 0 ? Color.FromBytes(60, 60, 150) : Color.FromBytes(70, 140, 70);
            var textRt = Node("t", row, 20, 0, 1000, 56);
            var label = textRt.GameObject.AddComponent<Label>();
            label.Text = $"Row {i}: <color=yellow>{i * 37 % 1000}</color> gold";
            label.FontSize = 34;
            label.VerticalAlignment = VerticalAlign.Middle;
            label.RaycastTarget = false;
        }
        Scroll.Content = content;
    }

    public World World { get; }
    public ScrollView Scroll { get; }

    static RectTransform Node(string name, RectTransform parent, float x, float y, float w, float h)
    {
        var go = new GameObject(parent.GameObject.World, name, parent.Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y), new Vector2(w, h));
        return rt;
    }

    /// <summary>One UI frame: scroll to the frame's place, lay out, draw.</summary>
    public void Frame(int frame, IRenderBackend g)
    {
        Scroll.VerticalNormalizedPosition = 1 - frame % 240 / 240f;
        World.Frame(1f / 60f, g);
    }
}

/// <summary>
/// Keeps the drawing calls of a frame so the baseline can issue the same rectangles and texts
/// straight to the backend, and forwards nothing itself (text measuring goes to the real backend).
/// </summary>
internal sealed class CaptureBackend : RecordingBackend, IRenderBackend
{
    public enum Kind { Rect, Text, Clip, EndClip }
    public readonly record struct Call(Kind Kind, Rect Rect, Color Color, string? Text, Vector2 Pos, float Size, float Spacing, FontHandle Font);

    readonly IRenderBackend? _measure;
    public CaptureBackend(IRenderBackend? measure) => _measure = measure;

    public new List<Call> Calls { get; } = new();
    public new void DrawRectangle(Rect rect, Color color) => Calls.Add(new(Kind.Rect, rect, color, null, default, 0, 0, default));
    public new void PushClip(Rect screenRect) => Calls.Add(new(Kind.Clip, screenRect, default, null, default, 0, 0, default));
    public new void PopClip() => Calls.Add(new(Kind.EndClip, default, default, null, default, 0, 0, default));
    public new void DrawTextRun(string text, Vector2 position, float size, float spacing, Color color, FontHandle font = default) =>
        Calls.Add(new(Kind.Text, default, color, text, position, size, spacing, font));
    public new Vector2 MeasureTextRun(string text, float size, float spacing, FontHandle font = default) =>
        _measure?.MeasureTextRun(text, size, spacing, font) ?? UiFonts.Measure(null, text, size, spacing, font);
    public new FontHandle LoadUiFont(string path, int baseSize) => _measure?.LoadUiFont(path, baseSize) ?? new FontHandle(0, baseSize);

    /// <summary>Issues the kept calls to <paramref name="g"/>: the bare loop of rectangles, texts and clips.</summary>
    public static void Replay(List<Call> calls, IRenderBackend g)
    {
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case Kind.Rect: g.DrawRectangle(c.Rect, c.Color); break;
                case Kind.Text: g.DrawTextRun(c.Text!, c.Pos, c.Size, c.Spacing, c.Color, c.Font); break;
                case Kind.Clip: g.PushClip(c.Rect); break;
                case Kind.EndClip: g.PopClip(); break;
            }
        }
    }
}

/// <summary>
/// Quick run in a window: the UI laying out and drawing the scrolled 500-row list, against issuing the
/// very rectangles and texts it drew straight to the Raylib backend in the same window. Frame work is
/// timed without the buffer swap. Needs a display; prints a skip line without one.
/// </summary>
public sealed class UiScrollListQuick : IQuickBenchmark
{
    const int FramesPerRound = 240;
    const int Rounds = 5;

    public string Name => "ui-scroll-list";

    /// <summary>Runs the measured phases inside the host's drawing, one frame of work per host frame.</summary>
    sealed class Driver : EngineSystem
    {
        public UiScrollListScene Scene = null!;
        public readonly List<List<CaptureBackend.Call>> Captured = new();
        public readonly double[] UiBest = { double.MaxValue };
        public readonly double[] BareBest = { double.MaxValue };
        int _frame;
        double _ui, _bare;

        public int TotalFrames => FramesPerRound * (1 + 2 * Rounds);

        public override void Draw(IRenderBackend g)
        {
            int round = _frame / FramesPerRound, i = _frame % FramesPerRound;
            _frame++;
            if (round == 0)
            {
                // capture pass (also the warm-up): what the UI draws on each frame
                var cap = new CaptureBackend(g);
                Scene.World.GetSystem<UiSystem>()!.Graphics = g;
                Scene.Frame(i, cap);
                Captured.Add(cap.Calls);
                return;
            }
            if (round > 2 * Rounds) return;
            var sw = Stopwatch.StartNew();
            if (round % 2 == 1) Scene.Frame(i, g);
            else CaptureBackend.Replay(Captured[i], g);
            double t = sw.Elapsed.TotalSeconds;
            if (round % 2 == 1) _ui += t; else _bare += t;
            if (i == FramesPerRound - 1)
            {
                if (round % 2 == 1) { UiBest[0] = Math.Min(UiBest[0], _ui); _ui = 0; }
                else { BareBest[0] = Math.Min(BareBest[0], _bare); _bare = 0; }
            }
        }
    }

    public IEnumerable<QuickMeasure> Run()
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.WriteLine("ui-scroll-list: skipped, no display (set DISPLAY or run under Xvfb)");
            yield break;
        }
        UiFonts.RegisterDefault();

        var hostWorld = new World();
        var driver = hostWorld.AddSystem(new Driver());
        var host = new WindowHost(hostWorld, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = false, TargetFps = 0, MaxFrames = driver.TotalFrames + 1, Title = "ui-scroll-list",
        });
        host.Run((_, _) => driver.Scene = new UiScrollListScene());
        double ratio = driver.UiBest[0] / driver.BareBest[0];
        yield return new QuickMeasure("ui-scroll-list layout+draw of 500 rows", ratio,
            string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the same rects and texts drawn bare ({driver.BareBest[0] / FramesPerRound * 1000:0.###} ms/frame; UI {driver.UiBest[0] / FramesPerRound * 1000:0.###} ms/frame)"),
            "at most 1.5");
    }
}

/// <summary>
/// Full runs without a window: the UI frame (layout, traversal, culling, text layout) into a backend
/// that only keeps calls, against replaying those calls. Shows the toolkit's own overhead.
/// </summary>
[MemoryDiagnoser]
public class UiScrollListBenchmarks
{
    UiScrollListScene _scene = null!;
    CaptureBackend _sink = null!;
    List<CaptureBackend.Call> _frameCalls = null!;
    int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _scene = new UiScrollListScene();
        _sink = new CaptureBackend(null);
        _scene.Frame(0, _sink);
        _frameCalls = new List<CaptureBackend.Call>(_sink.Calls);
    }

    [Benchmark(Baseline = true)]
    public int BareCalls()
    {
        _sink.Calls.Clear();
        CaptureBackend.Replay(_frameCalls, _sink);
        return _sink.Calls.Count;
    }

    [Benchmark]
    public int UiFrame()
    {
        _sink.Calls.Clear();
        _scene.Frame(_frame++, _sink);
        return _sink.Calls.Count;
    }
}
