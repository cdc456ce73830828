/*
 * Guards the generated art and sound in two ways. One class runs the generator into a temporary
 * folder and requires the same file list and bytes as the committed outputs. The other reads the
 * committed files and measures them: complete frame sets, distinct silhouettes, team hues, dark
 * outlines, minimum height, and sound length and loudness. The sprite checks fetch frames through
 * Committed.Group, using the troop and clip list that the generator derives from the content.
 */
using Engine;
using Quillfen.ContentGenerator;

namespace ContentGenerator.Tests;

/// <summary>A fresh run of the generator writes the committed outputs byte for byte (its own class, so it runs beside the art checks).</summary>
public sealed class ReproducibleOutputTests
{
    /// <summary>
    /// Only these folders are compared, so a new output folder must be added here to be covered.
    /// </summary>
    static readonly string[] OutputFolders = { "sprites", "sounds", "skeletons", Path.Combine("assets", "sounds") };

    /// <summary>
    /// Paths are relative and sorted ordinally, so lists from two different roots can be compared
    /// directly. Folders that do not exist are skipped, and Markdown files do not count as output.
    /// </summary>
    static IEnumerable<string> Files(string root) =>
        OutputFolders.Select(f => Path.Combine(root, f)).Where(Directory.Exists)
            .SelectMany(d => Directory.EnumerateFiles(d, "*", SearchOption.AllDirectories))
            .Where(f => !f.EndsWith(".md", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(root, f)).Order(StringComparer.Ordinal);

    [Fact]
    public void A_fresh_run_writes_exactly_the_committed_files()
    {
        // The random name keeps simultaneous runs from writing into each other's folder.
        string temp = Path.Combine(Path.GetTempPath(), "qf-gen-" + Guid.NewGuid().ToString("N"));
        try
        {
            Generator.Run(Committed.Content, temp);
            var fresh = Files(temp).ToList();
            Assert.Equal(fresh, Files(Committed.Content).ToList()); // nothing missing, nothing stale
            // Reading the committed file by its fresh name works because the equal lists above
            // prove that it exists.
            var differ = fresh.Where(f => !File.ReadAllBytes(Path.Combine(temp, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(Committed.Content, f)))).ToList();
            Assert.True(differ.Count == 0, "regenerate with `dotnet run --project tools/ContentGenerator`; differing: " + string.Join(", ", differ));
        }
        finally
        {
            // Also runs after a failed assertion; the check covers a run that failed before
            // creating the folder.
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
        }
    }
}

/// <summary>The committed art and sound meet the game's needs.</summary>
public sealed class GeneratorTests
{
    static IEnumerable<(TroopDesign Design, List<ClipInfo> Clips)> Troops() => Generator.TroopClips(Committed.Content);

    [Fact]
    public void Every_troop_of_the_content_has_every_frame_of_every_clip_in_both_teams()
    {
        var troops = Troops().ToList();
        // The number is pinned, so adding or removing a troop in the content means changing it
        // here.
        Assert.Equal(16, troops.Count);
        foreach (var (d, clips) in troops)
        {
            var group = Committed.Group("unit_" + d.Troop);
            foreach (var team in new[] { "ally", "enemy" })
                foreach (var clip in clips)
                    for (int i = 0; i < Generator.FrameCount(clip.Name); i++)
                        Assert.True(group.ContainsKey($"{team}_{clip.Name}_{i}"), $"unit_{d.Troop}/{team}_{clip.Name}_{i}");
        }
    }

    /// <summary>The opaque mask of a frame placed with its pivot (the feet) at the centre of a common field.</summary>
    static bool[,] Mask(Committed.Frame f, int size = 160)
    {
        var mask = new bool[size, size];
        // Puts the pivot at x = 80 and y = 152 of the 160-pixel field, centred but 8 above the
        // bottom. PivotY counts upwards and rows count downwards, hence 1 − PivotY. A 64 × 64
        // frame with pivot (0.5, 0) starts at (48, 88). Opaque pixels that fall outside the field
        // would throw.
        int ox = size / 2 - (int)MathF.Round(f.PivotX * f.W), oy = size - 8 - (int)MathF.Round((1 - f.PivotY) * f.H);
        for (int y = 0; y < f.H; y++)
            for (int x = 0; x < f.W; x++)
                if (f.Alpha(x, y) >= 0.5f) mask[oy + y, ox + x] = true;
        return mask;
    }

