/*
 * Compares loading the repository's content folder through the engine with merely reading the same
 * JSON files and the first bytes of the WAV files. Run points the static resource root at that
 * folder, registers the content types, times LoadAll and ParseAll, and reports the first time
 * divided by the second. The asset and resource caches are shared by the whole process, so LoadAll
 * empties them before loading and Run empties them again at the end. The registration and the root
 * change must come before the first load.
 */
using System.Text.Json;
using BraskTools.Asset;
using Engine;
using Quillfen.Combat;

namespace Benchmarks;

/// <summary>
/// Loading the whole starter content as the game does at start-up (the asset registry with every record
/// mapped, every sprite atlas table, every sound cache's clip headers) against only reading and parsing
/// the same files with System.Text.Json's document parser in the same run.
/// </summary>
public sealed class ContentLoadQuick : IQuickBenchmark
{
    public string Name => "content";

    public IEnumerable<QuickMeasure> Run()
    {
        string content = Path.Combine(FindRepoRoot(), "content");
        string oldRoot = Resources.Root;
        Resources.Root = content;
        Quillfen.GameDataAssets.Register();
        CombatContentTypes.Register();
        BattlefieldContentTypes.Register();
        Quillfen.ShellContentTypes.Register();
        // The lists are made before timing, so searching the folders is not counted in the parse
        // time.
        var jsonFiles = Directory.EnumerateFiles(Path.Combine(content, "assets"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(content, "spr_*.json", SearchOption.AllDirectories)).ToList();
        var soundFiles = Directory.EnumerateFiles(content, "*.wav", SearchOption.AllDirectories).ToList();
        int assets = 0, sprites = 0, clips = 0;
        try
        {
            // The counts come from the last repeat; each repeat clears the caches first, so it
            // loads anew instead of finding the previous result.
            double load = QuickRegistry.Time(() => (assets, sprites, clips) = LoadAll(content), repeats: 20);
            double parse = QuickRegistry.Time(() => ParseAll(jsonFiles, soundFiles), repeats: 20);
            yield return new QuickMeasure($"load starter content ({assets} assets, {sprites} sprites, {clips} clips)", load / parse,
                $"JsonDocument read+parse of {jsonFiles.Count} files and {soundFiles.Count} WAV headers {parse * 1e3:0.#} ms", "<= 2");
        }
        finally
        {
            // In an iterator this block runs when the caller asks for the next measure or disposes
            // the enumerator, so the changed root stays in force while the caller handles the
            // yielded one.
            AssetCaches.Clear();
            Resources.ClearCache();
            Resources.Root = oldRoot;
        }
    }

    static (int Assets, int Sprites, int Clips) LoadAll(string content)
    {
        AssetCaches.Clear();
        Resources.ClearCache();
        var registry = AssetCaches.Instance!;
        int sprites = 0, clips = 0;
        string spriteDir = Path.Combine(content, "sprites");
        // EnumerateFiles would throw on a missing folder, so that case counts zero sprites. The
        // slice drops the four characters of "spr_": a table spr_hero.json is loaded as "hero".
        if (Directory.Exists(spriteDir))
            foreach (var table in Directory.EnumerateFiles(spriteDir, "spr_*.json"))
                sprites += SpriteCacheAsset.Load(Path.GetFileNameWithoutExtension(table)[4..])?.caches.Count ?? 0;
        // This counts references, not distinct clips: one clip named in two mixings counts twice,
        // and one that gives null is left out.
        foreach (var cache in AssetCaches.GetAllData<SoundCaches>())
            foreach (var mixing in cache.sounds.Values)
                foreach (var clip in mixing.clips)
                    if (AudioClip.FromResource(clip) != null) clips++;
        return (registry.data.Count, sprites, clips);
    }

    static void ParseAll(List<string> jsonFiles, List<string> soundFiles)
    {
        foreach (var file in jsonFiles)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
        }
        // The buffer is allocated once outside the loop, since stackalloc memory is freed only
        // when the method returns.
        Span<byte> header = stackalloc byte[64];
        foreach (var file in soundFiles)
        {
            using var stream = File.OpenRead(file);
            // ReadExactly throws at an early end of file, so the length is capped: a 50-byte file
            // reads 50 bytes, a longer one 64.
            stream.ReadExactly(header[..(int)Math.Min(64, stream.Length)]);
        }
    }

    internal static string FindRepoRoot()
    {
        // Climbs from the folder of the binaries until a parent holds content/assets; past the
        // drive's root Parent is null and the search ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "assets"))) return dir.FullName;
        throw new DirectoryNotFoundException("content/assets not found above " + AppContext.BaseDirectory);
    }
}
