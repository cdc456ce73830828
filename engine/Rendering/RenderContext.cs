using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What a renderer draws through during the world pass: the backend, the camera mapping of the pass and
/// scratch buffers reused from frame to frame, so drawing allocates nothing once warmed up.
/// </summary>
public sealed class RenderContext
{
    readonly List<Vector2> _positions = new(256);
    readonly List<Vector2> _uvs = new(256);
    readonly List<Color> _colors = new(256);
    readonly List<int> _indices = new(512);

    public IRenderBackend Backend { get; internal set; } = null!;
    public CameraMapping Mapping { get; internal set; }
    public Camera Camera { get; internal set; } = null!;
    /// <summary>World matrix of the renderer being drawn, as read when the pass collected it.</summary>
    public Matrix4x4 World { get; internal set; }
    /// <summary>"_MainTex" of the draw's property block, when it sets one: it replaces the renderer's texture.</summary>
    internal TextureHandle TextureOverride;

    TextureHandle Pick(TextureHandle t) => TextureOverride.IsValid ? TextureOverride : t;

    /// <summary>A sprite as a quad through the object's world matrix; flips mirror it about its pivot.</summary>
    public void DrawSprite(Sprite sprite, in Matrix4x4 world, Color color, bool flipX = false, bool flipY = false, Vector2? sizeScale = null)
    {
        var (min, max) = sprite.LocalBounds;
        if (sizeScale is { } k) { min *= k; max *= k; }
        DrawSprite(sprite, min, max, Mapping.Compose(world), color, flipX, flipY);
    }

    /// <summary><see cref="DrawSprite(Sprite, in Matrix4x4, Color, bool, bool, Vector2?)"/> through the flat part of the world matrix (see <see cref="CameraMapping.Flat"/>).</summary>
    internal void DrawSprite(Sprite sprite, in Matrix3x2 world, Color color, bool flipX, bool flipY)
    {
        var (min, max) = sprite.LocalBounds;
        DrawSprite(sprite, min, max, Mapping.Compose(world), color, flipX, flipY);
    }

    void DrawSprite(Sprite sprite, Vector2 min, Vector2 max, in Matrix3x2 m, Color color, bool flipX, bool flipY)
    {
        if (flipX) (min.X, max.X) = (-min.X, -max.X);
        if (flipY) (min.Y, max.Y) = (-min.Y, -max.Y);
        var (uvTl, uvBr) = sprite.Uv;
        var q = new ScreenQuad
        {
            // top-left, top-right, bottom-right, bottom-left of the sprite's own image
            P0 = Vector2.Transform(new Vector2(min.X, max.Y), m),
            P1 = Vector2.Transform(new Vector2(max.X, max.Y), m),
            P2 = Vector2.Transform(new Vector2(max.X, min.Y), m),
            P3 = Vector2.Transform(new Vector2(min.X, min.Y), m),
            Uv0 = uvTl,
            Uv1 = new Vector2(uvBr.X, uvTl.Y),
            Uv2 = uvBr,
            Uv3 = new Vector2(uvTl.X, uvBr.Y),
            Color = color,
        };
        Backend.DrawQuad(Pick(sprite.Texture), q);
    }

    /// <summary>A quad given by its four world corners (top-left first, going round) with the texture's full image.</summary>
    public void DrawWorldQuad(TextureHandle texture, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl, Color color)
    {
        var q = new ScreenQuad
        {
            P0 = Mapping.ToScreen(tl), P1 = Mapping.ToScreen(tr), P2 = Mapping.ToScreen(br), P3 = Mapping.ToScreen(bl),
            Uv0 = new(0, 0), Uv1 = new(1, 0), Uv2 = new(1, 1), Uv3 = new(0, 1),
            Color = color,
        };
        Backend.DrawQuad(Pick(texture), q);
    }

    /// <summary>A mesh through a world matrix; uvs follow the mesh's v-up convention and are flipped for the image.</summary>
    public void DrawMesh(Mesh mesh, in Matrix4x4 world, TextureHandle texture, Color tint)
    {
        var verts = mesh.VertexSpan;
        if (verts.Length == 0 || mesh.TriangleSpan.Length < 3) return;
        var m = Mapping.Compose(world);
        _positions.Clear(); _uvs.Clear(); _colors.Clear();
        var colors = mesh.ColorSpan;
        var uvs = mesh.UvSpan;
        bool hasColors = colors.Length == verts.Length, hasUvs = uvs.Length == verts.Length;
        for (int i = 0; i < verts.Length; i++)
        {
            _positions.Add(Vector2.Transform(new Vector2(verts[i].X, verts[i].Y), m));
            _colors.Add(hasColors ? colors[i] * tint : tint);
            if (hasUvs) _uvs.Add(new Vector2(uvs[i].X, 1f - uvs[i].Y));
        }
        Backend.DrawTriangles(Pick(texture), CollectionsMarshal.AsSpan(_positions), CollectionsMarshal.AsSpan(_uvs),
            CollectionsMarshal.AsSpan(_colors), mesh.TriangleSpan);
    }

    /// <summary>Starts a strip of world points, each with a left and right edge point and a colour.</summary>
    internal void BeginStrip()
    {
        _positions.Clear(); _uvs.Clear(); _colors.Clear(); _indices.Clear();
    }

    internal void StripPair(Vector2 left, Vector2 right, Color color)
    {
        int n = _positions.Count;
        _positions.Add(Mapping.ToScreen(left));
        _positions.Add(Mapping.ToScreen(right));
        _colors.Add(color);
        _colors.Add(color);
        if (n >= 2)
        {
            _indices.Add(n - 2); _indices.Add(n - 1); _indices.Add(n + 1);
            _indices.Add(n - 2); _indices.Add(n + 1); _indices.Add(n);
        }
    }

    internal void EndStrip(TextureHandle texture)
    {
        if (_indices.Count == 0) return;
        Backend.DrawTriangles(Pick(texture), CollectionsMarshal.AsSpan(_positions), ReadOnlySpan<Vector2>.Empty,
            CollectionsMarshal.AsSpan(_colors), CollectionsMarshal.AsSpan(_indices));
    }
}