    /// <summary>Overlap of two silhouettes: shared pixels over the pixels of either.</summary>
    static float Overlap(bool[,] a, bool[,] b)
    {
        // Both masks must have the same size, as the loops take their bounds from the first.
        int both = 0, either = 0;
        for (int y = 0; y < a.GetLength(0); y++)
            for (int x = 0; x < a.GetLength(1); x++)
            {
                if (a[y, x] && b[y, x]) both++;
                if (a[y, x] || b[y, x]) either++;
            }
        // With 60 shared pixels out of 100 covered by either, the result is 0.6. Two empty masks
        // count as identical, so blank art fails the check instead of passing it.
        return either == 0 ? 1 : both / (float)either;
    }

    public const float MaxSilhouetteOverlap = 0.8f;

    [Fact]
    public void Every_two_troop_kinds_have_idle_silhouettes_that_overlap_below_the_set_share()
    {
        // Takes the ally idle frame of both troops, so the comparison is about shape in the same
        // kind of pose.
        var masks = Troops().Select(t => (t.Design.Troop, Mask(Committed.Group("unit_" + t.Design.Troop)[Generator.IdleFrame(t.Clips, "ally")]))).ToList();
        var pairs = new List<(float Share, string Pair)>();
        for (int i = 0; i < masks.Count; i++)
            for (int j = i + 1; j < masks.Count; j++)
                pairs.Add((Overlap(masks[i].Item2, masks[j].Item2), masks[i].Troop + " / " + masks[j].Troop));
        // The first entry is the largest overlap and decides the test; the other five only help
        // the failure message.
        var worst = pairs.OrderByDescending(p => p.Share).Take(6).ToList();
        Assert.True(worst[0].Share < MaxSilhouetteOverlap, "closest: " + string.Join(", ", worst.Select(p => $"{p.Pair} {p.Share:0.00}")));
    }

    /// <summary>
    /// The usual RGB hue in degrees from 0 up to 360. Pure blue gives 4 × 60 = 240; (1, 0, 0.5)
    /// gives −30, which the added 360 turns into 330. Near-greys have no hue and return 0, the same
    /// as red.
    /// </summary>
    static float Hue(float r, float g, float b)
    {
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        if (max - min < 1e-4f) return 0;
        float h = max == r ? (g - b) / (max - min) : max == g ? 2 + (b - r) / (max - min) : 4 + (r - g) / (max - min);
        return (h * 60 + 360) % 360;
    }

    [Fact]
    public void Ally_and_enemy_bodies_differ_in_hue()
    {
        foreach (var (d, clips) in Troops())
        {
            var group = Committed.Group("unit_" + d.Troop);
            var ally = group[Generator.IdleFrame(clips, "ally")];
            var enemy = group[Generator.IdleFrame(clips, "enemy")];
            // the pixels the team changes: their mean hue must lie far apart on the colour wheel
            double ax = 0, ay = 0, ex = 0, ey = 0;
            int n = 0;
            // Walks both frames by the ally's size, so the two must match in size and pose for
            // their pixels to pair up.
            for (int y = 0; y < ally.H; y++)
                for (int x = 0; x < ally.W; x++)
                {
                    if (ally.Alpha(x, y) < 0.9f || enemy.Alpha(x, y) < 0.9f) continue;
                    var (r1, g1, b1) = ally.Rgb(x, y);
                    var (r2, g2, b2) = enemy.Rgb(x, y);
                    // Pixels that hardly differ between the teams, such as skin or metal shared by
                    // both, would pull the two means together.
                    if (MathF.Abs(r1 - r2) + MathF.Abs(g1 - g2) + MathF.Abs(b1 - b2) < 0.3f) continue;
                    float h1 = Hue(r1, g1, b1) * MathF.PI / 180, h2 = Hue(r2, g2, b2) * MathF.PI / 180;
                    // Sums unit vectors because angles wrap: 350 and 10 degrees average to 0 this
                    // way, but to 180 as plain numbers.
                    ax += Math.Cos(h1); ay += Math.Sin(h1); ex += Math.Cos(h2); ey += Math.Sin(h2);
                    n++;
                }
            Assert.True(n > 40, $"{d.Troop}: only {n} team-coloured pixels");
            double delta = Math.Abs(Math.Atan2(ay, ax) - Math.Atan2(ey, ex)) * 180 / Math.PI;
            // Takes the short way round: 170 and −170 degrees are 340 apart by subtraction but 20
            // on the wheel.
            if (delta > 180) delta = 360 - delta;
            Assert.True(delta > 90, $"{d.Troop}: team hues only {delta:0} degrees apart");
        }
    }

