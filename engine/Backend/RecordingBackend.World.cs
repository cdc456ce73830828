using System.Numerics;

namespace Engine;

/// <summary>One world draw as the recording backend saw it.</summary>
public readonly record struct RecordedDraw(string Kind, int Texture, int Shader, ScreenQuad Quad, int VertexCount, int IndexCount)
{
    public Vector2 Center => (Quad.P0 + Quad.P1 + Quad.P2 + Quad.P3) * 0.25f;
}

public partial class RecordingBackend
{
    int _nextShader = 1;
    int _drawsFrame = -1;
    int _shader;
    readonly List<RecordedDraw> _draws = new();

    /// <summary>World draws of the current frame (or of every frame when <see cref="ClearEachFrame"/> is off).</summary>
    public IReadOnlyList<RecordedDraw> Draws
    {
        get { SyncFrame(); return _draws; }
    }

    /// <summary>Uniforms last given with each shader change, in order, for tests of material state.</summary>
    public List<(int Shader, ShaderUniform[] Uniforms)> ShaderChanges { get; } = new();

    /// <summary>Sources of every compiled program by handle id.</summary>
    public Dictionary<int, (string Vertex, string Fragment)> Shaders { get; } = new();

    void SyncFrame()
    {
        if (_drawsFrame == FrameCount) return;
        _drawsFrame = FrameCount;
        if (ClearEachFrame) { _draws.Clear(); ShaderChanges.Clear(); }
    }

    public ShaderHandle LoadShader(string vertexSource, string fragmentSource)
    {
        int id = _nextShader++;
        Shaders[id] = (vertexSource, fragmentSource);
        return new ShaderHandle(id);
    }

    public void UnloadShader(ShaderHandle shader) => Shaders.Remove(shader.Id);

    public void SetShader(ShaderHandle shader, ReadOnlySpan<ShaderUniform> uniforms)
    {
        SyncFrame();
        _shader = shader.Id;
        ShaderChanges.Add((shader.Id, uniforms.ToArray()));
    }

    public void BeginWorld() { SyncFrame(); _shader = 0; Rec($"BeginWorld"); }
    public void EndWorld() => Rec($"EndWorld");

    public void DrawQuad(TextureHandle texture, in ScreenQuad quad)
    {
        SyncFrame();
        _draws.Add(new RecordedDraw("Quad", texture.Id, _shader, quad, 4, 6));
    }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        SyncFrame();
        var q = new ScreenQuad();
        if (positions.Length > 0)
        {
            // keep the bounds, so a test can tell where a mesh landed
            Vector2 min = positions[0], max = positions[0];
            foreach (var p in positions) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
            q.P0 = min; q.P1 = new(max.X, min.Y); q.P2 = max; q.P3 = new(min.X, max.Y);
        }
        if (colors.Length > 0) q.Color = colors[0];
        _draws.Add(new RecordedDraw("Triangles", texture.Id, _shader, q, positions.Length, indices.Length));
    }
}
