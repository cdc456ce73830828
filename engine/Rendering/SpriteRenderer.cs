namespace Engine;

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="Color"/>, optionally mirrored about its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    Sprite? _sprite;
    Color _color = Color.White;
    bool _flipX, _flipY;

    // PERF: an animator shows a new frame many times a second: the kept copy takes the sprite alone
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            if (Registry is { } r) r.DataOf(this).Sprite = value;
        }
    }

    /// <summary>The bytes of a renderer a new frame reads and writes (the sprite and the registration).</summary>
    internal const int FrameBytes = 192;

    /// <summary>Asks for the line of the render system's copy that a new sprite is written to.</summary>
    internal void PrefetchCopy()
    {
        if (Registry is { } r) r.PrefetchData(RenderSlot);
    }

    public Color Color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            if (Registry is { } r) r.DataOf(this).Color = value;
        }
    }

    public bool FlipX
    {
        get => _flipX;
        set
        {
            if (_flipX == value) return;
            _flipX = value;
            Changed();
        }
    }

    public bool FlipY
    {
        get => _flipY;
        set
        {
            if (_flipY == value) return;
            _flipY = value;
            Changed();
        }
    }

    internal override bool HasContent => Sprite != null && Color.A > 0;
    internal override Sprite? CurrentSprite => Sprite;

    internal override void Describe(ref WorldRenderSystem.RenderData d)
    {
        d.Flat = true;
        d.Sprite = _sprite;
        d.Color = _color;
        d.FlipX = _flipX;
        d.FlipY = _flipY;
    }

    internal override void Render(RenderContext ctx)
    {
        if (Sprite is { } s) ctx.DrawSprite(s, ctx.World, Color, FlipX, FlipY);
    }
}

/// <summary>
/// Limits what sprites show to the inside of a sprite. Kept as a component so game code can find and
/// toggle it; the world renderer does not clip by it.
/// </summary>
public sealed class SpriteMask : Component
{
    public Sprite? Sprite { get; set; }
}
