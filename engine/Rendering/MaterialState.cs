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
    SharedUniforms? _sentUniforms;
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
        SendOwn(g, own, program, rect ? sprite : null, ctx);
    }

    void UseBackend(IRenderBackend g)
    {
        _variants.Clear();
        _failed.Clear();
        _backend = g;
        _generation = new object();
    }

    /// <summary>A material's own list as it is, or with its sprite region after it when the program reads that.</summary>
    void SendOwn(IRenderBackend g, SharedUniforms own, ShaderHandle program, Sprite? rect, RenderContext ctx)
    {
        // a list let go by a sweep while a material still held it is shared again
        if (own.LastSent < _sweep - 1) _shared.Add(own);
        own.LastSent = _sweep;
        _valid = true;
        _block = null;
        _sentProgram = program;
        _sentUniforms = own;
        ctx.TextureOverride = default;
        if (rect == null)
        {
            g.SetShader(program, own.Uniforms);
            return;
        }
        // the shared list is never written: the region goes after a copy of it
        (_spriteRect, _spriteTexture) = (rect.Rect, rect.Texture);
        _uniforms.Clear();
        _uniforms.AddRange(own.Uniforms);
        _uniforms.Add(default);
        _uniforms.Add(default);
        WriteRect(CollectionsMarshal.AsSpan(_uniforms)[^RectSlots..], rect);
        g.SetShader(program, CollectionsMarshal.AsSpan(_uniforms));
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
    /// A material's own uniforms (the shader's defaults it leaves unset, then its values, in name order),
    /// rebuilt only when its values change. PERF: with
    /// a material per unit the pass sends hundreds of these a frame; materials of one shader with equal values
    /// get one list, so the pass tells by reference that a material sends what was just sent. A value change
    /// that keeps the material's set of properties (a fading flash) rewrites the values in the order of the
    /// list it holds, finds an equal list without making one, and else rewrites the material's list in place
    /// when no other material holds it.
    /// </summary>
    SharedUniforms OwnUniforms(Material material)
    {
        // the order of the list the material holds fits it unless a property came or went (or that list
        // was made by a material with other properties set)
        var layout = material.UniformCache?.Layout;
        ShaderUniform[] values;
        if (layout == null || !layout.Fill(material, values = Scratch(layout.Length)))
            layout = KeptLayout(material, out values);
        material.UniformCacheReadsRect = layout.ReadsRect(values);
        var shared = Find(material.UniformCache, layout, values);
        var old = material.UniformCache;
        if (!ReferenceEquals(old, shared))
        {
            // a list left by its last holder stays kept until a sweep: the next unit whose flash fades
            // through the same values finds it
            shared.Holders++;
            if (old != null) old.Holders--;
            material.UniformCache = shared;
        }
        material.UniformCacheVersion = material.Version;
        return shared;
    }

    /// <summary>The list of these values: the one kept for them, else the material's own rewritten when it alone holds it, else a new one.</summary>
    SharedUniforms Find(SharedUniforms? current, UniformLayout layout, ShaderUniform[] values)
    {
        var shader = layout.Shader;
        _probe.Use(shader, values);
        if (_shared.TryGetValue(_probe, out var shared)) return shared;
        if (current is { Holders: 1 } && current.Owner == this && ReferenceEquals(current.Shader, shader) &&
            current.Uniforms.Length == values.Length && !(_valid && ReferenceEquals(current, _sentUniforms)))
        {
            Forget(current);
            current.Use(shader, values);
            current.Layout = layout;
            _shared.Add(current);
            current.LastSent = _sweep;
            return current;
        }
        if (_shared.Count >= _sweepAt) Sweep();
        var own = new ShaderUniform[values.Length];
        values.CopyTo(own, 0);
        var made = new SharedUniforms(shader, own) { LastSent = _sweep, Owner = this, Layout = layout };
        _shared.Add(made);
        return made;
    }

    /// <summary>Takes a list out of the kept ones, and only that list: an equal one kept after a sweep stays.</summary>
    void Forget(SharedUniforms list)
    {
        if (_shared.TryGetValue(list, out var kept) && ReferenceEquals(kept, list)) _shared.Remove(list);
    }

    ShaderUniform[] Scratch(int length)
    {
        if (length >= _scratchBySize.Length) return new ShaderUniform[length];
        return _scratchBySize[length] ??= new ShaderUniform[length];
    }

    /// <summary>The kept order that fits the material, its values filled in; a new one when none does.</summary>
    UniformLayout KeptLayout(Material material, out ShaderUniform[] values)
    {
        foreach (var kept in _layouts)
            if (ReferenceEquals(kept.Shader, material.Shader) && kept.Fill(material, values = Scratch(kept.Length))) return kept;
        var made = Layout(material);
        made.Fill(material, values = Scratch(made.Length));
        return made;
    }

    /// <summary>Where each of a material's uniforms comes from, in the order they are sent; one for materials of equal shape.</summary>
    UniformLayout Layout(Material material)
    {
        var shader = material.Shader;
        var list = _scratch;
        list.Clear();
        var defaults = shader.Defaults;
        for (int i = 0; i < defaults.Count; i++)
            if (!material.HasProperty(shader.DefaultIds[i])) list.Add(new UniformLayout.Entry(defaults[i], -1, 0, false));
        var slots = material.Slots;
        for (int i = 0; i < slots.Length; i++)
            if (!slots[i].Value.IsTexture)
            {
                string name = Shader.PropertyName(slots[i].Id);
                list.Add(new UniformLayout.Entry(new ShaderUniform(name, default, default), i, slots[i].Id, shader.AlphaWeighted.Contains(name)));
            }
        // one order for one set of values, whichever of them the material set itself
        // (each name comes once: a default only where the material leaves it unset)
        CollectionsMarshal.AsSpan(list).Sort(static (a, b) => string.CompareOrdinal(a.Uniform.Name, b.Uniform.Name));
        foreach (var kept in _layouts)
            if (kept.Is(shader, CollectionsMarshal.AsSpan(list))) return kept;
        var made = new UniformLayout(shader, list.ToArray());
        if (_layouts.Count < MaxLayouts) _layouts.Add(made);
        return made;
    }

    readonly List<UniformLayout.Entry> _scratch = new();
    readonly List<UniformLayout> _layouts = new();
    const int MaxLayouts = 64;
    readonly ShaderUniform[]?[] _scratchBySize = new ShaderUniform[]?[16];
    readonly SharedUniforms _probe = new(null!, []);
    readonly HashSet<SharedUniforms> _shared = new();
    /// <summary>Uniform lists kept for sharing, for tests.</summary>
    internal int SharedLists => _shared.Count;
    int _sweep;
    int _sweepAt = 1024;

    /// <summary>
    /// Values that fade run through many lists: now and then the lists not sent since the last sweep are let
    /// go (a material still holding one puts it back when it sends it), so the ones in use stay shared.
    /// </summary>
    void Sweep()
    {
        int before = _sweep;
        _shared.RemoveWhere(u => u.LastSent < before);
        _sweep++;
        if (_shared.Count >= _sweepAt / 4 * 3) _sweepAt *= 2; // most still in use: room for more
    }

    void AddValues(MaterialProperties props, MaterialProperties? overriddenBy)
    {
        foreach (ref readonly var slot in props.Slots)
        {
            if (slot.Value.IsTexture) continue; // textures bind as the draw's texture, not as uniforms
            if (overriddenBy != null && overriddenBy.HasProperty(slot.Id)) continue;
            _uniforms.Add(new ShaderUniform(Shader.PropertyName(slot.Id), slot.Value.Kind, slot.Value.Value));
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

/// <summary>
/// A material's uniforms as the world pass sends them, one instance for every material of one shader
/// with these values: equal by shader and exact values. Never written while other materials hold it
/// or while it is kept under its values.
/// </summary>
sealed class SharedUniforms : IEquatable<SharedUniforms>
{
    public Shader Shader { get; private set; }
    public ShaderUniform[] Uniforms { get; private set; }
    int _hash;
    /// <summary>The sweep of the pass's shared lists in which this was last sent.</summary>
    public int LastSent;
    /// <summary>The materials whose kept uniforms this is.</summary>
    public int Holders;
    /// <summary>The pass state that made it, the only one that may rewrite it.</summary>
    public MaterialState? Owner;
    /// <summary>The order the material that made it reads its values in; another holding it checks it fits.</summary>
    public UniformLayout? Layout;

    public SharedUniforms(Shader shader, ShaderUniform[] uniforms)
    {
        Shader = shader;
        Uniforms = uniforms;
        _hash = Hash(shader, uniforms);
    }

    /// <summary>Takes these values: as the list itself (a lookup key), or copied into its own of the same length.</summary>
    public void Use(Shader shader, ShaderUniform[] uniforms)
    {
        Shader = shader;
        if (Owner == null) Uniforms = uniforms;
        else uniforms.CopyTo(Uniforms, 0);
        _hash = Hash(shader, uniforms);
    }

    static int Hash(Shader? shader, ShaderUniform[] uniforms)
    {
        var h = new HashCode();
        h.Add(shader == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(shader));
        foreach (var u in uniforms)
        {
            h.Add(Bits(u.Value));
            h.Add(u.Kind);
        }
        return h.ToHashCode();
    }

    static Int128 Bits(Vector4 v) => System.Runtime.CompilerServices.Unsafe.As<Vector4, Int128>(ref v);

    public bool Equals(SharedUniforms? other)
    {
        if (other is null || !ReferenceEquals(Shader, other.Shader) || Uniforms.Length != other.Uniforms.Length || _hash != other._hash) return false;
        for (int i = 0; i < Uniforms.Length; i++)
        {
            ref readonly var a = ref Uniforms[i];
            ref readonly var b = ref other.Uniforms[i];
            if (a.Kind != b.Kind || !string.Equals(a.Name, b.Name, StringComparison.Ordinal) || Bits(a.Value) != Bits(b.Value)) return false;
        }
        return true;
    }

    public override bool Equals(object? obj) => Equals(obj as SharedUniforms);
    public override int GetHashCode() => _hash;
}

/// <summary>
/// Where each uniform of a material comes from, in the order the pass sends them: a shader default the
/// material leaves unset, or one of its values. Fits every material with these properties in this order.
/// </summary>
sealed class UniformLayout
{
    /// <summary>A default as it stands (at -1), or the name of a value with its place and id among the material's; faded: an alpha-weighted colour.</summary>
    public readonly record struct Entry(ShaderUniform Uniform, int At, int Id, bool Faded);

    public readonly Shader Shader;
    readonly Entry[] _entries;
    readonly int[] _gates; // where the program's sprite-region gates are
    readonly int _values; // how many of the entries are the material's values

    public UniformLayout(Shader shader, Entry[] entries)
    {
        Shader = shader;
        _entries = entries;
        foreach (var e in entries)
            if (e.At >= 0) _values++;
        var gates = new List<int>();
        foreach (var gate in shader.SpriteRectGates)
            for (int i = 0; i < entries.Length; i++)
                if (entries[i].Uniform.Name == gate) gates.Add(i);
        _gates = gates.ToArray();
    }

    public int Length => _entries.Length;

    public bool Is(Shader shader, ReadOnlySpan<Entry> entries) => ReferenceEquals(shader, Shader) && entries.SequenceEqual(_entries);

    /// <summary>
    /// The material's uniforms as sent; false, with nothing meant, when the material's properties are not the
    /// ones this order was made for. An alpha-weighted colour at alpha 0 or below goes as clear, the value
    /// that draws the same, so faded flashes of any colour share a list.
    /// </summary>
    public bool Fill(Material material, ShaderUniform[] into)
    {
        var values = material.Slots;
        int count = 0;
        foreach (ref readonly var slot in values)
            if (!slot.Value.IsTexture) count++;
        if (count != _values) return false;
        var entries = _entries;
        for (int i = 0; i < entries.Length; i++)
        {
            ref readonly var e = ref entries[i];
            if (e.At < 0)
            {
                into[i] = e.Uniform;
                continue;
            }
            if ((uint)e.At >= (uint)values.Length || values[e.At].Id != e.Id || values[e.At].Value.IsTexture) return false;
            ref readonly var v = ref values[e.At].Value;
            var value = v.Value;
            if (e.Faded && v.Kind == UniformKind.Vec4 && value.W <= 0) value = Vector4.Zero;
            into[i] = new ShaderUniform(e.Uniform.Name, v.Kind, value);
        }
        return true;
    }

    /// <summary>Whether the program reads the sprite region with these values: every gate it names above zero (one not sent counts as on).</summary>
    public bool ReadsRect(ShaderUniform[] values)
    {
        if (!Shader.NeedsSpriteRect) return false;
        foreach (int i in _gates)
            if (values[i].Value.X <= 0) return false; // (NaN compares false: kept as on)
        return true;
    }
}
