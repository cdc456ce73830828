/*
 * Times a fully revealed chest popup, updated and drawn, against reissuing the draw calls it made.
 * Run opens a window whose world holds only Driver, and BuildScene prepares the popup in a second
 * world that Driver steps by hand. Driver's Draw counts frames into rounds of 240: the first
 * records each popup frame through SpriteCapture, then popup and replay rounds alternate, with the
 * early pairs discarded as warm-up. Run pairs the two lists of round averages by position, so both
 * must be filled in the same order.
 */
using System.Globalization;
using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Collection;

namespace Benchmarks;

/// <summary>
/// Keeps a frame's sprites, rectangles, texts and clips so the baseline can issue exactly them straight
/// to the backend; textures and fonts come from the real backend.
/// </summary>
internal sealed class SpriteCapture : RecordingBackend, IRenderBackend
{
    public enum Kind { Rect, Text, Texture, Sliced, Triangles, Clip, EndClip }
    /// <summary>
    /// One record serves all kinds, so some fields change meaning. Rect is the destination for
    /// textures, and a Texture call keeps its origin in Pos and its rotation in Size. Replay has to
    /// unpack them the same way.
    /// </summary>
    public sealed record Call(Kind Kind, Rect Rect, Rect Source, Color Color, string? Text, Vector2 Pos, float Size, float Spacing,
        FontHandle Font, TextureHandle Texture, Vector2[]? Points, Vector2[]? Uvs, Color[]? Colors, int[]? Indices, SliceBorder Border = default);

    readonly IRenderBackend _real;
    public SpriteCapture(IRenderBackend real) => _real = real;
    /// <summary>
    /// Hides the base list of the same name. Draws handled by this class land here, and those left
    /// to the base land in base.Calls, which Missed exposes.
    /// </summary>
    public new List<Call> Calls { get; } = new();

    /// <summary>
    /// The class names IRenderBackend again, so these hiding methods are the ones reached through
    /// the interface. A call made through a RecordingBackend reference would still go to the base
    /// version.
    /// </summary>
    public new void DrawRectangle(Rect rect, Color color) => Calls.Add(new(Kind.Rect, rect, default, color, null, default, 0, 0, default, default, null, null, null, null));
    /// <summary>
    /// Clips are recorded in sequence with the draws, so replay pushes and pops them around the
    /// same calls.
    /// </summary>
    public new void PushClip(Rect r) => Calls.Add(new(Kind.Clip, r, default, default, null, default, 0, 0, default, default, null, null, null, null));
    public new void PopClip() => Calls.Add(new(Kind.EndClip, default, default, default, null, default, 0, 0, default, default, null, null, null, null));
    public new void DrawTextRun(string text, Vector2 position, float size, float spacing, Color color, FontHandle font = default) =>
        Calls.Add(new(Kind.Text, default, default, color, text, position, size, spacing, font, default, null, null, null, null));
    public new void DrawTextureSliced(TextureHandle t, Rect src, SliceBorder border, Rect dst, Color tint) =>
        Calls.Add(new(Kind.Sliced, dst, src, tint, null, default, 0, 0, default, t, null, null, null, null, border));
    public new void DrawTexture(TextureHandle t, Rect src, Rect dst, Vector2 origin, float rot, Color tint) =>
        Calls.Add(new(Kind.Texture, dst, src, tint, null, origin, rot, 0, default, t, null, null, null, null));
    /// <summary>
    /// Spans cannot be kept in a record on the heap, so their contents are copied into arrays here.
    /// </summary>
    public new void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices) =>
        Calls.Add(new(Kind.Triangles, default, default, default, null, default, 0, 0, default, texture, positions.ToArray(), uvs.ToArray(), colors.ToArray(), indices.ToArray()));
    /// <summary>
    /// Measuring and loading are passed on to the real backend, so text is laid out with real
    /// metrics and the recorded font and texture handles are valid when replayed there.
    /// </summary>
    public new Vector2 MeasureTextRun(string text, float size, float spacing, FontHandle font = default) => _real.MeasureTextRun(text, size, spacing, font);
    public new FontHandle LoadUiFont(string path, int baseSize) => _real.LoadUiFont(path, baseSize);
    public new TextureHandle LoadTexture(string path) => _real.LoadTexture(path);

    /// <summary>Draw calls of kinds the capture does not keep (they fell through to the recording base): a baseline without them would draw less.</summary>
    public IReadOnlyList<string> Missed => base.Calls;

    /// <summary>
    /// Issues the calls in recorded order, which keeps both the overlap of sprites and the nesting
    /// of clips.
    /// </summary>
    public static void Replay(List<Call> calls, IRenderBackend g)
    {
        foreach (var c in calls)
        {
            switch (c.Kind)
            {
                case Kind.Rect: g.DrawRectangle(c.Rect, c.Color); break;
                case Kind.Text: g.DrawTextRun(c.Text!, c.Pos, c.Size, c.Spacing, c.Color, c.Font); break;
                case Kind.Texture: g.DrawTexture(c.Texture, c.Source, c.Rect, c.Pos, c.Size, c.Color); break;
                case Kind.Sliced: g.DrawTextureSliced(c.Texture, c.Source, c.Border, c.Rect, c.Color); break;
                case Kind.Triangles: g.DrawTriangles(c.Texture, c.Points, c.Uvs, c.Colors, c.Indices); break;
                case Kind.Clip: g.PushClip(c.Rect); break;
                case Kind.EndClip: g.PopClip(); break;
            }
        }
    }
}

