using System.Globalization;
using System.Text;
using static Quillfen.ContentGenerator.Palette;

namespace Quillfen.ContentGenerator;

/// <summary>
/// The opening chest: the group "Chest" holds, per skin, the frames of its animations ("common_appear_0"):
/// Appear (falls in and lands with a squash), Open (the lid swings up on a glow), Idle (closed, at rest).
/// Two skeleton data sets name them: skeletons/chest_1 (the "Common chest" and "Silver chest" skins) and
/// skeletons/chest_2 (the "Gold chest" skin).
/// </summary>
public static class ChestArt
{
    public const int W = 256, H = 320;
    public const int AppearFrames = 8, OpenFrames = 6;
    public const float AppearLength = 1.0f, OpenLength = 0.4f;

    static readonly (string Key, string Skin, Col Body, Col Band)[] Skins =
    {
        ("common", "Common chest", Wood, DarkWood),
        ("silver", "Silver chest", Col.Rgb(110, 120, 150), Steel),
        ("gold", "Gold chest", Col.Rgb(150, 60, 50), Gold),
    };

    public static AtlasBuilder Group()
    {
        var atlas = new AtlasBuilder("Chest", 100);
        foreach (var (key, _, body, band) in Skins)
        {
            for (int i = 0; i < AppearFrames; i++)
            {
                // a fall that eases in, lands at frame 5, squashes, then settles
                float t = i / (float)(AppearFrames - 1);
                float drop = i < 5 ? (1 - (i / 4f) * (i / 4f)) * 150 : 0;
                float squash = i == 5 ? 0.82f : i == 6 ? 1.08f : 1f;
                Draw(atlas.New($"{key}_appear_{i}", W, H), body, band, -drop, squash, 0);
                _ = t;
            }
            for (int i = 0; i < OpenFrames; i++)
                Draw(atlas.New($"{key}_open_{i}", W, H), body, band, 0, 1, i / (float)(OpenFrames - 1));
            Draw(atlas.New($"{key}_idle_0", W, H), body, band, 0, 1, 0);
        }
        return atlas;
    }

    /// <summary>One frame: the chest's foot at the canvas' lower middle, lifted by <paramref name="lift"/>, the lid open by <paramref name="open"/> (0 to 1).</summary>
    static void Draw(Canvas c, Col body, Col band, float lift, float squash, float open)
    {
        float m = W / 2f, foot = H - 30 + lift;
        float hw = 96 / MathF.Sqrt(squash), bh = 52 * squash, lh = 34 * squash;
        float by = foot - bh;
        c.Fill(Shape.Ellipse(m, H - 24, hw * (lift < -1 ? 0.7f : 1.05f), 12), Col.Rgb(0, 0, 0, 0.28f));
        if (open > 0)
        {
            BattleArt.Glow(c, m, by - 10, 60 + 90 * open, Col.Rgb(255, 230, 140));
            c.Fill(Shape.Box(m, by - 4, hw - 10, 10), Col.Rgb(255, 244, 190));
        }
        // the box
        c.Draw(Shape.Box(m, by + bh / 2, hw, bh / 2, 8), Paint.Of(body), 3.2f);
        for (int k = -1; k <= 1; k += 2) c.Fill(Shape.Box(m + k * (hw - 22), by + bh / 2, 9, bh / 2, 2), band);
        c.Draw(Shape.Box(m, by + bh / 2, 16, 20, 3), Paint.Of(band.Shade(0.2f)), 2.2f);
        c.Fill(Shape.Circle(m, by + bh / 2 - 2, 4.5f), Ink);
        // the lid swings back about its hinge at the box's top rear
        float angle = -open * 1.25f;
        float ly = by - lh / 2 - open * 26;
        var lid = Shape.Box(m, ly, hw, lh / 2, 20 * squash, 0);
        if (open > 0) lid = Shape.Box(m, ly - open * 10, hw, lh / 2 * (1 - 0.55f * open), 20, angle * 0.05f);
        c.Draw(lid, Paint.Of(body.Shade(0.12f)), 3.2f);
        for (int k = -1; k <= 1; k += 2)
            c.Fill(Shape.Box(m + k * (hw - 22), ly - open * 10, 9, lh / 2 * (1 - 0.55f * open), 2), band);
    }

    static string Json(string name, IEnumerable<(string Key, string Skin)> skins)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var list = skins.ToList();
        string Frames(string key, string anim, int n) =>
            "[" + string.Join(", ", Enumerable.Range(0, n).Select(i => $"\"{key}_{anim}_{i}\"")) + "]";
        var first = list[0].Key;
        sb.Append("{\n  \"name\": \"").Append(name).Append("\",\n  \"defaultSkin\": \"").Append(list[0].Skin).Append("\",\n  \"animations\": [\n");
        sb.Append("    { \"name\": \"Appear\", \"duration\": ").Append(AppearLength.ToString("0.0##", inv)).Append(", \"frames\": ").Append(Frames(first, "appear", AppearFrames)).Append(" },\n");
        sb.Append("    { \"name\": \"Open\", \"duration\": ").Append(OpenLength.ToString("0.0##", inv)).Append(", \"frames\": ").Append(Frames(first, "open", OpenFrames)).Append(" },\n");
        sb.Append("    { \"name\": \"Idle\", \"duration\": 1.0, \"frames\": ").Append(Frames(first, "idle", 1)).Append(" }\n  ],\n  \"skins\": [\n");
        sb.Append(string.Join(",\n", list.Select(s =>
            $"    {{ \"name\": \"{s.Skin}\", \"frames\": {{ \"Appear\": {Frames(s.Key, "appear", AppearFrames)}, \"Open\": {Frames(s.Key, "open", OpenFrames)}, \"Idle\": {Frames(s.Key, "idle", 1)} }} }}")));
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Writes skeletons/chest_1.json and chest_2.json under the output root.</summary>
    public static void WriteSkeletons(string outputRoot)
    {
        string dir = Path.Combine(outputRoot, "skeletons");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "chest_1.json"), Json("chest_1", Skins.Take(2).Select(s => (s.Key, s.Skin))));
        File.WriteAllText(Path.Combine(dir, "chest_2.json"), Json("chest_2", Skins.Skip(2).Select(s => (s.Key, s.Skin))));
    }
}
