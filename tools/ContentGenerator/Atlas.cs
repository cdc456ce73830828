using System.Globalization;
using System.Text;

namespace Quillfen.ContentGenerator;

/// <summary>One sprite of a group: its pixels, pivot (from its bottom-left, 0..1) and nine-slice border (pixels).</summary>
public sealed record SpriteArt(string Name, Canvas Image, float PivotX = 0.5f, float PivotY = 0.5f, int[]? Border = null);

/// <summary>
/// A sprite group: its sprites packed row by row into one texture, written as sprites/spr_&lt;group&gt;.png and
/// the engine's atlas table beside it.
/// </summary>
public sealed class AtlasBuilder(string group, float pixelsPerUnit = 100)
{
    const int Pad = 2;
    readonly List<SpriteArt> _sprites = new();
    // names that show another sprite's pixels, each written as a table entry of its own after that sprite
    readonly List<(string Name, string Of)> _aliases = new();

    public string Group { get; } = group;
    public IReadOnlyList<SpriteArt> Sprites => _sprites;

    public SpriteArt Add(SpriteArt art)
    {
        if (_sprites.Any(s => s.Name == art.Name)) throw new InvalidOperationException($"{Group}/{art.Name} drawn twice");
        _sprites.Add(art);
        return art;
    }

    /// <summary>A second name for a sprite already drawn: one picture in the texture, two entries in the table.</summary>
    public void Alias(string name, string of)
    {
        if (_sprites.Any(s => s.Name == name) || _aliases.Any(a => a.Name == name)) throw new InvalidOperationException($"{Group}/{name} named twice");
        if (_sprites.All(s => s.Name != of)) throw new InvalidOperationException($"{Group}/{name}: no sprite '{of}' to show");
        _aliases.Add((name, of));
    }

    public Canvas New(string name, int w, int h, float pivotX = 0.5f, float pivotY = 0.5f, int[]? border = null)
    {
        var c = new Canvas(w, h);
        Add(new SpriteArt(name, c, pivotX, pivotY, border));
        return c;
    }

    /// <summary>Packs the sprites (tallest first, in shelves) and writes the texture and table into <paramref name="spritesFolder"/>.</summary>
    public void Write(string spritesFolder)
    {
        var order = _sprites.Select((s, i) => (s, i)).OrderByDescending(p => p.s.Image.Height).ThenBy(p => p.i).Select(p => p.s).ToList();
        long area = order.Sum(s => (long)(s.Image.Width + Pad) * (s.Image.Height + Pad));
        int width = Math.Max(order.Max(s => s.Image.Width) + Pad * 2, (int)Math.Ceiling(Math.Sqrt(area) * 1.1));
        width = (width + 3) & ~3;
        var places = new Dictionary<SpriteArt, (int X, int Y)>();
        int x = Pad, y = Pad, shelf = 0;
        foreach (var s in order)
        {
            if (x + s.Image.Width + Pad > width) { x = Pad; y += shelf + Pad; shelf = 0; }
            places[s] = (x, y);
            x += s.Image.Width + Pad;
            shelf = Math.Max(shelf, s.Image.Height);
        }
        int height = y + shelf + Pad;
        var atlas = new Canvas(width, height);
        foreach (var (s, p) in places) s.Image.CopyTo(atlas, p.X, p.Y);
        Directory.CreateDirectory(spritesFolder);
        string file = "spr_" + Group;
        File.WriteAllBytes(Path.Combine(spritesFolder, file + ".png"), atlas.EncodePng());

        var json = new StringBuilder();
        json.Append("{\n  \"texture\": \"").Append(file).Append(".png\",\n  \"pixelsPerUnit\": ").Append(Num(pixelsPerUnit)).Append(",\n  \"sprites\": [\n");
        var entries = _sprites.Select(s => (s.Name, Art: s)).ToList();
        foreach (var (name, of) in _aliases) entries.Add((name, _sprites.First(s => s.Name == of)));
        for (int i = 0; i < entries.Count; i++)
        {
            var (name, s) = entries[i];
            var p = places[s];
            json.Append("    {\"name\": \"").Append(name).Append("\", \"x\": ").Append(p.X).Append(", \"y\": ").Append(p.Y)
                .Append(", \"w\": ").Append(s.Image.Width).Append(", \"h\": ").Append(s.Image.Height)
                .Append(", \"pivotX\": ").Append(Num(s.PivotX)).Append(", \"pivotY\": ").Append(Num(s.PivotY));
            if (s.Border != null) json.Append(", \"border\": [").Append(string.Join(", ", s.Border)).Append(']');
            json.Append(i + 1 < entries.Count ? "},\n" : "}\n");
        }
        json.Append("  ]\n}\n");
        File.WriteAllText(Path.Combine(spritesFolder, file + ".json"), json.ToString());
    }

    internal static string Num(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);
}
