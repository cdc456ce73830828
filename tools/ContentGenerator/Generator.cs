using System.Text.Json;

namespace Quillfen.ContentGenerator;

/// <summary>One clip of a unit controller: its name, length and the time of its first event, in seconds.</summary>
public sealed record ClipInfo(string Name, float Length, float? EventTime);

/// <summary>
/// Draws every sprite group and synthesizes every sound of the game from code, reading only the unit
/// controllers and troop metas of a content folder. Fixed seeds and plain arithmetic: two runs write the
/// same bytes.
/// </summary>
public static class Generator
{
    /// <summary>Frames drawn per clip by clip name (the clip plays them evenly over its length).</summary>
    public static int FrameCount(string clip) => clip switch { "idle" => 6, "walk" => 8, "attack" => 8, "reload" => 8, "burst" => 3, _ => 6 };

    /// <summary>Body sprites: pixels per world unit (a 56 px soldier stands 0.875 units tall).</summary>
    public const float BodyPixelsPerUnit = 64;

    /// <summary>Writes sprites/, sounds/ and the sound-cache assets under <paramref name="outputRoot"/>, reading <paramref name="contentRoot"/>.</summary>
    public static void Run(string contentRoot, string outputRoot)
    {
        string sprites = Path.Combine(outputRoot, "sprites");
        var groups = new List<AtlasBuilder>();
        var idles = new List<(TroopDesign, Canvas)>();
        foreach (var (troop, clips) in TroopClips(contentRoot))
        {
            var bodies = Bodies(troop, clips);
            groups.Add(bodies);
            idles.Add((troop, bodies.Sprites.First(s => s.Name == "ally_idle_0").Image));
        }
        groups.AddRange(BattleArt.Groups());
        groups.AddRange(CardArt.Groups(idles));
        groups.AddRange(UiKit.Groups());
        Parallel.ForEach(groups, g => g.Write(sprites));
        Sounds.Write(outputRoot);
    }

    /// <summary>The clips of each troop's controller, in design order; a troop without a meta or controller is skipped.</summary>
    public static List<(TroopDesign Troop, List<ClipInfo> Clips)> TroopClips(string contentRoot)
    {
        var result = new List<(TroopDesign, List<ClipInfo>)>();
        var metas = Directory.GetFiles(Path.Combine(contentRoot, "assets", "combat"), "*.json", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), f => f);
        foreach (var design in Troops.Designs)
        {
            if (!metas.TryGetValue(design.Troop, out var meta)) continue;
            string text = File.ReadAllText(meta);
            int at = text.IndexOf("\"graphic_unit/", StringComparison.Ordinal);
            if (at < 0) continue;
            int start = at + "\"graphic_unit/".Length;
            string controller = text[start..text.IndexOf('"', start)];
            // a troop names its look (graphics/<id>.json), which names the controller
            string look = Path.Combine(contentRoot, "graphics", controller + ".json");
            if (File.Exists(look))
            {
                using var lookDoc = JsonDocument.Parse(File.ReadAllText(look));
                if (lookDoc.RootElement.TryGetProperty("controller", out var c)) controller = c.GetString() ?? controller;
            }
            string file = Path.Combine(contentRoot, "animators", controller + ".json");
            if (!File.Exists(file)) continue;
            result.Add((design, ReadClips(file)));
        }
        return result;
    }

    public static List<ClipInfo> ReadClips(string controllerFile)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(controllerFile));
        var clips = new List<ClipInfo>();
        foreach (var c in doc.RootElement.GetProperty("clips").EnumerateArray())
        {
            float? ev = null;
            if (c.TryGetProperty("events", out var events))
                foreach (var e in events.EnumerateArray()) { ev = e.GetProperty("time").GetSingle(); break; }
            clips.Add(new ClipInfo(c.GetProperty("name").GetString()!, c.GetProperty("length").GetSingle(), ev));
        }
        return clips;
    }

    /// <summary>The frame at which a clip's event falls (its strike or release pose).</summary>
    public static int EventFrame(ClipInfo clip) =>
        clip.EventTime is float e && clip.Length > 0 ? Math.Clamp((int)MathF.Round(e / clip.Length * FrameCount(clip.Name)), 0, FrameCount(clip.Name) - 1) : -1;

    /// <summary>
    /// The group "unit_" + troop: sprites "ally_" / "enemy_" + clip + "_" + frame, feet at the pivot. The
    /// event frame of a clip is drawn exactly at the event's pose.
    /// </summary>
    public static AtlasBuilder Bodies(TroopDesign d, List<ClipInfo> clips)
    {
        var atlas = new AtlasBuilder("unit_" + d.Troop, BodyPixelsPerUnit);
        foreach (bool ally in new[] { true, false })
            foreach (var clip in clips)
            {
                int n = FrameCount(clip.Name);
                int hit = EventFrame(clip);
                float e = clip.EventTime is float ev && clip.Length > 0 ? ev / clip.Length : 0.5f;
                for (int i = 0; i < n; i++)
                {
                    float t = hit >= 0 ? (i <= hit ? (hit == 0 ? e : e * i / hit) : e + (1 - e) * (i - hit) / (n - hit)) : (float)i / n;
                    var c = atlas.New($"{(ally ? "ally" : "enemy")}_{clip.Name}_{i}", d.CellW, d.CellH, 0.5f, 1f - (float)d.FootY / d.CellH);
                    c.OffsetX = d.CellW / 2f;
                    c.OffsetY = d.FootY;
                    Troops.Draw(c, d, Troops.PoseFor(clip.Name, t, e, d), ally);
                }
            }
        return atlas;
    }
}

public static class Program
{
    /// <summary>Usage: ContentGenerator [content folder [output folder]]; by default regenerates the repository's content in place.</summary>
    public static int Main(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--preview")
        {
            Preview.Write(FindContent(), args[1], args.Length > 2 ? args[2] : "idle", 1.5f);
            return 0;
        }
        string content = args.Length > 0 ? args[0] : FindContent();
        string output = args.Length > 1 ? args[1] : content;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Generator.Run(content, output);
        Console.WriteLine($"content generated into {output} in {watch.ElapsedMilliseconds} ms");
        return 0;
    }

    static string FindContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillfen.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("run from inside the repository or name the content folder");
    }
}
