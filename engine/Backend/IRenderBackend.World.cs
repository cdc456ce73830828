using System.Numerics;

namespace Engine;

/// <summary>A compiled GPU program owned by the backend. Id 0 is the backend's plain textured-colour program.</summary>
public readonly record struct ShaderHandle(int Id)
{
    public bool IsValid => Id != 0;
}

public enum UniformKind { Float, Int, Vec2, Vec4 }

/// <summary>One uniform value handed to a shader; floats and ints use X only.</summary>
public readonly record struct ShaderUniform(string Name, UniformKind Kind, Vector4 Value)
{
    public static ShaderUniform Float(string name, float v) => new(name, UniformKind.Float, new Vector4(v, 0, 0, 0));
    public static ShaderUniform Int(string name, int v) => new(name, UniformKind.Int, new Vector4(v, 0, 0, 0));
    public static ShaderUniform Vec2(string name, Vector2 v) => new(name, UniformKind.Vec2, new Vector4(v, 0, 0));
    public static ShaderUniform Color(string name, Color c) => new(name, UniformKind.Vec4, new Vector4(c.R, c.G, c.B, c.A));
}

/// <summary>
/// A textured quad already placed in screen pixels. Corners go round the quad (P0 to P3) with their
/// texture coordinates (0..1, v down the image); one colour multiplies the whole quad.
/// </summary>
public struct ScreenQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;
}

/// <summary>
/// World drawing: the world renderer places everything in screen pixels on the CPU (the camera is an
/// orthographic mapping) and hands the backend textured quads and triangle lists under a shader.
/// </summary>
public partial interface IRenderBackend
{
    /// <summary>Compiles a GLSL program; the invalid handle when it does not compile (drawing then uses the plain program).</summary>
    ShaderHandle LoadShader(string vertexSource, string fragmentSource);
    void UnloadShader(ShaderHandle shader);

    /// <summary>Program and uniforms for the draws that follow; the invalid handle selects the plain program.</summary>
    void SetShader(ShaderHandle shader, ReadOnlySpan<ShaderUniform> uniforms);

    /// <summary>Starts and ends a run of world draws (the backend may change blend or cull state in between).</summary>
    void BeginWorld();
    void EndWorld();

    /// <summary>One textured quad; an invalid texture draws flat colour.</summary>
    void DrawQuad(TextureHandle texture, in ScreenQuad quad);

    /// <summary>Indexed triangles in screen pixels with per-vertex colours; uvs may be empty (flat colour).</summary>
    void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices);
}
