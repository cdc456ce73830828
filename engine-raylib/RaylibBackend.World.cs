using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backend.Raylib;

public sealed partial class RaylibBackend
{
    const int RlTriangles = 0x0004;
    const int RlQuads = 0x0007;

    readonly Dictionary<int, Raylib_cs.Shader> _shaders = new();
    // PERF: GL keeps a program's uniform values while it is switched away, so a value already sent to it
    // is not sent again; with a material per unit most switches change the program and nothing else
    readonly Dictionary<int, ProgramUniforms> _programUniforms = new();
    int _activeShader;

    public ShaderHandle LoadShader(string vertexSource, string fragmentSource)
    {
        var s = RL.LoadShaderFromMemory(vertexSource, fragmentSource);
        // a program that fails to compile comes back as the default one: report it as invalid
        if (s.Id == 0 || s.Id == Rlgl.GetShaderIdDefault()) return default;
        _shaders[(int)s.Id] = s;
        return new ShaderHandle((int)s.Id);
    }

    public void UnloadShader(ShaderHandle shader)
    {
        if (!_shaders.Remove(shader.Id, out var s)) return;
        _programUniforms.Remove(shader.Id);
        if (_lastProgramId == shader.Id) (_lastProgramId, _lastTable) = (0, null);
        if (_activeShader == shader.Id) { Rlgl.DrawRenderBatchActive(); RL.EndShaderMode(); _activeShader = 0; }
        RL.UnloadShader(s);
    }

    // PERF: the program last asked for and its uniform table, so a run of materials on one program (a
    // crowd of units, each with its own material) looks neither up again
    int _lastProgramId;
    Raylib_cs.Shader _lastProgram;
    ProgramUniforms? _lastTable;

    public unsafe void SetShader(ShaderHandle shader, ReadOnlySpan<ShaderUniform> uniforms)
    {
        Raylib_cs.Shader s;
        ProgramUniforms? table;
        if (shader.Id != 0 && shader.Id == _lastProgramId) { s = _lastProgram; table = _lastTable!; }
        else if (!_shaders.TryGetValue(shader.Id, out s))
        {
            // pending vertices were meant for the previous program: draw them first
            Rlgl.DrawRenderBatchActive();
            if (_activeShader != 0) RL.EndShaderMode();
            _activeShader = 0;
            return;
        }
        else
        {
            if (!_programUniforms.TryGetValue(shader.Id, out table))
                _programUniforms[shader.Id] = table = new ProgramUniforms();
            (_lastProgramId, _lastProgram, _lastTable) = (shader.Id, s, table);
        }
        // pending vertices were drawn with the old program and values: draw them before either changes
        bool flushed = false;
        if (_activeShader != shader.Id)
        {
            Rlgl.DrawRenderBatchActive();
            flushed = true;
            RL.BeginShaderMode(s);
            _activeShader = shader.Id;
        }
        for (int k = 0; k < uniforms.Length; k++)
        {
            ref readonly var u = ref uniforms[k];
            ref var slot = ref table.Find(s, u.Name, k);
            if (slot.Location < 0) continue;
            var v = u.Value;
            if (slot.Sent && slot.Kind == u.Kind && slot.Value == v) continue;
            if (!flushed) { Rlgl.DrawRenderBatchActive(); flushed = true; }
            slot.Sent = true;
            slot.Kind = u.Kind;
            slot.Value = v;
            switch (u.Kind)
            {
                case UniformKind.Float: RL.SetShaderValue(s, slot.Location, &v.X, ShaderUniformDataType.Float); break;
                case UniformKind.Int:
                    int i = (int)v.X;
                    RL.SetShaderValue(s, slot.Location, &i, ShaderUniformDataType.Int);
                    break;
                case UniformKind.Vec2: RL.SetShaderValue(s, slot.Location, &v, ShaderUniformDataType.Vec2); break;
                default: RL.SetShaderValue(s, slot.Location, &v, ShaderUniformDataType.Vec4); break;
            }
        }
    }

    /// <summary>One program's uniforms: each name's location and the value it last got.</summary>
    sealed class ProgramUniforms
    {
        public struct Slot
        {
            public string Name;
            public int Location;
            public bool Sent;
            public UniformKind Kind;
            public System.Numerics.Vector4 Value;
        }

        Slot[] _slots = new Slot[8];
        int _count;