    [Fact]
    public void Every_body_frame_has_a_dark_outline_and_meets_the_battle_size()
    {
        foreach (var (d, _) in Troops())
            foreach (var f in Committed.Group("unit_" + d.Troop).Values)
            {
                // These starting values suit any first opaque pixel. A frame without one keeps
                // edge at 0 and fails the outline check before its height is looked at.
                int edge = 0, dark = 0, top = f.H, bottom = 0;
                var light = new List<string>();
                for (int y = 0; y < f.H; y++)
                    for (int x = 0; x < f.W; x++)
                    {
                        if (f.Alpha(x, y) < 0.5f) continue;
                        top = Math.Min(top, y);
                        bottom = Math.Max(bottom, y);
                        // The tests against the frame's rim come first, so the neighbour lookups
                        // never step outside the pixel array.
                        bool border = x == 0 || y == 0 || x == f.W - 1 || y == f.H - 1 ||
                            f.Alpha(x - 1, y) < 0.5f || f.Alpha(x + 1, y) < 0.5f || f.Alpha(x, y - 1) < 0.5f || f.Alpha(x, y + 1) < 0.5f;
                        if (!border) continue;
                        edge++;
                        var (r, g, b) = f.Rgb(x, y);
                        // Weighted brightness from 0 to 1, with green counting most. Up to eight
                        // pixels that are too light are kept for the message.
                        if (0.3f * r + 0.59f * g + 0.11f * b < 0.3f) dark++;
                        else if (light.Count < 8) light.Add($"({x},{y})={r:0.0},{g:0.0},{b:0.0}");
                    }
                // Allows one light pixel in twenty: 200 edge pixels need 190 dark ones.
                Assert.True(edge > 0 && dark >= edge * 0.95f, $"unit_{d.Troop}/{f.Name}: {dark} of {edge} edge pixels dark; light: {string.Join(" ", light)}");
                // drawn at the battle camera's scale (one sprite pixel to one screen pixel at 1280x720)
                Assert.True(bottom - top + 1 >= 40, $"unit_{d.Troop}/{f.Name}: {bottom - top + 1} px tall");
            }
    }

    [Fact]
    public void Every_sound_parses_lies_within_its_length_and_is_neither_silent_nor_clipped()
    {
        foreach (var (cache, sounds) in Sounds.All())
            foreach (var s in sounds)
                for (int v = 0; v < s.Variants.Length; v++)
                {
                    string path = Path.Combine(Committed.Content, Sounds.ClipPath(cache, s, v) + ".wav");
                    var clip = AudioClip.Load(path);
                    // Allowed seconds: 4 to 20 for loops, 0.03 to 0.3 for the button click, 0.1 to
                    // 2.5 for the rest.
                    var (min, max) = s.Loop ? (4f, 20f) : s.Name == "button_click" ? (0.03f, 0.3f) : (0.1f, 2.5f);
                    Assert.InRange(clip.Length, min, max);
                    Assert.Equal(1, clip.Channels);
                    var bytes = File.ReadAllBytes(path);
                    // Reads the samples as 16-bit values after a 44-byte header. The mono check
                    // above makes two bytes equal one sample.
                    int count = (bytes.Length - 44) / 2;
                    double sum = 0;
                    int peak = 0, railed = 0;
                    for (int i = 0; i < count; i++)
                    {
                        // Widened to int first, because Math.Abs throws on the short −32768.
                        int sample = Math.Abs((int)BitConverter.ToInt16(bytes, 44 + i * 2));
                        sum += (double)sample * sample;
                        peak = Math.Max(peak, sample);
                        if (sample >= 32000) railed++;
                    }
                    // Loudness relative to full scale, so the 0.02 limit below is about 655 of
                    // 32768.
                    double rms = Math.Sqrt(sum / count) / 32768;
                    Assert.True(rms > 0.02, $"{path}: too quiet (rms {rms:0.000})");
                    Assert.True(peak < 32000 && railed == 0, $"{path}: clipped (peak {peak})");
                }
    }
}
