/*
 * Gives the art tests access to the repository's content folder and to single sprites cut from its
 * atlases. The folder is found once by walking up from the test binaries; Group then reads a
 * group's JSON, loads the texture it names and copies out the sprites, caching the result under a
 * lock.
 */
using System.Text.Json;
using Engine;

namespace ContentGenerator.Tests;

/// <summary>The repository's content folder and its committed atlases, read as the game reads them.</summary>
public static class Committed
{
    /// <summary>
    /// Runs in the static initializer, so a failed search reaches the first user wrapped in a
    /// TypeInitializationException.
    /// </summary>
    public static readonly string Content = Find();

    static string Find()
    {
        // The solution file marks the root. Parent is null at the top of the drive, which ends the
        // loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quillfen.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }

    /// <summary>One sprite's pixels cut out of its atlas.</summary>
    public sealed record Frame(string Name, int W, int H, float PivotX, float PivotY, byte[] Rgba)
    {
        /// <summary>
        /// Pixels are four bytes each, row by row: with W = 10, the alpha of (3, 2) is byte (2 × 10
        /// + 3) × 4 + 3 = 95. Keep x below W, since x = W lands in the next row.
        /// </summary>
        public float Alpha(int x, int y) => Rgba[(y * W + x) * 4 + 3] / 255f;
        public (float R, float G, float B) Rgb(int x, int y)
        {
            int i = (y * W + x) * 4;
            return (Rgba[i] / 255f, Rgba[i + 1] / 255f, Rgba[i + 2] / 255f);
        }
    }

    static readonly Dictionary<string, Dictionary<string, Frame>> Cache = new();

    /// <summary>Every sprite of group <paramref name="group"/> by name.</summary>
    public static Dictionary<string, Frame> Group(string group)
    {
        // The lock is held while loading, so test classes running in parallel decode a group once.
        // Callers receive the cached dictionary itself and must not change it.
        lock (Cache)
        {
            if (Cache.TryGetValue(group, out var found)) return found;
            string json = Path.Combine(Content, "sprites", "spr_" + group + ".json");
            using var doc = JsonDocument.Parse(File.ReadAllText(json));
            var png = PngImage.Load(Path.Combine(Content, "sprites", doc.RootElement.GetProperty("texture").GetString()!));
            var frames = new Dictionary<string, Frame>();
            foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                int x = s.GetProperty("x").GetInt32(), y = s.GetProperty("y").GetInt32(), w = s.GetProperty("w").GetInt32(), h = s.GetProperty("h").GetInt32();
                var px = new byte[w * h * 4];
                // Copied row by row because a sprite's rows lie a whole atlas width apart in the
                // source but touch in the copy.
                for (int row = 0; row < h; row++) Array.Copy(png.Pixels, ((y + row) * png.Width + x) * 4, px, row * w * 4, w * 4);
                string name = s.GetProperty("name").GetString()!;
                frames[name] = new Frame(name, w, h, s.GetProperty("pivotX").GetSingle(), s.GetProperty("pivotY").GetSingle(), px);
            }
            Cache[group] = frames;
            return frames;
        }
    }
}
