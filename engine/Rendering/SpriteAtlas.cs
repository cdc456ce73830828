using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Named sprite regions of one texture. The content form is a JSON file beside its image:
/// {"texture": "units.png", "pixelsPerUnit": 100, "sprites": [{"name", "x", "y", "w", "h", "pivotX", "pivotY", "pixelsPerUnit"?, "border"?}]}
/// with pixel rectangles from the image's top-left and pivots from the region's bottom-left; "border" is a
/// nine-slice sprite's [left, top, right, bottom] in pixels.
/// </summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public SpriteAtlas(string name, TextureHandle texture)
    {
        Name = name;
        Texture = texture;
    }

    public string Name { get; }
    public TextureHandle Texture { get; }
    public IReadOnlyCollection<Sprite> Sprites => _sprites.Values;

    public Sprite Add(string name, Rect rect, Vector2 pivot, float pixelsPerUnit)
    {
        var s = new Sprite(name, Texture, rect, pivot, pixelsPerUnit);
        _sprites[name] = s;
        return s;
    }

    /// <summary>The sprite of that name, or none.</summary>
    public Sprite? Get(string name) => _sprites.GetValueOrDefault(name);

    public bool TryGet(string name, out Sprite sprite)
    {
        sprite = Get(name)!;
        return sprite != null;
    }

    static readonly string[] JsonExtension = { ".json" };

    /// <summary>
    /// An atlas by resource name ("sprites/units" is content/sprites/units.json); none (logged) when missing
    /// or bad. Without graphics (headless) its sprites keep the image's size but draw nothing.
    /// </summary>
    public static SpriteAtlas? FromResource(string name) =>
        Resources.Load<SpriteAtlas>(name, JsonExtension, path => Load(path, Resources.Graphics));

    /// <summary>Reads an atlas file and loads its texture through <paramref name="graphics"/>; throws naming the file and field on bad content.</summary>
    public static SpriteAtlas Load(string jsonPath, IRenderBackend? graphics)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(jsonPath));
        var root = doc.RootElement;
        string file = Path.GetFileName(jsonPath);
        string textureName = Text(root, "texture", file);
        if (textureName.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(textureName))
            throw new InvalidDataException($"{file}: texture '{textureName}' must lie beside the atlas");
        string texturePath = Path.Combine(Path.GetDirectoryName(jsonPath) ?? "", textureName);
        TextureHandle texture;
        if (graphics != null) texture = graphics.LoadTexture(texturePath);
        else
        {
            var png = PngImage.Load(texturePath);
            texture = new TextureHandle(0, png.Width, png.Height);
        }
        if (graphics != null && !texture.IsValid) throw new InvalidDataException($"{file}: texture '{textureName}' could not be loaded");
        return Parse(root, Path.GetFileNameWithoutExtension(jsonPath), texture, file);
    }

    /// <summary>Reads the sprite table of an atlas for an already loaded texture.</summary>
    public static SpriteAtlas Parse(JsonElement root, string name, TextureHandle texture, string source)
    {
        var atlas = new SpriteAtlas(name, texture);
        float ppu = root.TryGetProperty("pixelsPerUnit", out var p) ? p.GetSingle() : 100f;
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{source}: 'sprites' must be a list");
        foreach (var e in list.EnumerateArray())
        {
            string sprite = Text(e, "name", source);
            string where = $"{source}, sprite '{sprite}'";
            foreach (var prop in e.EnumerateObject())
                if (prop.Name is not ("name" or "x" or "y" or "w" or "h" or "pivotX" or "pivotY" or "pixelsPerUnit" or "border"))
                    throw new InvalidDataException($"{where}: unknown field '{prop.Name}'");
            var rect = new Rect(Num(e, "x", where), Num(e, "y", where), Num(e, "w", where), Num(e, "h", where));
            if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 ||
                (texture.Width > 0 && rect.XMax > texture.Width) || (texture.Height > 0 && rect.YMax > texture.Height))
                throw new InvalidDataException($"{where}: rectangle lies outside the texture");
            var pivot = new Vector2(e.TryGetProperty("pivotX", out var px) ? px.GetSingle() : 0.5f,
                                    e.TryGetProperty("pivotY", out var py) ? py.GetSingle() : 0.5f);
            float own = e.TryGetProperty("pixelsPerUnit", out var op) ? op.GetSingle() : ppu;
            var added = atlas.Add(sprite, rect, pivot, own);
            if (e.TryGetProperty("border", out var border))
            {
                if (border.ValueKind != JsonValueKind.Array || border.GetArrayLength() != 4)
                    throw new InvalidDataException($"{where}: 'border' must be [left, top, right, bottom]");
                var b = border.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                UI.SpriteBorders.Set(added, new SliceBorder(b[0], b[1], b[2], b[3]));
            }
        }
        return atlas;
    }

    static string Text(JsonElement e, string key, string where) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : throw new InvalidDataException($"{where}: missing text field '{key}'");

    static float Num(JsonElement e, string key, string where) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number
            ? v.GetSingle() : throw new InvalidDataException($"{where}: missing number field '{key}'");
}
