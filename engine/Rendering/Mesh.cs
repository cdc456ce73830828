using System.Numerics;

namespace Engine;

/// <summary>
/// A run-time triangle mesh: positions (x, y used; z kept), optional vertex colours and uvs (v up, one
/// per vertex) and triangle indices. Lists are copied in, so callers may keep reusing their own buffers.
/// </summary>
public sealed class Mesh
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    Color[] _colors = Array.Empty<Color>();
    Vector2[] _uvs = Array.Empty<Vector2>();
    int[] _triangles = Array.Empty<int>();
    int _vertexCount, _colorCount, _uvCount, _triangleCount;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public int VertexCount => _vertexCount;
    public Rect Bounds { get; private set; }

    public ReadOnlySpan<Vector3> VertexSpan => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Color> ColorSpan => _colors.AsSpan(0, _colorCount);
    public ReadOnlySpan<Vector2> UvSpan => _uvs.AsSpan(0, _uvCount);
    public ReadOnlySpan<int> TriangleSpan => _triangles.AsSpan(0, _triangleCount);

    public Vector3[] Vertices { get => VertexSpan.ToArray(); set => SetVertices(value); }
    public Color[] Colors { get => ColorSpan.ToArray(); set => SetColors(value); }
    public Vector2[] Uv { get => UvSpan.ToArray(); set => SetUVs(value); }
    public int[] Triangles { get => TriangleSpan.ToArray(); set => SetTriangles(value); }

    static void Fill<T>(ref T[] store, ref int count, ReadOnlySpan<T> src)
    {
        if (store.Length < src.Length) store = new T[Math.Max(src.Length, store.Length * 2)];
        src.CopyTo(store);
        count = src.Length;
    }

    public void SetVertices(ReadOnlySpan<Vector3> v) => Fill(ref _vertices, ref _vertexCount, v);
    public void SetVertices(List<Vector3> v) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
    public void SetColors(ReadOnlySpan<Color> c) => Fill(ref _colors, ref _colorCount, c);
    public void SetColors(List<Color> c) => SetColors(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(c));
    public void SetUVs(ReadOnlySpan<Vector2> uv) => Fill(ref _uvs, ref _uvCount, uv);
    public void SetUVs(List<Vector2> uv) => SetUVs(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uv));

    /// <summary>Triangle indices (three per triangle); an index outside the vertices is a caller fault and is refused.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        foreach (int i in indices)
            if (i < 0 || i >= _vertexCount)
                throw new ArgumentOutOfRangeException(nameof(indices), $"mesh '{Name}': index {i} outside {_vertexCount} vertices");
        Fill(ref _triangles, ref _triangleCount, indices[..(indices.Length - indices.Length % 3)]);
    }

    public void SetTriangles(int[] indices, int submesh) => SetTriangles(indices);

    public void Clear()
    {
        _vertexCount = _colorCount = _uvCount = _triangleCount = 0;
        Bounds = default;
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { Bounds = default; return; }
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var v in VertexSpan)
        {
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
        }
        Bounds = Rect.FromMinMax(min, max);
    }

    /// <summary>A mesh of a sprite's quad in world units about its pivot, uvs over its region (v up).</summary>
    public static Mesh FromSprite(Sprite sprite)
    {
        var (min, max) = sprite.LocalBounds;
        var (tl, br) = sprite.Uv;
        var mesh = new Mesh(sprite.Name);
        mesh.SetVertices(new Vector3[] { new(min.X, min.Y, 0), new(max.X, min.Y, 0), new(max.X, max.Y, 0), new(min.X, max.Y, 0) });
        mesh.SetUVs(new Vector2[] { new(tl.X, 1 - br.Y), new(br.X, 1 - br.Y), new(br.X, 1 - tl.Y), new(tl.X, 1 - tl.Y) });
        mesh.SetTriangles(new[] { 0, 2, 1, 0, 3, 2 });
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? SharedMesh { get; set; }
    public Mesh Mesh { get => SharedMesh ??= new Mesh(Name); set => SharedMesh = value; }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> in the world, vertex colours times <see cref="Color"/>.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? _filter;

    public Color Color { get; set; } = Color.White;

    Mesh? CurrentMesh => (_filter is { IsDestroyed: false } ? _filter : _filter = GetComponent<MeshFilter>())?.SharedMesh;

    internal override bool HasContent => CurrentMesh is { VertexCount: > 0 };

    internal override void Render(RenderContext ctx)
    {
        var mesh = CurrentMesh;
        if (mesh == null) return;
        ctx.DrawMesh(mesh, Transform.LocalToWorld, SharedMaterial.GetTexture(Material.MainTexId), Color);
    }
}

/// <summary>
/// A mesh drawn in screen pixels among the screen drawers (UI): vertices through the object's world
/// matrix are pixels, origin top-left, y down; uvs are v down too.
/// </summary>
public sealed class ScreenMeshRenderer : ScreenDrawer
{
    readonly List<Vector2> _positions = new();

    public Mesh? Mesh { get; set; }
    public TextureHandle Texture { get; set; }

    public override void Draw(IRenderBackend g)
    {
        if (Mesh is not { VertexCount: > 0 } mesh) return;
        var m = Transform.LocalToWorld;
        _positions.Clear();
        foreach (var v in mesh.VertexSpan)
        {
            var p = Vector3.Transform(v, m);
            _positions.Add(new Vector2(p.X, p.Y));
        }
        g.DrawTriangles(Texture, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_positions), mesh.UvSpan, mesh.ColorSpan, mesh.TriangleSpan);
    }
}
