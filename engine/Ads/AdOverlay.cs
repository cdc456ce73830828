using System.Numerics;
using Engine.UI;

namespace Engine.Ads;

/// <summary>How a video shown by the overlay ended.</summary>
public enum AdOutcome { Completed, Skipped }

/// <summary>
/// The rewarded video of the local ad networks: a picture that plays above the whole window for
/// <see cref="AdSettings.VideoSeconds"/> on the unscaled clock, with the screen dimmed, an advertisement
/// band, a progress bar, a Skip button after <see cref="SkipAfterSeconds"/> (Escape does the same) and a
/// close button at the end. While it plays it owns every key and pointer button of the window. Its end
/// reaches the caller through the world's main-thread queue, so in a later frame. Headless it draws
/// nothing and closes by itself at the end.
/// </summary>
public sealed class AdOverlay : EngineSystem
{
    public const float SkipAfterSeconds = 2f;
    /// <summary>Text ids of the band and the buttons; the game's text store gives their words.</summary>
    public const string BandTextId = "ads.band";
    public const string SkipTextId = "ads.skip";
    public const string RewardTextId = "ads.reward_earned";
    /// <summary>The generated art: frames "frame_0" ... of the atlas "sprites/spr_Ads".</summary>
    public const string AtlasResource = "sprites/spr_Ads";
    public const float FramesPerSecond = 8f;

    /// <summary>Turns a text id into the player's words; the game sets it, else the id shows as it is.</summary>
    public static Func<string, string>? Localize { get; set; }

    Action<AdOutcome>? _finished;
    Action? _clicked;
    SpriteAtlas? _atlas;
    bool _atlasTried;
    readonly List<Sprite> _frames = new();

    public override int Order => 5000; // drawn over every canvas

    public static AdOverlay For(World world) => world.GetOrAddSystem<AdOverlay>();

    public bool IsPlaying { get; private set; }
    /// <summary>Unscaled seconds since the video began.</summary>
    public float Elapsed { get; private set; }
    public float Length { get; private set; }
    public bool CanSkip => IsPlaying && Elapsed >= SkipAfterSeconds && !Ended;
    /// <summary>Watched to the end: the reward is earned and the close button shows.</summary>
    public bool Ended => IsPlaying && Elapsed >= Length;

    /// <summary>Starts a video; false when one already plays (nothing else is shown then).</summary>
    bool _unblockNextFrame;

    public bool Play(Action<AdOutcome> finished, Action? clicked = null)
    {
        if (IsPlaying) return false;
        IsPlaying = true;
        _unblockNextFrame = false;
        Elapsed = 0;
        Length = Math.Max(SkipAfterSeconds, AdSettings.VideoSeconds);
        _finished = finished;
        _clicked = clicked;
        World.Input.Blocked = true;
        return true;
    }

    /// <summary>The Skip button: ends the video unwatched once skipping is allowed.</summary>
    public void Skip()
    {
        if (CanSkip) Finish(AdOutcome.Skipped);
    }

    /// <summary>The close button at the end.</summary>
    public void Close()
    {
        if (Ended) Finish(AdOutcome.Completed);
    }

    void Finish(AdOutcome outcome)
    {
        IsPlaying = false;
        // the key or click that ended the video stays taken for the rest of this frame
        _unblockNextFrame = true;
        var done = _finished;
        _finished = null;
        _clicked = null;
        if (done != null) World.MainQueue.Post(() => done(outcome));
    }

    public override void EarlyUpdate()
    {
        if (_unblockNextFrame && !IsPlaying)
        {
            _unblockNextFrame = false;
            World.Input.Blocked = false;
        }
        if (!IsPlaying) return;
        Elapsed += World.Clock.UnscaledDeltaTime;
        var input = World.Input;
        var layout = new OverlayLayout(World.ScreenWidth, World.ScreenHeight);
        bool back = input.RawKeyDown(Key.Escape);
        bool click = input.RawPointerUp();
        var at = input.PointerPosition;
        if (Ended)
        {
            // nobody sees a headless video: it closes as soon as it has played
            if (Resources.Graphics is null || back || input.RawKeyDown(Key.Enter) || (click && layout.Close.Contains(at))) Close();
            return;
        }
        if (CanSkip && (back || (click && layout.Skip.Contains(at))))
        {
            Skip();
            return;
        }
        if (click && layout.Picture.Contains(at) && _clicked is { } clicked) World.MainQueue.Post(clicked);
    }

    public override void Shutdown()
    {
        IsPlaying = false;
        _finished = null;
        _clicked = null;
    }

    // ---- drawing ----

    static readonly Color BandColor = Color.FromBytes(150, 34, 40);
    static readonly Color Gold = Color.FromBytes(236, 190, 74);
    static readonly Color BarBack = Color.FromBytes(24, 22, 32);
    static readonly Color BarFill = Color.FromBytes(110, 210, 90);
    static readonly Color ButtonColor = Color.FromBytes(40, 44, 64, 235);
    static readonly Color Text = Color.FromBytes(250, 244, 226);