/// <summary>
/// Quick run in a window: the chest popup at the end of its reveal (six card cells counted up, four
/// resource lines, the spinning glow and its sparks), updated and drawn each frame, against issuing the
/// same sprites, rectangles and texts bare. The main thread's CPU time of alternating rounds of each
/// side, after warm-up rounds for the tiered compiler; the line is the median of the rounds' ratios.
/// Needs a display; prints a skip line without one.
/// </summary>
public sealed class ChestRevealQuick : IQuickBenchmark
{
    const int FramesPerRound = 240;
    /// <summary>
    /// Four pairs make rounds 1 to 8, which run in full but are not recorded.
    /// </summary>
    const int WarmPairs = 4;
    const int Pairs = 15;

    public string Name => "ChestReveal";

    static string RepoContent()
    {
        // Walks up from the program's folder until it meets the one holding the solution file, so
        // the result does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillfen.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository content");
    }

    sealed class Driver : EngineSystem
    {
        public World Scene = null!;
        /// <summary>
        /// One list of calls per frame of round 0, indexed by the frame's position in its round.
        /// </summary>
        public readonly List<List<SpriteCapture.Call>> Captured = new();
        /// <summary>
        /// Average milliseconds per frame, one entry per measured round. Entry k of each list comes
        /// from the same pair of neighbouring rounds.
        /// </summary>
        public readonly List<double> PopupMs = new(), BareMs = new();
        int _frame;
        double _round;

        /// <summary>
        /// One capture round plus two rounds per pair: 240 * (1 + 2 * 19) = 9360 frames.
        /// </summary>
        public int TotalFrames => FramesPerRound * (1 + 2 * (WarmPairs + Pairs));

        public override void Draw(IRenderBackend g)
        {
            // Frame 2160, for example, gives round 9 and i = 0: the first measured round, and a
            // popup round because 9 is odd.
            int round = _frame / FramesPerRound, i = _frame % FramesPerRound;
            _frame++;
            if (round == 0)
            {
                var cap = new SpriteCapture(g);
                // The scene draws into the capture in this round, but its UI system is given the
                // real backend.
                Scene.GetSystem<UiSystem>()!.Graphics = g;
                Scene.Frame(1f / 60f, cap);
                // A draw the capture cannot replay would make the bare side cheaper than the
                // popup, so the run stops instead of reporting a flattering baseline.
                if (cap.Missed.Count > 0) throw new InvalidOperationException("the bare baseline would miss " + cap.Missed[0]);
                Captured.Add(cap.Calls);
                return;
            }
            // The host is allowed one frame more than TotalFrames. That frame falls in round 39,
            // past the last round, 38, and draws nothing.
            if (round > 2 * (WarmPairs + Pairs)) return;
            bool popup = round % 2 == 1;
            // the frame's own draws only: presenting the frame is the backend's and the same on both sides
            double t0 = ThreadCpu.NowMs();
            // The popup side pays for a whole world step, update and draw; the bare side only
            // issues the calls recorded for the same position in the round.
            if (popup) Scene.Frame(1f / 60f, g);
            else SpriteCapture.Replay(Captured[i], g);
            _round += ThreadCpu.NowMs() - t0;
            if (i < FramesPerRound - 1) return;
            // Only rounds 9 to 38 are kept, 15 for each side. The sum is reset below after warm-up
            // rounds too, so none of their time leaks into a measured one.
            if (round > 2 * WarmPairs) (popup ? PopupMs : BareMs).Add(_round / FramesPerRound);
            _round = 0;
        }
    }

