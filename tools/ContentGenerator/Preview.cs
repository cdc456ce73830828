/*
 * Draws one still of each troop in both team colours onto a single sheet and saves it as a PNG.
 * Troops fill cells of 140 by 130 scaled pixels from left to right, half of them in an upper pair
 * of rows and half in a lower pair.
 */
namespace Quillfen.ContentGenerator;

/// <summary>A contact sheet of every troop's frames (ally row over enemy row), enlarged, for looking the art over.</summary>
public static class Preview
{
    public static void Write(string contentRoot, string file, string clip, float scale)
    {
        var troops = Generator.TroopClips(contentRoot);
        int cols = troops.Count;
        var sheet = new Canvas((int)(140 * scale * cols / 2) + 20, (int)(130 * scale * 4) + 20);
        sheet.FillBy(0, 0, sheet.Width, sheet.Height, (x, y) => Col.Rgb(118, 160, 84).Shade(-0.05f + 0.1f * MathF.Sin(x * 0.05f) * MathF.Sin(y * 0.07f)));
        int k = 0;
        foreach (var (d, clips) in troops)
        {
            var atlas = Generator.Bodies(d, clips);
            for (int team = 0; team < 2; team++)
            {
                string prefix = team == 0 ? "ally_" : "enemy_";
                var named = clips.FirstOrDefault(c => Generator.ClipKind(c.Name) == clip) ?? clips[0];
                var frames = atlas.Sprites.Where(s => s.Name.StartsWith(prefix + named.Name + "_", StringComparison.Ordinal)).ToList();
                var img = frames[Math.Min(frames.Count - 1, frames.Count / 2)].Image;
                // Each troop takes two stacked cells. With 10 troops there are 5 columns, so k = 7
                // lands in column 2, with the ally in row 2 and the enemy in row 3.
                int col = k % (cols / 2), row = k / (cols / 2) * 2 + team;
                sheet.Stamp(img, 0, 0, img.Width, img.Height, 10 + col * 140 * scale, 10 + row * 130 * scale, img.Width * scale, img.Height * scale);
            }
            k++;
        }
        File.WriteAllBytes(file, sheet.EncodePng());
    }
}