    /// <summary>Where the parts sit on a screen of the given size, in pixels.</summary>
    readonly struct OverlayLayout
    {
        public readonly Rect Band, Picture, Bar, Skip, Close;

        public OverlayLayout(int w, int h)
        {
            float pw = MathF.Min(w * 0.62f, h * 0.62f * 16f / 9f), ph = pw * 9f / 16f;
            float px = (w - pw) / 2, py = h * 0.2f;
            Band = new Rect(0, h * 0.05f, w, h * 0.1f);
            Picture = new Rect(px, py, pw, ph);
            Bar = new Rect(px, py + ph + h * 0.03f, pw, h * 0.025f);
            float bw = h * 0.22f, bh = h * 0.075f;
            Skip = new Rect(px + pw - bw, Bar.YMax + h * 0.03f, bw, bh);
            float c = h * 0.08f;
            Close = new Rect(px + pw - c * 0.6f, py - c * 0.4f, c, c);
        }
    }

    public override void Draw(IRenderBackend g)
    {
        if (!IsPlaying) return;
        int w = g.ScreenWidth, h = g.ScreenHeight;
        var layout = new OverlayLayout(w, h);
        g.DrawRectangle(new Rect(0, 0, w, h), new Color(0.01f, 0.01f, 0.03f, 0.82f));

        g.DrawRectangle(layout.Band, BandColor);
        g.DrawRectangle(new Rect(0, layout.Band.Y, w, 3), Gold);
        g.DrawRectangle(new Rect(0, layout.Band.YMax - 3, w, 3), Gold);
        DrawCentred(g, Words(BandTextId), layout.Band, layout.Band.Height * 0.55f, Text, bold: true);

        DrawPicture(g, layout.Picture);

        var bar = layout.Bar;
        g.DrawRectangle(bar, BarBack);
        float done = Math.Clamp(Elapsed / Length, 0, 1);
        g.DrawRectangle(new Rect(bar.X + 2, bar.Y + 2, (bar.Width - 4) * done, bar.Height - 4), BarFill);

        if (Ended)
        {
            DrawCentred(g, Words(RewardTextId), new Rect(bar.X, bar.YMax + h * 0.02f, bar.Width, h * 0.07f), h * 0.045f, Gold, bold: true);
            var c = layout.Close;
            g.DrawCircle(c.Center, c.Width / 2, ButtonColor);
            g.DrawCircle(c.Center, c.Width / 2 - 3, Color.FromBytes(200, 62, 52));
            float k = c.Width * 0.22f;
            g.DrawLine(c.Center - new Vector2(k, k), c.Center + new Vector2(k, k), 5, Text);
            g.DrawLine(c.Center + new Vector2(-k, k), c.Center + new Vector2(k, -k), 5, Text);
        }
        else if (CanSkip)
        {
            g.DrawRectangle(layout.Skip, ButtonColor);
            g.DrawRectangleLines(layout.Skip, 2, Gold);
            DrawCentred(g, Words(SkipTextId) + "  >>", layout.Skip, layout.Skip.Height * 0.5f, Text, bold: true);
        }
    }

    void DrawPicture(IRenderBackend g, Rect r)
    {
        g.DrawRectangle(new Rect(r.X - 4, r.Y - 4, r.Width + 8, r.Height + 8), Gold);
        var frames = Frames();
        if (frames.Count == 0)
        {
            // no art on disk: a plain sky with a sun that crosses it
            g.DrawRectangle(r, Color.FromBytes(70, 120, 190));
            float t = Elapsed / Length;
            g.DrawCircle(new Vector2(r.X + r.Width * (0.1f + 0.8f * t), r.Y + r.Height * 0.35f), r.Height * 0.12f, Gold);
            return;
        }
        var frame = frames[(int)(Elapsed * FramesPerSecond) % frames.Count];
        g.DrawTexture(frame.Texture, frame.Rect, r, Vector2.Zero, 0, Color.White);
    }

    List<Sprite> Frames()
    {
        if (_atlasTried) return _frames;
        _atlasTried = true;
        _atlas = SpriteAtlas.FromResource(AtlasResource);
        if (_atlas is null) return _frames;
        for (int i = 0; _atlas.TryGet("frame_" + i, out var s); i++) _frames.Add(s);
        return _frames;
    }

    static string Words(string id) => Localize?.Invoke(id) is { Length: > 0 } text ? text : id;

    static void DrawCentred(IRenderBackend g, string text, Rect box, float size, Color color, bool bold)
    {
        var font = UiFonts.Resolve(g, null, bold);
        var m = UiFonts.Measure(g, text, size, 1, font);
        g.DrawTextRun(text, new Vector2(box.X + (box.Width - m.X) / 2, box.Y + (box.Height - m.Y) / 2), size, 1, color, font);
    }
}