    static World BuildScene(IRenderBackend g)
    {
        var world = new World { ScreenWidth = 1280, ScreenHeight = 720 };
        Resources.Graphics = g;
        RewardLook.Register();
        PopupLook.UseInlineSprites();
        var canvas = Canvas.Create(world, "canvas");
        var pool = PopupLook.Fill("pool", canvas.Transform).GameObject.AddComponent<PopupPoolController>();
        // The template names have to be in the list before RegisterTemplates is called.
        pool.popupTemplates.AddRange(RewardLook.Names);
        pool.RegisterTemplates();
        world.Frame(1f / 60f, new RecordingBackend());
        var cache = DataCacheManager.Instance;
        // The reward message goes through the data cache and is read back for Setup. Its six cards
        // and four other rewards make up the cells and lines being measured.
        cache.Set(RewardMessage.CacheKey, """
            {"type":"chest","rewards":[{"id":"card_archer","qty":"3"},{"id":"card_ranger","qty":"2"},{"id":"card_priest","qty":"2"},
             {"id":"card_knight","qty":"1"},{"id":"card_swordsman","qty":"4"},{"id":"card_ninja","qty":"1"},
             {"id":"gold","qty":"400"},{"id":"wood","qty":"80"},{"id":"gem","qty":"20"},{"id":"pick_card_common","qty":"1"}]}
            """);
        var popup = (Popup_Chest)PopupPoolController.ShowPopup(Popup_Chest.PopupId)!;
        popup.Setup(cache.Get(RewardMessage.CacheKey));
        // the reveal runs to its end: every card counted up and every resource shown
        for (int i = 0; i < 60 * 5; i++) world.Frame(1f / 60f, new RecordingBackend());
        return world;
    }

    /// <summary>
    /// An iterator, so nothing happens until the caller enumerates it, and the window then runs to
    /// its end before the single result is yielded.
    /// </summary>
    public IEnumerable<QuickMeasure> Run()
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.WriteLine("ChestReveal: skipped, no display (set DISPLAY or run under Xvfb)");
            yield break;
        }
        Resources.Root = RepoContent();
        Startup.RunHooks(typeof(Quillfen.Data.PlayerData).Assembly, typeof(AssetCaches).Assembly);
        UiFonts.RegisterDefault();
        var hostWorld = new World();
        var driver = hostWorld.AddSystem(new Driver());
        // No frame rate cap, and a frame limit taken from the driver so that the host stops once
        // the rounds are complete.
        var host = new WindowHost(hostWorld, new WindowOptions
        {
            Width = 1280, Height = 720, Resizable = false, TargetFps = 0, MaxFrames = driver.TotalFrames + 1, Title = "ChestReveal",
        });
        // The scene is built in this callback because it needs the host's graphics backend, and
        // Driver.Draw needs the scene from its first frame.
        host.Run((_, _) =>
        {
            BraskTools.SingletonUtils.Add(new SpriteCaches());
            driver.Scene = BuildScene(Resources.Graphics!);
        });
        // Dividing within each pair of neighbouring rounds cancels slow drifts in machine speed.
        // The reported figure is the median of these ratios, which can differ from the ratio of
        // the two medians printed beside it.
        var ratios = driver.PopupMs.Zip(driver.BareMs, (p, b) => p / b).ToList();
        var popupMs = Spread.Of(driver.PopupMs);
        var bareMs = Spread.Of(driver.BareMs);
        yield return new QuickMeasure("ChestReveal frame of six card cells and four resource lines", Spread.Of(ratios).Median,
            string.Create(CultureInfo.InvariantCulture,
                $"the same sprites and texts drawn bare ({bareMs.Median:0.###} ms/frame; popup {popupMs.Median:0.###} ms/frame; thread CPU, median of {ratios.Count} alternating rounds)"),
            "at most 1.5");
    }
}
