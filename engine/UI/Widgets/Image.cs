using System.Numerics;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
/// <summary>Where a fill starts: for horizontal fills Left/Right, vertical Bottom/Top, radial the edge the sweep starts from.</summary>
public enum FillOrigin { Left, Right, Bottom, Top }

/// <summary>A sprite (or a plain colour when it has none) drawn in its rectangle: simple, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    float _fillAmount = 1f;
    Sprite? _sprite;
    // PERF: the sprite's texture and source rectangle, kept here (a sprite never changes) so a draw reads no sprite
    TextureHandle _texture;
    Rect _source;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            _texture = value?.Texture ?? default;
            _source = value?.Rect ?? default;
            LayoutStamp.Touch(this);
        }
    }
    public ImageType Type { get; set; } = ImageType.Simple;
    /// <summary>Simple images keep the sprite's shape, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;
    public bool FillClockwise { get; set; } = true;
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Nine-slice borders (source pixels) for a sliced image; the sprite's declared ones when not set.</summary>
    public SliceBorder? Border { get; set; }

    public override float PreferredWidth => Sprite?.Rect.Width ?? 0;
    public override float PreferredHeight => Sprite?.Rect.Height ?? 0;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite is { } s) RectTransform.SizeDelta = s.Rect.Size;
    }

    static float Aspect(Sprite s) => s.Rect.Height > 0 ? s.Rect.Width / s.Rect.Height : 1f;

    internal override void NoteDrawn(WalkMemory m)
    {
        m.Note(this);
        m.Note(Sprite);
    }

    public override void DrawUi(UiDrawContext ctx)
    {
        var world = RectTransform.WorldRect;
        if (world.Width <= 0 || world.Height <= 0 || !ctx.IsVisible(world)) return;
        var tint = ctx.Tint(Color);
        if (tint.A <= 0) return;
        var dst = ctx.ToScreen(world);
        var g = ctx.Graphics;
        var sprite = Sprite;
        switch (Type)
        {
            case ImageType.Filled:
                DrawFilled(g, sprite, dst, tint);
                break;
            case ImageType.Sliced when sprite != null && (Border ?? DeclaredBorder(sprite)) is { IsZero: false } border:
                g.DrawTextureSliced(_texture, _source, border, dst, tint);
                break;
            default:
                if (sprite is null) g.DrawRectangle(dst, tint);
                else g.DrawTexture(_texture, _source, PreserveAspect ? Fit(dst, Aspect(sprite)) : dst, Vector2.Zero, 0, tint);
                break;
        }
    }

    Sprite? _borderSprite;
    int _borderVersion = -1;
    SliceBorder _declaredBorder;

    /// <summary>The sprite's declared borders, kept until the sprite or the declarations change (PERF: no table lookup per draw).</summary>
    SliceBorder DeclaredBorder(Sprite sprite)
    {
        if (!ReferenceEquals(sprite, _borderSprite) || _borderVersion != SpriteBorders.Version)
        {
            _declaredBorder = SpriteBorders.Get(sprite);
            _borderSprite = sprite;
            _borderVersion = SpriteBorders.Version;
        }
        return _declaredBorder;
    }

    static Rect Fit(Rect r, float aspect)
    {
        if (r.Height <= 0 || aspect <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }

    void DrawFilled(IRenderBackend g, Sprite? sprite, Rect dst, Color tint)
    {
        float f = _fillAmount;
        if (f <= 0) return;
        var src = sprite?.Rect ?? new Rect(0, 0, 1, 1);
        if (FillMethod == FillMethod.Radial360)
        {
            DrawRadial(g, sprite, src, dst, tint, f);
            return;
        }
        Rect d = dst, s = src;
        if (FillMethod == FillMethod.Horizontal)
        {
            d = d with { Width = dst.Width * f };
            s = s with { Width = src.Width * f };
            if (FillOrigin == FillOrigin.Right)
            {
                d = d with { X = dst.XMax - d.Width };
                s = s with { X = src.XMax - s.Width };
            }
        }
        else
        {
            d = d with { Height = dst.Height * f };
            s = s with { Height = src.Height * f };
            if (FillOrigin != FillOrigin.Top) // screen y grows down: a bottom fill keeps the lower part
            {
                d = d with { Y = dst.YMax - d.Height };
                s = s with { Y = src.YMax - s.Height };
            }
        }
        if (sprite is null) g.DrawRectangle(d, tint);
        else g.DrawTexture(sprite.Texture, s, d, Vector2.Zero, 0, tint);
    }

    void DrawRadial(IRenderBackend g, Sprite? sprite, Rect src, Rect dst, Color tint, float f)
    {
        // sweep from the origin edge's middle around the centre; the outline turns only at corners
        float start = FillOrigin switch { FillOrigin.Top => 0f, FillOrigin.Right => 90f, FillOrigin.Bottom => 180f, _ => 270f };
        float end = start + 360f * f * (FillClockwise ? 1 : -1);
        var tex = sprite?.Texture ?? default;
        float tw = MathF.Max(1, tex.Width), th = MathF.Max(1, tex.Height);
        float hw = dst.Width * 0.5f, hh = dst.Height * 0.5f;
        var center = dst.Center;
        Span<Vector2> pts = stackalloc Vector2[8];
        Span<Vector2> uvs = stackalloc Vector2[8];
        int n = 0;
        Add(center, pts, uvs);
        Add(Edge(start), pts, uvs);
        float corner = MathF.Atan2(hw, hh) * Mathx.Rad2Deg; // the top-right corner, in degrees from up
        Span<float> crossed = stackalloc float[8];
        int c = 0;
        float lo = MathF.Min(start, end), hi = MathF.Max(start, end);
        for (int q = -4; q < 8; q++)
        {
            float a = (q >> 2) * 360f + (q & 3) switch { 0 => corner, 1 => 180 - corner, 2 => 180 + corner, _ => 360 - corner };
            if (a > lo && a < hi && c < crossed.Length) crossed[c++] = a;
        }
        var list = crossed[..c];
        list.Sort();
        if (!FillClockwise) list.Reverse();
        foreach (var a in list) Add(Edge(a), pts, uvs);
        Add(Edge(end), pts, uvs);
        Span<Color> colors = stackalloc Color[8];
        colors.Fill(tint);
        Span<int> indices = stackalloc int[18];
        int k = 0;
        for (int i = 1; i + 1 < n; i++)
        {
            indices[k++] = 0;
            indices[k++] = i;
            indices[k++] = i + 1;
        }
        // the world run draws both windings, whichever way the sweep turns
        g.BeginWorld();
        g.DrawTriangles(tex, pts[..n], uvs[..n], colors[..n], indices[..k]);
        g.EndWorld();

        Vector2 Edge(float degrees)
        {
            float r = degrees * Mathx.Deg2Rad;
            var dir = new Vector2(MathF.Sin(r), -MathF.Cos(r));
            float tx = MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue;
            float ty = MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue;
            return center + dir * MathF.Min(tx, ty);
        }

        void Add(Vector2 point, Span<Vector2> p, Span<Vector2> uv)
        {
            if (n >= p.Length) return;
            p[n] = point;
            uv[n] = new Vector2((src.X + (point.X - dst.X) / MathF.Max(1e-6f, dst.Width) * src.Width) / tw,
                                (src.Y + (point.Y - dst.Y) / MathF.Max(1e-6f, dst.Height) * src.Height) / th);
            n++;
        }
    }
}
