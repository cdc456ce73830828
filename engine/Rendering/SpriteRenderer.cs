namespace Engine;

/// <summary>Draws a sprite at its object's transform, tinted by <see cref="Color"/>, optionally mirrored about its pivot.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    internal override bool HasContent => Sprite != null && Color.A > 0;
    internal override Sprite? CurrentSprite => Sprite;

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
