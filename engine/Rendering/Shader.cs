using System.Text;

namespace Engine;

/// <summary>
/// A named GLSL program from content/shaders: a vertex and a fragment file, and the keywords it compiles
/// variants for (each enabled keyword becomes a #define). Keywords a shader does not declare are kept on
/// the material but make no variant.
/// </summary>
public sealed class Shader
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Shader> ByName = new(StringComparer.Ordinal);
    static readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    static readonly List<string> PropertyNames = new() { "" };

    /// <summary>The default sprite program: texture times vertex colour.</summary>
    public const string SpritesDefault = "Sprites/Default";
    /// <summary>The unit look: hit tint, outline with thickness, status and emphasis keywords.</summary>
    public const string SpritesUnit = "Sprites/Unit";

    public Shader(string name, string vertexFile, string fragmentFile, IEnumerable<string>? keywords = null,
        bool needsSpriteRect = false, IEnumerable<ShaderUniform>? defaults = null, IEnumerable<string>? spriteRectGates = null,
        IEnumerable<string>? alphaWeighted = null)
    {
        AlphaWeighted = (alphaWeighted ?? Array.Empty<string>()).ToArray();
        SpriteRectGates = (spriteRectGates ?? Array.Empty<string>()).ToArray();
        Defaults = (defaults ?? Array.Empty<ShaderUniform>()).ToArray();
        DefaultIds = Defaults.Select(d => PropertyToID(d.Name)).ToArray();
        Name = name;
        VertexFile = vertexFile;
        FragmentFile = fragmentFile;
        Keywords = new HashSet<string>(keywords ?? Array.Empty<string>(), StringComparer.Ordinal);
        NeedsSpriteRect = needsSpriteRect;
    }

    public string Name { get; }
    public string VertexFile { get; }
    public string FragmentFile { get; }
    public IReadOnlySet<string> Keywords { get; }
    /// <summary>The program samples around a texel and needs "_UvRect" and "_TexelSize" per sprite.</summary>
    public bool NeedsSpriteRect { get; }
    /// <summary>
    /// Uniforms that must all be above zero for the program to read "_UvRect" and "_TexelSize" (none: it
    /// always reads them). While one is off the region is not sent, so units that differ only in their
    /// animation frame draw in one batch. They must match the program's own test.
    /// </summary>
    public IReadOnlyList<string> SpriteRectGates { get; }
    /// <summary>
    /// Colour uniforms the program mixes in by their alpha: at alpha 0 or below the colour changes nothing,
    /// so such a value is sent as clear and units whose flashes have faded share one state.
    /// </summary>
    public IReadOnlyList<string> AlphaWeighted { get; }
    /// <summary>Values sent for uniforms a material leaves unset (a program keeps the last values it was given).</summary>
    public IReadOnlyList<ShaderUniform> Defaults { get; }
    /// <summary>The property ids of <see cref="Defaults"/>, in their order.</summary>
    internal int[] DefaultIds { get; }

    static Shader()
    {
        Register(new Shader(SpritesDefault, "sprite.vs", "sprite_default.fs"));
        var unitKeywords = new[]
        {
            "_SHADERSTATUS_NONE", "_SHADERSTATUS_POISON", "_SHADERSTATUS_ICE", "_SHADERSTATUS_FIRE",
            "_SHADERSTATUS_PETRIFIED", "_SHADERSTATUS_BUFFED", "_SHADERTYPE_BOSS", "_SHADERTYPE_PROTECT",
        };
        // the program samples the region only for the outline, shown while _SHOWOUTLINE is 1 and _OUTLINETHICK
        // above 0, and mixes _Tint in by its alpha clamped to 0..1
        Register(new Shader(SpritesUnit, "sprite.vs", "sprite_unit.fs", unitKeywords, needsSpriteRect: true, defaults: new[]
        {
            ShaderUniform.Color("_Tint", Color.Clear), ShaderUniform.Int("_SHOWOUTLINE", 0), ShaderUniform.Float("_OUTLINETHICK", 0),
        }, spriteRectGates: ["_SHOWOUTLINE", "_OUTLINETHICK"], alphaWeighted: ["_Tint"]));
    }

    public static void Register(Shader shader)
    {
        lock (Gate) ByName[shader.Name] = shader;
    }

    /// <summary>The shader of that name, or none.</summary>
    public static Shader? Find(string name)
    {
        lock (Gate) return ByName.GetValueOrDefault(name);
    }

    /// <summary>A stable id for a property name; look it up once and keep it.</summary>
    public static int PropertyToID(string name)
    {
        lock (Gate)
        {
            if (PropertyIds.TryGetValue(name, out int id)) return id;
            id = PropertyNames.Count;
            PropertyNames.Add(name);
            PropertyIds[name] = id;
            return id;
        }
    }

    public static string PropertyName(int id)
    {
        lock (Gate) return id > 0 && id < PropertyNames.Count ? PropertyNames[id] : "";
    }

    /// <summary>The declared keywords among <paramref name="enabled"/>, sorted, joined: the variant's key.</summary>
    public string VariantKey(IEnumerable<string> enabled)
    {
        var on = new List<string>();
        foreach (var k in enabled)
            if (Keywords.Contains(k)) on.Add(k);
        if (on.Count == 0) return Name;
        on.Sort(StringComparer.Ordinal);
        return Name + "|" + string.Join("|", on);
    }

    /// <summary>Fragment or vertex source with the variant's defines placed after the #version line.</summary>
    public static string WithDefines(string source, string variantKey)
    {
        int bar = variantKey.IndexOf('|');
        if (bar < 0) return source;
        var defines = new StringBuilder();
        foreach (var k in variantKey[(bar + 1)..].Split('|')) defines.Append("#define ").Append(k).Append('\n');
        int at = 0;
        if (source.StartsWith("#version", StringComparison.Ordinal))
        {
            int nl = source.IndexOf('\n');
            at = nl < 0 ? source.Length : nl + 1;
        }
        return source[..at] + defines + source[at..];
    }

    public override string ToString() => $"Shader '{Name}'";
}
