using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>
/// A run-time mesh drawn among the UI graphics in hierarchy order, in its own object's space (UI units,
/// y up, through the object's world matrix). Vertex colours times <see cref="Graphic.Color"/>; the
/// texture, when set, by the mesh's uvs (v up). Takes no pointer hits unless asked to.
/// </summary>
public sealed class MeshGraphic : Graphic
{
    readonly List<Vector2> _positions = new(256);
    readonly List<Vector2> _uvs = new(256);
    readonly List<Color> _colors = new(256);

    public MeshGraphic() => RaycastTarget = false;

    public Mesh? Mesh { get; set; }
    public TextureHandle Texture { get; set; }
    /// <summary>The material the mesh is meant to draw with; the UI pass draws vertex colours with the plain program.</summary>
    public Material? Material { get; set; }

    public override void DrawUi(UiDrawContext ctx)
    {
        if (Mesh is not { VertexCount: > 0 } mesh || mesh.TriangleSpan.Length < 3) return;
        var tint = ctx.Tint(Color);
        if (tint.A <= 0) return;
        var m = Transform.LocalToWorld;
        var verts = mesh.VertexSpan;
        var colors = mesh.ColorSpan;
        var uvs = mesh.UvSpan;
        bool hasColors = colors.Length == verts.Length, hasUvs = uvs.Length == verts.Length;
        _positions.Clear(); _uvs.Clear(); _colors.Clear();
        for (int i = 0; i < verts.Length; i++)
        {
            var p = Vector3.Transform(verts[i], m);
            _positions.Add(UiSpace.WorldToScreen(new Vector2(p.X, p.Y), ctx.ScreenHeight));
            _colors.Add(hasColors ? colors[i] * tint : tint);
            if (hasUvs) _uvs.Add(new Vector2(uvs[i].X, 1f - uvs[i].Y));
        }
        // the world run draws both windings, as a mesh built in y-up space turns over on the y-down screen
        var g = ctx.Graphics;
        g.BeginWorld();
        g.DrawTriangles(Texture, CollectionsMarshal.AsSpan(_positions), CollectionsMarshal.AsSpan(_uvs),
            CollectionsMarshal.AsSpan(_colors), mesh.TriangleSpan);
        g.EndWorld();
    }
}
