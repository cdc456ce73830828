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
    static readonly string[] ClipKinds = { "idle", "walk", "attack", "reload", "burst" };

    /// <summary>
    /// What a clip shows, from its name: "idle", "walk", "attack", "reload" or "burst", also as the last part of
    /// a name made unique across controllers ("melee_attack"); any other name stands for itself.
    /// </summary>
    public static string ClipKind(string clipName)
    {
        int cut = clipName.LastIndexOf('_');
        string last = cut >= 0 ? clipName[(cut + 1)..] : clipName;
        return Array.IndexOf(ClipKinds, last) >= 0 ? last : clipName;
    }

    /// <summary>Frames drawn per clip by clip kind (the clip plays them evenly over its length).</summary>
    public static int FrameCount(string clip) => ClipKind(clip) switch { "idle" => 6, "walk" => 8, "attack" => 8, "reload" => 8, "burst" => 3, _ => 6 };

    /// <summary>Body sprites: pixels per world unit (a 56 px soldier stands 0.875 units tall).</summary>
    public const float BodyPixelsPerUnit = 64;

    /// <summary>Writes sprites/, sounds/ and the sound-cache assets under <paramref name="outputRoot"/>, reading <paramref name="contentRoot"/>.</summary>
    public static void Run(string contentRoot, string outputRoot)
    {
        string sprites = Path.Combine(outputRoot, "sprites");
        var troops = TroopClips(contentRoot);
        var groups = troops.AsParallel().AsOrdered().Select(t => Bodies(t.Troop, t.Clips)).ToList();
        var idles = troops.Select((t, i) => (t.Troop, groups[i].Sprites.First(s => s.Name == IdleFrame(t.Clips, "ally")).Image)).ToList();
        groups.AddRange(BattleArt.Groups());
        groups.AddRange(CardArt.Groups(idles));
        groups.AddRange(UiKit.Groups());
        groups.AddRange(CityArt.Groups());
        groups.AddRange(CityExtrasArt.Groups());
        groups.AddRange(AdventureArt.Groups());
        groups.AddRange(ShellArt.Groups());
        groups.Add(ChestArt.Group());
        groups.Add(SkinArt.Group());
        Parallel.ForEach(groups, g => g.Write(sprites));
        Sounds.Write(outputRoot);
        ChestArt.WriteSkeletons(outputRoot);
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

    /// <summary>A team's first idle frame among a troop's body sprites ("ally_melee_idle_0").</summary>
    public static string IdleFrame(List<ClipInfo> clips, string team) =>
        $"{team}_{(clips.FirstOrDefault(c => ClipKind(c.Name) == "idle") ?? clips[0]).Name}_0";

    /// <summary>The frame at which a clip's event falls (its strike or release pose).</summary>
    public static int EventFrame(ClipInfo clip) =>
        clip.EventTime is float e && clip.Length > 0 ? Math.Clamp((int)MathF.Round(e / clip.Length * FrameCount(clip.Name)), 0, FrameCount(clip.Name) - 1) : -1;

    /// <summary>
    /// The group "unit_" + troop: sprites "ally_" / "enemy_" + clip name + "_" + frame ("ally_melee_attack_3"), feet
    /// at the pivot; the pose follows the clip's kind. The event frame of a clip is drawn exactly at the event's pose.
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
                    string kind = ClipKind(clip.Name);
                    var c = atlas.New($"{(ally ? "ally" : "enemy")}_{clip.Name}_{i}", d.CellW, d.CellH, 0.5f, 1f - (float)d.FootY / d.CellH);
                    c.OffsetX = d.CellW / 2f;
                    c.OffsetY = d.FootY;
                    Troops.Draw(c, d, Troops.PoseFor(kind, t, e, d), ally);
                    c.OutlineOuter(1.3f, Canvas.Ink);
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
