using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The material state last sent to the backend in a world pass. A new state (program variant and
/// uniforms) is sent only when the program or the uniform values change: materials of equal values
/// share one uniform list, so a run of units with materials of their own stays one batch. A draw with
/// a property block sends again when its material, the block or, for shaders that need it, the sprite
/// region changes.
/// </summary>
sealed class MaterialState
{
    Material? _material;
    int _materialVersion;
    MaterialPropertyBlock? _block;
    int _blockVersion;
    Rect _spriteRect;
    TextureHandle _spriteTexture;
    bool _valid;
    // the program and the material uniform list last sent (none after a send with a property block)
    ShaderHandle _sentProgram;
    ShaderUniform[]? _sentUniforms;
    readonly List<ShaderUniform> _uniforms = new();
    readonly Dictionary<string, ShaderHandle> _variants = new(StringComparer.Ordinal);
    readonly HashSet<string> _failed = new(StringComparer.Ordinal);
    IRenderBackend? _backend;
    // the programs materials remember belong to this generation; a new backend or a release starts another
    object _generation = new();

    static readonly string UvRectName = Shader.PropertyName(Shader.PropertyToID("_UvRect"));
    static readonly string TexelSizeName = Shader.PropertyName(Shader.PropertyToID("_TexelSize"));
    const int RectSlots = 2;

    /// <summary>The sprite region uniforms of shaders that need them: its uv rectangle and the texel size of its texture.</summary>
    static void WriteRect(Span<ShaderUniform> into, Sprite sprite)
    {
        var (tl, br) = sprite.Uv;
        into[0] = new ShaderUniform(UvRectName, UniformKind.Vec4, new(tl.X, tl.Y, br.X, br.Y));
        float tw = Math.Max(1, sprite.Texture.Width), th = Math.Max(1, sprite.Texture.Height);
        into[1] = ShaderUniform.Vec2(TexelSizeName, new(1f / tw, 1f / th));
    }

    public void Reset() => _valid = false;

    // PERF: called per draw and nearly always finds nothing changed, so the check is inlined into the pass
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void Apply(IRenderBackend g, Material material, MaterialPropertyBlock? block, Sprite? sprite, RenderContext ctx)
    {
        if (!_valid && !ReferenceEquals(g, _backend)) UseBackend(g);
        bool needsRect = material.Shader.NeedsSpriteRect && sprite != null;
        if (block != null)
        {
            if (_valid && ReferenceEquals(material, _material) && material.Version == _materialVersion &&
                ReferenceEquals(block, _block) && block.Version == _blockVersion &&
                (!needsRect || (sprite!.Rect == _spriteRect && sprite.Texture == _spriteTexture)))
                return;
            SendWithBlock(g, material, block, needsRect ? sprite : null, ctx);
            return;
        }
        var own = material.UniformCache is { } cached && material.UniformCacheVersion == material.Version ? cached : OwnUniforms(material);
        var program = Variant(g, material);
        // a region the program will not read is not sent, so the next unit's frame breaks no batch
        bool rect = needsRect && material.UniformCacheReadsRect;
        if (_valid && ReferenceEquals(own, _sentUniforms) && program == _sentProgram &&
            (!rect || (sprite!.Rect == _spriteRect && sprite.Texture == _spriteTexture)))
            return;
        SendOwn(g, material, own, program, rect ? sprite : null, ctx);
    }

    void UseBackend(IRenderBackend g)
    {
        _variants.Clear();
        _failed.Clear();
        _backend = g;
        _generation = new object();
    }

    /// <summary>A material's own list as it is, its sprite region (when sent) written into the slots kept for it.</summary>
    void SendOwn(IRenderBackend g, Material material, ShaderUniform[] own, ShaderHandle program, Sprite? rect, RenderContext ctx)
    {
        _valid = true;
        _block = null;
        _sentProgram = program;
        _sentUniforms = own;
        int count = own.Length - (material.Shader.NeedsSpriteRect ? RectSlots : 0);
        if (rect != null)
        {
            (_spriteRect, _spriteTexture) = (rect.Rect, rect.Texture);
            WriteRect(own.AsSpan(count), rect);
            count += RectSlots;
        }
        ctx.TextureOverride = default;
        g.SetShader(program, own.AsSpan(0, count));
    }

    void SendWithBlock(IRenderBackend g, Material material, MaterialPropertyBlock block, Sprite? rect, RenderContext ctx)
    {
        _valid = true;
        _material = material;
        _materialVersion = material.Version;
        _block = block;
        _blockVersion = block.Version;
        _sentUniforms = null;
        _uniforms.Clear();
        foreach (var d in material.Shader.Defaults)
        {
            int id = Shader.PropertyToID(d.Name);
            if (!material.HasProperty(id) && !block.HasProperty(id)) _uniforms.Add(d);
        }
        AddValues(material, block);
        AddValues(block, null);
        if (rect != null)
        {
            (_spriteRect, _spriteTexture) = (rect.Rect, rect.Texture);
            _uniforms.Add(default);
            _uniforms.Add(default);
            WriteRect(CollectionsMarshal.AsSpan(_uniforms)[^RectSlots..], rect);
        }
        ctx.TextureOverride = block.GetTexture(Material.MainTexId);
        _sentProgram = Variant(g, material);
        g.SetShader(_sentProgram, CollectionsMarshal.AsSpan(_uniforms));
    }

    /// <summary>
    /// A material's own uniforms (the shader's defaults it leaves unset, then its values, then room for the
    /// sprite region when its shader needs one), rebuilt only when its values change. PERF: with a material
    /// per unit the pass sends hundreds of these a frame; materials of one shader with equal values get one
    /// list, so the pass tells by reference that a material sends what was just sent.
    /// </summary>
    ShaderUniform[] OwnUniforms(Material material)
    {
        var list = new List<ShaderUniform>();
        foreach (var d in material.Shader.Defaults)
            if (!material.HasProperty(Shader.PropertyToID(d.Name))) list.Add(d);
        foreach (var (id, v) in material.Values)
            if (!v.IsTexture) list.Add(Canonical(material.Shader, new ShaderUniform(Shader.PropertyName(id), v.Kind, v.Value)));
        material.UniformCacheReadsRect = ReadsRect(material.Shader, list);
        // one order for one set of values, whichever of them the material set itself
        list.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
        int count = list.Count;
        if (material.Shader.NeedsSpriteRect) list.AddRange([default, default]);
        var key = new UniformList(material.Shader, list.ToArray(), count);
        if (!_shared.TryGetValue(key, out var shared))
        {
            // values that fade run through many lists: start afresh now and then rather than keep them all
            if (_shared.Count >= MaxSharedLists) _shared.Clear();
            _shared.Add(key, shared = key.Uniforms);
        }
        material.UniformCache = shared;
        material.UniformCacheVersion = material.Version;
        return shared;
    }

    const int MaxSharedLists = 1024;
    readonly Dictionary<UniformList, ShaderUniform[]> _shared = new();

    /// <summary>A shader's uniform list up to its sprite-region slots (written per send, so never compared), by exact value.</summary>
    readonly struct UniformList(Shader shader, ShaderUniform[] uniforms, int count) : IEquatable<UniformList>
    {
        public readonly ShaderUniform[] Uniforms = uniforms;

        public bool Equals(UniformList other)
        {
            if (!ReferenceEquals(shader, other.Shader) || count != other.Count) return false;
            for (int i = 0; i < count; i++)
            {
                ref readonly var a = ref Uniforms[i];
                ref readonly var b = ref other.Uniforms[i];
                if (a.Kind != b.Kind || !string.Equals(a.Name, b.Name, StringComparison.Ordinal) || !SameBits(a.Value, b.Value)) return false;
            }
            return true;
        }

        Shader Shader => shader;
        int Count => count;

        static bool SameBits(Vector4 a, Vector4 b) =>
            System.Runtime.CompilerServices.Unsafe.As<Vector4, Int128>(ref a) == System.Runtime.CompilerServices.Unsafe.As<Vector4, Int128>(ref b);

        public override bool Equals(object? obj) => obj is UniformList other && Equals(other);

        public override int GetHashCode()
        {
            var h = new HashCode();
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(shader));
            for (int i = 0; i < count; i++)
            {
                var v = Uniforms[i].Value;
                h.Add(System.Runtime.CompilerServices.Unsafe.As<Vector4, Int128>(ref v));
                h.Add(Uniforms[i].Kind);
            }
            return h.ToHashCode();
        }
    }

    /// <summary>An alpha-weighted colour at alpha 0 or below as clear, the value that draws the same; any other as it is.</summary>
    static ShaderUniform Canonical(Shader shader, ShaderUniform u)
    {
        if (u.Kind != UniformKind.Vec4 || !(u.Value.W <= 0)) return u;
        foreach (var name in shader.AlphaWeighted)
            if (name == u.Name) return u with { Value = Vector4.Zero };
        return u;
    }

    /// <summary>Whether the program reads the sprite region with these values: every gate it names above zero (one not sent counts as on).</summary>
    static bool ReadsRect(Shader shader, List<ShaderUniform> uniforms)
    {
        if (!shader.NeedsSpriteRect) return false;
        foreach (var gate in shader.SpriteRectGates)
            foreach (var u in uniforms)
                if (u.Name == gate && u.Value.X <= 0) return false; // (NaN compares false: kept as on)
        return true;
    }

    void AddValues(MaterialProperties props, MaterialProperties? overriddenBy)
    {
        foreach (var (id, v) in props.Values)
        {
            if (v.IsTexture) continue; // textures bind as the draw's texture, not as uniforms
            if (overriddenBy != null && overriddenBy.HasProperty(id)) continue;
            _uniforms.Add(new ShaderUniform(Shader.PropertyName(id), v.Kind, v.Value));
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    ShaderHandle Variant(IRenderBackend g, Material material)
    {
        // PERF: the material remembers its program while its keywords and this pass's programs stay
        if (ReferenceEquals(material.VariantOwner, _generation) && material.VariantVersion == material.KeywordVersion) return material.VariantHandle;
        return FindVariant(g, material);
    }

    ShaderHandle FindVariant(IRenderBackend g, Material material)
    {
        string key = material.VariantKey;
        if (!_variants.TryGetValue(key, out var h)) h = Compile(g, material, key);
        material.VariantOwner = _generation;
        material.VariantVersion = material.KeywordVersion;
        material.VariantHandle = h;
        return h;
    }

    ShaderHandle Compile(IRenderBackend g, Material material, string key)
    {
        ShaderHandle h = default;
        var shader = material.Shader;
        try
        {
            string vs = ShaderSources.Read(shader.VertexFile), fs = ShaderSources.Read(shader.FragmentFile);
            h = g.LoadShader(Shader.WithDefines(vs, key), Shader.WithDefines(fs, key));
            if (!h.IsValid && _failed.Add(key)) Log.Warning($"Shader '{key}' did not compile; drawing with the plain program");
        }
        catch (IOException e)
        {
            if (_failed.Add(key)) Log.Warning($"Shader '{shader.Name}' sources missing: {e.Message}");
        }
        _variants[key] = h;
        return h;
    }

    public void ReleaseShaders()
    {
        if (_backend != null)
            foreach (var h in _variants.Values)
                if (h.IsValid) _backend.UnloadShader(h);
        _variants.Clear();
        _generation = new object();
        _valid = false;
    }
}

/// <summary>
/// The engine's GLSL files by name from content/shaders: through <see cref="Resources"/>, else from the
/// content folder beside the program (the programs belong to the engine, whatever root a tool points
/// the resources at). Read once per run.
/// </summary>
public static class ShaderSources
{
    public const string Folder = "shaders/";
    static readonly Dictionary<string, string> Cache = new(StringComparer.Ordinal);
    static readonly object Gate = new();

    /// <summary>The source of content/shaders/<paramref name="file"/>; an <see cref="IOException"/> when it is missing.</summary>
    public static string Read(string file)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(file, out var text)) return text;
            string? path = Resources.Resolve(Folder + file, Resources.TextExtensions);
            if (path == null) throw new IOException($"shader file not found: {Folder}{file}");
            text = File.ReadAllText(path);
            Cache[file] = text;
            return text;
        }
    }
}
