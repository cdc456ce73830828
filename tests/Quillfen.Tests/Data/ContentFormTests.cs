/*
 * Checks the authored game content and the text conversions that lean on it. The first test reads
 * typed values through the fixture's content set, the second points the engine at the repository
 * content and registers the content types itself, and the third adds a small colour table and
 * reads cells through it. Lookups go through the static AssetCaches and the DataCacheManager
 * singleton, so the class joins an xUnit collection, whose tests do not run in parallel with each
 * other.
 */
using BraskTools.Asset;
using BraskTools.Data;
using Quillfen.Flow;

namespace Quillfen.Tests.Data;

[Collection(GameDataCollection.Name)]
public sealed class ContentFormTests : IDisposable
{
    readonly GameDataFixture _f = new("flows", "blueprints", "dca");

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_game_content_loads_without_a_report()
    {
        Assert.True(AssetCaches.TryGet("flow_card_upgrade", out DataFlow? flow));
        Assert.Equal(6, flow!.actions.Count);
        var gold = Assert.IsType<SmartNumberAsset>(flow.smartParams!["@gold_cost"]);
        Assert.Equal(SmartValueMode.Multiple, gold.mode);
        Assert.Equal("$cur_level", gold.indexKey);
        // The table is indexed by the text of $cur_level, so entry 1 is the price of leaving level
        // 1. FlowTests relies on the same number when 100 gold becomes 80.
        Assert.Equal(20, gold.values[1]);
        Assert.IsType<SmartNumberAsset>(flow.smartParams["@card_cost"]);

        Assert.True(AssetCaches.TryGet("level_archer", out GameDataBlueprint? level));
        Assert.Equal("level_archer", level!.key);
        Assert.True(level.HasMax && level.Unsigned);
        Assert.Equal(13, level.maxValue!.value);

        Assert.True(AssetCaches.TryGet("energy", out GameDataBlueprint? energy));
        Assert.True(energy!.CanRefill);
        Assert.Equal(60000, energy.refillParam!.speed!.value);
        Assert.Equal("energy_refill_date", energy.refillParam.dateTimeKey);
        Assert.Equal(0, flow.CheckTargets());
        Assert.Empty(_f.Logs);
    }

    [Fact]
    public void The_game_registry_gathers_all_authored_content_without_a_warning()
    {
        // Taking the parent folder makes asset paths start at "content/", the form the log filter
        // at the end looks for.
        Engine.Resources.Root = Path.GetDirectoryName(GameDataFixture.RepoContent)!;
        Quillfen.Combat.CombatContentTypes.Register(); // as the game's start-up hooks do
        Quillfen.Combat.BattlefieldContentTypes.Register();
        ShellContentTypes.Register();
        // Clearing after the root and types are set makes the lookups below load from the
        // repository instead of finding assets cached earlier.
        AssetCaches.Clear();
        try
        {
            Assert.True(AssetCaches.TryGet("flow_card_upgrade", out DataFlow? _));
            Assert.True(AssetCaches.TryGet("energy_refill_date", out GameDataBlueprint? _));
            Assert.True(AssetCaches.TryGet("dca_start_game_normal", out DataCacheActionAsset? _));
            Assert.True(AssetCaches.TryGet("StatMeta.Burned", out Quillfen.Combat.StatMeta? _));
            Assert.True(AssetCaches.TryGet("swordsman", out Quillfen.Combat.CombatEntityMeta? _));
            Assert.True(AssetCaches.TryGet("ninja", out Quillfen.Combat.CombatEntityMeta? _));
            Assert.True(AssetCaches.TryGet("troop_layout_default", out Quillfen.Combat.TroopLayoutAsset? _));
            Assert.True(AssetCaches.TryGet("army_test_left", out Quillfen.Combat.ArmyDataAsset? _));
            Assert.True(AssetCaches.TryGet(Quillfen.UI.LocalizationCaches.AssetName, out Quillfen.UI.LocalizationCaches? _));
            // every flow declares each "$" it uses, and every target and cost resolves
            var flows = AssetCaches.GetAllData<DataFlow>();
            // An empty set would pass the next check without testing anything.
            Assert.NotEmpty(flows);
            Assert.Empty(flows.SelectMany(f => f.Problems));
            Assert.DoesNotContain(_f.Logs, l => l.Contains("content/assets/", StringComparison.Ordinal)
                || l.StartsWith("content '", StringComparison.Ordinal));
        }
        finally { AssetCaches.Clear(); }
    }

    [Fact]
    public void Cells_turn_their_text_into_a_colour_or_a_sprite_and_fall_back_to_white_or_none()
    {
        var cache = Quillfen.Caching.DataCacheManager.Instance;
        Assert.Equal(Engine.Color.White, cache.GetColor("tint")); // no colour table yet
        _f.Asset("color_caches", """{"dataType":"ColorCaches","colors":{"red":"#FF0000","bad":"red"}}""");
        cache.Set("tint", "red");
        // FF is 255 of 255, so red becomes 1 and the other channels 0.
        Assert.Equal(new Engine.Color(1, 0, 0), cache.GetColor("tint"));
        cache.Set("tint", "purple");
        Assert.Equal(Engine.Color.White, cache.GetColor("tint"));
        // The table is valid as a whole: "red" works although "bad" holds a word instead of a hex
        // code, and the bad entry is reported once over both lookups.
        Assert.Equal(1, _f.LogCount("content 'color_caches': colour \"bad\""));
        Assert.Null(cache.GetSprite("never_set"));
    }
}
