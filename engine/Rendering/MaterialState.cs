using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The material state last sent to the backend in a world pass. A new state (program variant and
/// uniforms) is sent only when the material, its values, the property block or, for shaders that need
/// it, the sprite region changes.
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
        bool needsRect = material.Shader.NeedsSpriteRect && sprite != null;
        if (_valid && ReferenceEquals(material, _material) && material.Version == _materialVersion &&
            ReferenceEquals(block, _block) && (block?.Version ?? 0) == _blockVersion &&
            (!needsRect || (sprite!.Rect == _spriteRect && sprite.Texture == _spriteTexture)))
            return;
        Send(g, material, block, sprite, needsRect, ctx);
    }

    void Send(IRenderBackend g, Material material, MaterialPropertyBlock? block, Sprite? sprite, bool needsRect, RenderContext ctx)
    {
        if (!ReferenceEquals(g, _backend)) { _variants.Clear(); _failed.Clear(); _backend = g; _generation = new object(); }
        _valid = true;
        _material = material;
        _materialVersion = material.Version;
        _block = block;
        _blockVersion = block?.Version ?? 0;
        if (needsRect) { _spriteRect = sprite!.Rect; _spriteTexture = sprite.Texture; }

        if (block == null)
        {
            // PERF: the material's own list is sent as it is, its sprite region written into the slots kept for it
            var own = OwnUniforms(material);
            int count = own.Length - (material.Shader.NeedsSpriteRect ? RectSlots : 0);
            // PERF: a region the program will not read is not sent, so the next unit's frame breaks no batch
            if (needsRect && material.UniformCacheReadsRect)
            {
                WriteRect(own.AsSpan(count), sprite!);
                count += RectSlots;
            }
            ctx.TextureOverride = default;
            g.SetShader(Variant(g, material), own.AsSpan(0, count));
            return;
        }
        _uniforms.Clear();
        foreach (var d in material.Shader.Defaults)
        {
            int id = Shader.PropertyToID(d.Name);
            if (!material.HasProperty(id) && !block.HasProperty(id)) _uniforms.Add(d);
        }
        AddValues(material, block);
        AddValues(block, null);
        if (needsRect)
        {
            _uniforms.Add(default);
            _uniforms.Add(default);
            WriteRect(CollectionsMarshal.AsSpan(_uniforms)[^RectSlots..], sprite!);
        }
        ctx.TextureOverride = block.GetTexture(Material.MainTexId);
        g.SetShader(Variant(g, material), CollectionsMarshal.AsSpan(_uniforms));
    }

    /// <summary>
    /// A material's own uniforms (the shader's defaults it leaves unset, then its values, then room for the
    /// sprite region when its shader needs one), rebuilt only when its values change. PERF: with a material
    /// per unit the pass sends hundreds of these a frame.
    /// </summary>
    static ShaderUniform[] OwnUniforms(Material material)
    {
        if (material.UniformCache is { } cached && material.UniformCacheVersion == material.Version) return cached;
        var list = new List<ShaderUniform>();
        foreach (var d in material.Shader.Defaults)
            if (!material.HasProperty(Shader.PropertyToID(d.Name))) list.Add(d);
        foreach (var (id, v) in material.Values)
            if (!v.IsTexture) list.Add(Canonical(material.Shader, new ShaderUniform(Shader.PropertyName(id), v.Kind, v.Value)));
        material.UniformCacheReadsRect = ReadsRect(material.Shader, list);
        if (material.Shader.NeedsSpriteRect) list.AddRange([default, default]);
        material.UniformCache = list.ToArray();
        material.UniformCacheVersion = material.Version;
        return material.UniformCache;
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

    ShaderHandle Variant(IRenderBackend g, Material material)
    {
        // PERF: the material remembers its program while its keywords and this pass's programs stay
        if (ReferenceEquals(material.VariantOwner, _generation) && material.VariantVersion == material.KeywordVersion) return material.VariantHandle;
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
