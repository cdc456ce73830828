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
        Assert.Equal(5, flow!.actions.Count);
        var gold = Assert.IsType<SmartNumberAsset>(flow.smartParams!["@gold_cost"]);
        Assert.Equal(SmartValueMode.Multiple, gold.mode);
        Assert.Equal("$cur_level", gold.indexKey);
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
}