        /// <summary>The slot for <paramref name="name"/>; a program's uniforms mostly come in the same order, so the <paramref name="hint"/>th is tried first.</summary>
        public ref Slot Find(Raylib_cs.Shader program, string name, int hint)
        {
            if (hint < _count && ReferenceEquals(_slots[hint].Name, name)) return ref _slots[hint];
            for (int i = 0; i < _count; i++)
                if (string.Equals(_slots[i].Name, name, StringComparison.Ordinal)) return ref _slots[i];
            if (_count == _slots.Length) Array.Resize(ref _slots, _count * 2);
            _slots[_count] = new Slot { Name = name, Location = RL.GetShaderLocation(program, name) };
            return ref _slots[_count++];
        }
    }

    public void BeginWorld()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // mirrored sprites turn their winding over
    }

    public void EndWorld()
    {
        Rlgl.DrawRenderBatchActive();
        if (_activeShader != 0) { RL.EndShaderMode(); _activeShader = 0; }
        Rlgl.EnableBackfaceCulling();
    }

    // PERF: runs of sprites share a texture; the last one looked up saves a lookup per quad
    int _quadTextureId;
    Texture2D _quadTexture;

    bool QuadTexture(int id, out Texture2D tex)
    {
        if (id == _quadTextureId && id != 0) { tex = _quadTexture; return true; }
        if (!_textures.TryGetValue(id, out tex)) return false;
        _quadTextureId = id;
        _quadTexture = tex;
        return true;
    }

    uint TextureId(TextureHandle t) =>
        _textures.TryGetValue(t.Id, out var tex) ? tex.Id : Rlgl.GetTextureIdDefault();

    public void DrawQuad(TextureHandle texture, in ScreenQuad q)
    {
        // PERF: an upright quad (mirrored or not) is one native call instead of a dozen
        if (q.P0.Y == q.P1.Y && q.P2.Y == q.P3.Y && q.P0.X == q.P3.X && q.P1.X == q.P2.X &&
            QuadTexture(texture.Id, out var tex))
        {
            float w = q.P1.X - q.P0.X, h = q.P3.Y - q.P0.Y;
            var src = new Rectangle(q.Uv0.X * tex.Width, q.Uv0.Y * tex.Height,
                (q.Uv1.X - q.Uv0.X) * tex.Width, (q.Uv3.Y - q.Uv0.Y) * tex.Height);
            if (w < 0) src.Width = -src.Width;   // drawn mirrored: flip the source instead
            if (h < 0) src.Height = -src.Height;
            var dest = new Rectangle(Math.Min(q.P0.X, q.P1.X), Math.Min(q.P0.Y, q.P3.Y), Math.Abs(w), Math.Abs(h));
            RL.DrawTexturePro(tex, src, dest, Vector2.Zero, 0, C(q.Color));
            return;
        }
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(TextureId(texture));
        Rlgl.Begin(RlQuads);
        var (r, g, b, a) = q.Color.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(q.Uv0.X, q.Uv0.Y); Rlgl.Vertex2f(q.P0.X, q.P0.Y);
        Rlgl.TexCoord2f(q.Uv3.X, q.Uv3.Y); Rlgl.Vertex2f(q.P3.X, q.P3.Y);
        Rlgl.TexCoord2f(q.Uv2.X, q.Uv2.Y); Rlgl.Vertex2f(q.P2.X, q.P2.Y);
        Rlgl.TexCoord2f(q.Uv1.X, q.Uv1.Y); Rlgl.Vertex2f(q.P1.X, q.P1.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTriangles(TextureHandle texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs,
        ReadOnlySpan<Color> colors, ReadOnlySpan<int> indices)
    {
        bool hasUv = uvs.Length >= positions.Length;
        bool hasColor = colors.Length >= positions.Length;
        Rlgl.SetTexture(TextureId(texture));
        for (int start = 0; start + 2 < indices.Length; start += 3)
        {
            // one triangle at a time keeps the batch limit check simple for meshes of any size
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin(RlTriangles);
            for (int k = 0; k < 3; k++)
            {
                int i = indices[start + k];
                if ((uint)i >= (uint)positions.Length) i = 0;
                var (r, g, b, a) = hasColor ? colors[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
                Rlgl.Color4ub(r, g, b, a);
                if (hasUv) Rlgl.TexCoord2f(uvs[i].X, uvs[i].Y);
                Rlgl.Vertex2f(positions[i].X, positions[i].Y);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }
}
