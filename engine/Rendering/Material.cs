using System.Numerics;

namespace Engine;

/// <summary>A property value of a material or a property block.</summary>
public readonly record struct MaterialValue(UniformKind Kind, Vector4 Value, TextureHandle Texture = default, bool IsTexture = false);

/// <summary>
/// Property values by id (see <see cref="Shader.PropertyToID"/>): floats, ints, colours and textures.
/// The version moves on every change so the renderer can keep the last uniforms it built.
/// PERF: a material holds a handful of values, kept in one small array in the order they were first set
/// and found by a walk over it: a unit's flash writes one every frame and the world pass reads them all,
/// each a line or two of one object instead of a table's three.
/// </summary>
public class MaterialProperties
{
    internal struct Slot
    {
        public int Id;
        public MaterialValue Value;
    }

    // exactly as long as the values, with no count beside it: values come when a material is set up, and
    // the world pass reads a material's fields after these every draw, within the lines it fetches ahead
    Slot[] _slots = [];

    public int Version { get; private set; }
    /// <summary>The values in the order they were first set; a value keeps its place until they are cleared.</summary>
    internal ReadOnlySpan<Slot> Slots => _slots;
    public int Count => _slots.Length;

    protected void Touch() => Version++;

    int IndexOf(int id)
    {
        var slots = _slots;
        for (int i = 0; i < slots.Length; i++)
            if (slots[i].Id == id) return i;
        return -1;
    }

    void Set(int id, MaterialValue v)
    {
        int at = IndexOf(id);
        if (at >= 0)
        {
            ref var slot = ref _slots[at].Value;
            if (slot == v) return;
            slot = v;
        }
        else
        {
            Array.Resize(ref _slots, _slots.Length + 1);
            _slots[^1] = new Slot { Id = id, Value = v };
        }
        Touch();
    }

    public void SetFloat(int id, float v) => Set(id, new MaterialValue(UniformKind.Float, new Vector4(v, 0, 0, 0)));
    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    public void SetInt(int id, int v) => Set(id, new MaterialValue(UniformKind.Int, new Vector4(v, 0, 0, 0)));
    public void SetInt(string name, int v) => SetInt(Shader.PropertyToID(name), v);
    public void SetColor(int id, Color c) => Set(id, new MaterialValue(UniformKind.Vec4, new Vector4(c.R, c.G, c.B, c.A)));
    public void SetColor(string name, Color c) => SetColor(Shader.PropertyToID(name), c);
    public void SetVector(int id, Vector4 v) => Set(id, new MaterialValue(UniformKind.Vec4, v));
    public void SetVector(string name, Vector4 v) => SetVector(Shader.PropertyToID(name), v);
    public void SetTexture(int id, TextureHandle t) => Set(id, new MaterialValue(UniformKind.Int, default, t, true));
    public void SetTexture(string name, TextureHandle t) => SetTexture(Shader.PropertyToID(name), t);

    public bool HasProperty(int id) => IndexOf(id) >= 0;
    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    bool TryGet(int id, out MaterialValue v)
    {
        int at = IndexOf(id);
        v = at >= 0 ? _slots[at].Value : default;
        return at >= 0;
    }

    public float GetFloat(int id) => TryGet(id, out var v) ? v.Value.X : 0f;
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public int GetInt(int id) => TryGet(id, out var v) ? (int)v.Value.X : 0;
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public Color GetColor(int id) => TryGet(id, out var v) ? new Color(v.Value.X, v.Value.Y, v.Value.Z, v.Value.W) : Color.Clear;
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public TextureHandle GetTexture(int id) => TryGet(id, out var v) && v.IsTexture ? v.Texture : default;
    public TextureHandle GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public void Clear()
    {
        if (_slots.Length == 0) return;
        _slots = [];
        Touch();
    }

    protected void CopyFrom(MaterialProperties other)
    {
        if (_slots.Length == 0) _slots = other._slots.AsSpan().ToArray();
        else foreach (ref readonly var slot in other.Slots) Set(slot.Id, slot.Value);
        Touch();
    }
}

/// <summary>Per-draw overrides of material properties without a material copy.</summary>
public sealed class MaterialPropertyBlock : MaterialProperties
{
    public bool IsEmpty => Count == 0;
}

