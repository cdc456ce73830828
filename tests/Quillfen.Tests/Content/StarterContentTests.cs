/*
 * Loads the starter content from the repository and expects no logged report. Content root, asset
 * caches and card table are process-wide, so the constructor redirects and empties them before the
 * test, and Dispose empties them again and restores the root.
 */
using BraskTools.Asset;
using BraskTools.Zip;
using BraskTools.Json;
using Engine;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Content;

/// <summary>The whole starter content, loaded as the game loads it, and every id it names.</summary>
[Collection(GameDataCollection.Name)]
public sealed class StarterContentTests : IDisposable
{
    readonly GameDataFixture _f = new();
    /// <summary>
    /// Initializers run in textual order, so this reads the root after the fixture is built and
    /// before the constructor body changes it.
    /// </summary>
    readonly string _oldRoot = Resources.Root;

    public StarterContentTests()
    {
        Resources.Root = Path.GetDirectoryName(GameDataFixture.RepoContent)!;
        CombatContentTypes.Register();
        AssetCaches.Clear();
        CardTable.ResetInstance();
    }

    public void Dispose()
    {
        AssetCaches.Clear();
        CardTable.ResetInstance();
        Resources.Root = _oldRoot;
        _f.Dispose();
    }

    static readonly string[] Themes = ["default", "desert", "lava", "viking", "deathwood", "taoist"];

    static T Get<T>(string id) where T : class
    {
        Assert.True(AssetCaches.TryGet(id, out T? asset), $"'{id}' is not a {typeof(T).Name} of the content");
        return asset!;
    }

    static bool Has<T>(string id) where T : class => AssetCaches.TryGet(id, out T? _);

    [Fact]
    public void Every_asset_and_resource_loads_without_a_report()
    {
        Assert.NotNull(AssetCaches.Instance);
        Assert.NotNull(AnimSpeedDict.Instance);
        Assert.NotNull(NameGenerator.Instance);
        foreach (var theme in Themes) Assert.NotNull(ContentResources.Load<CombatPlatformAsset>("platform_" + theme));
        // The logs are joined into the failure message, so a failing run shows which reports were
        // made.
        Assert.True(_f.Logs.Count == 0, string.Join("\n", _f.Logs));
    }
}
