using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A rich-text label: font by alias, size, colour, outline, alignment, wrapping and overflow, and the
/// tags of <see cref="RichText"/> with inline sprites from a sprite sheet. <see cref="RichText"/> off
/// shows text exactly as given (what players type). The layout is kept until something it depends on changes.
/// </summary>
public sealed class Label : Graphic
{
    string _text = "";
    TextLayoutResult? _layout;
    TextLayoutOptions _layoutKey;
    string? _layoutText;
    bool _layoutMarkup;
    int _layoutVersion;
    List<TextRun>? _runs;
    // PERF: the current layout's pieces copied next to the label, so a draw reads neither the layout nor its list
    TextPiece[] _pieces = [];
    int _pieceCount;
    bool _hasText;

    bool _richText = true;
    string _fontAlias = UiFonts.DefaultAlias;
    float _fontSize = 32;
    bool _bold, _wrap = true;
    float _lineSpacing = 1.15f, _letterSpacing;
    SpriteAtlas? _sprites;

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (value == _text) return;
            _text = value;
            _hasText = value.Length > 0;
            LayoutStamp.Touch(this);
        }
    }

    /// <summary>Markup tags are read (true) or shown as typed (false).</summary>
    public bool RichText { get => _richText; set => LayoutStamp.Set(ref _richText, value, this); }
    public string FontAlias { get => _fontAlias; set => LayoutStamp.Set(ref _fontAlias, value, this); }
    public float FontSize { get => _fontSize; set => LayoutStamp.Set(ref _fontSize, value, this); }
    public bool Bold { get => _bold; set => LayoutStamp.Set(ref _bold, value, this); }
    public HorizontalAlign Alignment { get; set; } = HorizontalAlign.Left;
    public VerticalAlign VerticalAlignment { get; set; } = VerticalAlign.Top;
    public bool Wrap { get => _wrap; set => LayoutStamp.Set(ref _wrap, value, this); }
    public TextOverflow Overflow { get; set; } = TextOverflow.Overflow;
    /// <summary>Line height as a multiple of the line's largest size.</summary>
    public float LineSpacing { get => _lineSpacing; set => LayoutStamp.Set(ref _lineSpacing, value, this); }
    public float LetterSpacing { get => _letterSpacing; set => LayoutStamp.Set(ref _letterSpacing, value, this); }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness in UI units; 0 draws none.</summary>
    public float OutlineWidth { get; set; }
    /// <summary>Atlas of the inline sprites; <see cref="DefaultSprites"/> when not set.</summary>
    public SpriteAtlas? Sprites { get => _sprites; set => LayoutStamp.Set(ref _sprites, value, this); }

    /// <summary>The atlas inline sprite tags use unless a label has its own (the game's icon atlas).</summary>
    public static SpriteAtlas? DefaultSprites { get; set; }
    /// <summary>Characters shown from the start (an inline sprite counts as one); negative shows all. The typewriter drives it.</summary>
    public int MaxVisibleCharacters { get; set; } = -1;

    /// <summary>The layout for the current text and rectangle.</summary>
    public TextLayoutResult CurrentLayout => GetLayout(RectTransform.Size.X, RectTransform.Size.Y, Wrap);

    /// <summary>Characters the text shows (tags taken out; a sprite counts as one).</summary>
    public int VisibleCharacterCount => CurrentLayout.CharCount;

    public override float PreferredWidth => GetLayout(float.MaxValue, float.MaxValue, false).ContentSize.X;
    public override float PreferredHeight => GetLayout(RectTransform.Size.X, float.MaxValue, Wrap).ContentSize.Y;

    /// <summary>The size the text wants when laid out in <paramref name="width"/> (no wrapping when infinite).</summary>
    public Vector2 GetPreferredSize(float width = float.PositiveInfinity)
    {
        bool wrap = Wrap && !float.IsInfinity(width);
        return GetLayout(wrap ? width : float.MaxValue, float.MaxValue, wrap).ContentSize;
    }

    UiSystem? _ui;
    // PERF: the world's UI system, looked up until there is one (a world gets it once and keeps it)
    UiSystem? Ui => _ui ??= GameObject.World.GetSystem<UiSystem>();
    IRenderBackend? Backend => Ui?.Graphics;
    int Version => Ui?.MeasureVersion ?? 0;

    TextLayoutResult GetLayout(float width, float height, bool wrap)
    {
        var key = new TextLayoutOptions(FontSize, FontAlias, Bold, width, wrap, height, Alignment, VerticalAlignment, Overflow,
            LineSpacing, LetterSpacing, Sprites ?? DefaultSprites);
        int version = Version;
        if (_layout != null && key == _layoutKey && ReferenceEquals(_layoutText, _text) && _layoutMarkup == RichText && version == _layoutVersion)
            return _layout;
        if (!ReferenceEquals(_layoutText, _text) || _layoutMarkup != RichText || _runs is null || _layoutKey.Size != FontSize)
            _runs = Engine.UI.RichText.Parse(_text, RichText, FontSize);
        _layout = TextLayouter.Layout(_runs, key, Backend);
        var pieces = _layout.Pieces;
        if (_pieces.Length < pieces.Count) _pieces = new TextPiece[pieces.Count];
        pieces.CopyTo(_pieces);
        // what a longer layout left past the end keeps no strings alive
        if (_pieceCount > pieces.Count) Array.Clear(_pieces, pieces.Count, _pieceCount - pieces.Count);
        _pieceCount = pieces.Count;
        _layoutKey = key;
        _layoutText = _text;
        _layoutMarkup = RichText;
        _layoutVersion = version;
        return _layout;
    }

    internal override void NoteDrawn(WalkMemory m)
    {
        m.Note(this);
        m.Note(_pieces);
        for (int i = 0; i < _pieceCount; i++) m.Note(_pieces[i].Text);
    }

    public override void DrawUi(UiDrawContext ctx)
    {
        if (!_hasText) return;
        var world = RectTransform.WorldRect;
        // text may overflow its rectangle: cull only when it is far outside the clip
        float margin = FontSize * 2 * (RectTransform.Size.Y > 0 ? world.Height / RectTransform.Size.Y : 1);
        if (ctx.Clip is { } clip && !clip.Overlaps(new Rect(world.X - world.Width, world.Y - margin, world.Width * 3, world.Height + margin * 2))) return;
        _ = CurrentLayout; // brings the pieces up to date
        var screen = ctx.ToScreen(world);
        // the canvas scale maps UI units to pixels
        float scale = world.Width > 0 && RectTransform.Size.X > 0 ? world.Width / RectTransform.Size.X : Transform.LossyScale.X;
        var g = ctx.Graphics;
        var baseColor = ctx.Tint(Color);
        if (baseColor.A <= 0) return;
        int visible = MaxVisibleCharacters < 0 ? int.MaxValue : MaxVisibleCharacters;
        var outline = ctx.Tint(OutlineColor) with { A = OutlineColor.A * baseColor.A };
        float ow = OutlineWidth * scale;
        var pieces = _pieces;
        for (int i = 0; i < _pieceCount; i++)
        {
            ref readonly var p = ref pieces[i];
            if (p.FirstChar >= visible) break;
            var pos = new Vector2(screen.X + p.Offset.X * scale, screen.Y + p.Offset.Y * scale);
            float size = p.Size * scale;
            var color = p.Color is { } c ? ctx.Tint(c with { A = c.A * Color.A }) : baseColor;
            if (p.Sprite is { } sprite)
            {
                var dest = new Rect(pos.X, pos.Y, p.SpriteSize.X * scale, p.SpriteSize.Y * scale);
                if (ctx.IsVisible(UiSpace.WorldToScreen(dest, ctx.ScreenHeight)))
                    g.DrawTexture(sprite.Texture, sprite.Rect, dest, Vector2.Zero, 0, Color.White with { A = baseColor.A });
                continue;
            }
            if (p.Sprite is null && p.Text.Length == 0) continue;
            var lineRect = new Rect(pos.X, pos.Y, screen.Width + 1e4f, size * LineSpacing);
            if (!ctx.IsVisible(UiSpace.WorldToScreen(lineRect, ctx.ScreenHeight))) continue;
            var text = p.FirstChar + p.CharCount > visible ? p.Text[..(visible - p.FirstChar)] : p.Text;
            float spacing = LetterSpacing * scale;
            if (ow > 0)
            {
                for (int k = 0; k < 8; k++)
                {
                    var d = Offsets[k] * ow;
                    g.DrawTextRun(text, pos + d, size, spacing, outline, p.Font);
                }
            }
            g.DrawTextRun(text, pos, size, spacing, color, p.Font);
        }
    }

    static readonly Vector2[] Offsets =
    {
        new(-1, -1), new(0, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(0, 1), new(1, 1),
    };
}
