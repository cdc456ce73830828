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
        // PERF: one walk over each sprite's fields (an atlas holds a thousand sprites); texts for errors are made only on errors
        foreach (var e in list.EnumerateArray())
        {
            string? sprite = null;
            float x = 0, y = 0, w = 0, h = 0, pivotX = 0.5f, pivotY = 0.5f, own = ppu;
            int seen = 0; // bits: x 1, y 2, w 4, h 8
            JsonElement border = default;
            bool hasBorder = false;
            string? unknown = null;
            foreach (var prop in e.EnumerateObject())
            {
                var v = prop.Value;
                if (prop.NameEquals("name"u8)) sprite = v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                else if (prop.NameEquals("x"u8)) { if (v.ValueKind == JsonValueKind.Number) { x = v.GetSingle(); seen |= 1; } }
                else if (prop.NameEquals("y"u8)) { if (v.ValueKind == JsonValueKind.Number) { y = v.GetSingle(); seen |= 2; } }
                else if (prop.NameEquals("w"u8)) { if (v.ValueKind == JsonValueKind.Number) { w = v.GetSingle(); seen |= 4; } }
                else if (prop.NameEquals("h"u8)) { if (v.ValueKind == JsonValueKind.Number) { h = v.GetSingle(); seen |= 8; } }
                else if (prop.NameEquals("pivotX"u8)) pivotX = v.GetSingle();
                else if (prop.NameEquals("pivotY"u8)) pivotY = v.GetSingle();
                else if (prop.NameEquals("pixelsPerUnit"u8)) own = v.GetSingle();
                else if (prop.NameEquals("border"u8)) { border = v; hasBorder = true; }
                else unknown ??= prop.Name;
            }
            if (string.IsNullOrEmpty(sprite)) throw new InvalidDataException($"{source}: missing text field 'name'");
            string Where() => $"{source}, sprite '{sprite}'";
            if (unknown != null) throw new InvalidDataException($"{Where()}: unknown field '{unknown}'");
            if (seen != 15)
            {
                string missing = (seen & 1) == 0 ? "x" : (seen & 2) == 0 ? "y" : (seen & 4) == 0 ? "w" : "h";
                throw new InvalidDataException($"{Where()}: missing number field '{missing}'");
            }
            var rect = new Rect(x, y, w, h);
            if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0 ||
                (texture.Width > 0 && rect.XMax > texture.Width) || (texture.Height > 0 && rect.YMax > texture.Height))
                throw new InvalidDataException($"{Where()}: rectangle lies outside the texture");
            var added = atlas.Add(sprite, rect, new Vector2(pivotX, pivotY), own);
            if (hasBorder)
            {
                if (border.ValueKind != JsonValueKind.Array || border.GetArrayLength() != 4)
                    throw new InvalidDataException($"{Where()}: 'border' must be [left, top, right, bottom]");
                var b = border.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                UI.SpriteBorders.Set(added, new SliceBorder(b[0], b[1], b[2], b[3]));
            }
        }
        return atlas;
    }

    static string Text(JsonElement e, string key, string where) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : throw new InvalidDataException($"{where}: missing text field '{key}'");
}
