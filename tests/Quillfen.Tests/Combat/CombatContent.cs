using BraskTools.Asset;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

/// <summary>
/// The authored stat metas (content/assets/combat/stats) and the small test troops
/// (tests/fixtures/combat/troops) read through the content file form into a registry of their own, so
/// tests neither depend on nor disturb the game's registry file.
/// </summary>
public static class CombatContent
{
    static AssetCaches? _registry;

    /// <summary>The repository root: the folder above the program that holds content/.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (Directory.Exists(Path.Combine(dir.FullName, "content", "assets", "combat"))) return dir.FullName;
            throw new DirectoryNotFoundException("content/assets/combat");
        }
    }

    public static string StatsFolder => Path.Combine(RepoRoot, "content", "assets", "combat", "stats");
    public static string TestTroopsFolder => Path.Combine(RepoRoot, "tests", "fixtures", "combat", "troops");

    /// <summary>Reads every file once, failing loudly on a bad file or an unknown key.</summary>
    public static AssetCaches Load()
    {
        CombatContentTypes.Register();
        var registry = NewRegistry();
        AddFolder(registry, StatsFolder);
        AddFolder(registry, TestTroopsFolder);
        return registry;
    }

    public static AssetCaches NewRegistry() =>
        (AssetCaches)AssetFile.Read("{\"dataType\":\"AssetCaches\",\"sourceFilter\":\"combat\"}", AssetCaches.ResourceName, out _)!;

    /// <summary>Reads every file of a folder into the registry, failing loudly on a bad file or an unknown key.</summary>
    public static void AddFolder(AssetCaches registry, string folder)
    {
        foreach (var file in Directory.GetFiles(folder, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var warnings = new List<string>();
            var asset = AssetFile.Read(File.ReadAllText(file), Path.GetFileNameWithoutExtension(file), out var error, warnings);
            if (asset == null || warnings.Count > 0)
                throw new InvalidDataException($"{file}: {error} {string.Join("; ", warnings)}");
            Assert.True(registry.Add(asset), file);
        }
    }

    /// <summary>Installs the combat registry as the game's one.</summary>
    public static void Register()
    {
        _registry ??= Load();
        AssetCaches.Install(_registry);
    }

    public static CombatEntityMeta Troop(string id) =>
        AssetCaches.TryGet<CombatEntityMeta>(id, out var meta) ? meta! : throw new KeyNotFoundException(id);
}