/// <summary>
/// A shader with property values and enabled keywords. A renderer's <c>Material</c> is its own copy, so
/// changing it affects that renderer only; <c>SharedMaterial</c> is shared.
/// </summary>
public sealed class Material : MaterialProperties
{
    public static readonly int MainTexId = Shader.PropertyToID("_MainTex");

    readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    int _keywordVersion;
    int _variantVersion = -1;
    string _variantKey = "";

    public Material(Shader shader, string? name = null)
    {
        Shader = shader;
        Name = name ?? shader.Name;
    }

    /// <summary>A copy with the same shader, values and keywords.</summary>
    public Material(Material source) : this(source.Shader, source.Name)
    {
        CopyFrom(source);
        foreach (var k in source._keywords) _keywords.Add(k);
    }

    /// <summary>A material of a registered shader; an unknown shader name falls back to the default sprite shader.</summary>
    public static Material Create(string shaderName, string? name = null)
    {
        var shader = Shader.Find(shaderName);
        if (shader == null)
        {
            Log.Warning($"Shader not found: {shaderName}");
            shader = Shader.Find(Shader.SpritesDefault)!;
        }
        return new Material(shader, name);
    }

    static readonly string[] JsonExtension = { ".json" };

    /// <summary>
    /// A material by resource name: {"shader", "keywords": [...], "floats": {name: number}, "ints": {name: int},
    /// "colors": {name: "#RRGGBBAA"}}. Shared: take a copy before changing it. None (logged) when missing or bad.
    /// </summary>
    public static Material? FromResource(string name) =>
        Resources.Load<Material>(name, JsonExtension, path => Parse(File.ReadAllText(path), Path.GetFileNameWithoutExtension(path), Path.GetFileName(path)));

    public static Material Parse(string json, string name, string source)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        var root = doc.RootElement;
        foreach (var p in root.EnumerateObject())
            if (p.Name is not ("shader" or "keywords" or "floats" or "ints" or "colors"))
                throw new InvalidDataException($"{source}: unknown field '{p.Name}'");
        string shaderName = root.TryGetProperty("shader", out var sh) ? sh.GetString() ?? "" : Shader.SpritesDefault;
        var shader = Shader.Find(shaderName) ?? throw new InvalidDataException($"{source}: unknown shader '{shaderName}'");
        var m = new Material(shader, name);
        if (root.TryGetProperty("keywords", out var kws))
            foreach (var k in kws.EnumerateArray()) m.EnableKeyword(k.GetString() ?? "");
        if (root.TryGetProperty("floats", out var fl))
            foreach (var p in fl.EnumerateObject()) m.SetFloat(p.Name, p.Value.GetSingle());
        if (root.TryGetProperty("ints", out var it))
            foreach (var p in it.EnumerateObject()) m.SetInt(p.Name, p.Value.GetInt32());
        if (root.TryGetProperty("colors", out var co))
            foreach (var p in co.EnumerateObject())
            {
                if (!Color.TryParseHex(p.Value.GetString() ?? "", out var c)) throw new InvalidDataException($"{source}: colour '{p.Name}' is not #RRGGBB(AA)");
                m.SetColor(p.Name, c);
            }
        return m;
    }

    public string Name { get; set; }
    public Shader Shader { get; }
    public IReadOnlyCollection<string> ShaderKeywords => _keywords;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) { _keywordVersion++; Touch(); }
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) { _keywordVersion++; Touch(); }
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    internal int KeywordVersion => _keywordVersion;
    // kept by the world pass (PERF): this material's uniforms as of a version, and its program
    internal SharedUniforms? UniformCache;
    internal bool UniformCacheReadsRect; // the cached uniforms leave the shader's sprite-region gates on
    internal int UniformCacheVersion = -1;
    internal object? VariantOwner;
    internal int VariantVersion;
    internal ShaderHandle VariantHandle;

    /// <summary>The variant this material draws with; rebuilt only when keywords change.</summary>
    public string VariantKey
    {
        get
        {
            if (_variantVersion != _keywordVersion)
            {
                _variantKey = Shader.VariantKey(_keywords);
                _variantVersion = _keywordVersion;
            }
            return _variantKey;
        }
    }

    public override string ToString() => $"Material '{Name}' ({Shader.Name})";
}
