using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Tests.Shell;

namespace Quillfen.Tests.Collection;

/// <summary>
/// A headless shell scene with a small card table (inline), the upgrade flow and an enhance flow per
/// rarity, and the card visuals built from the game's own templates.
/// </summary>
public sealed class CollectionFixture : IDisposable
{
    public readonly ShellFixture Shell = new();

    // gold 20 × level; wood from level 3, steel from level 5; the list ends at level 6 (the cap)
    public const string UpgradeParams = """
        {"@gold_cost":{"dataType":"SmartNumberAsset","mode":"Multiple","indexKey":"$cur_level","values":[0,20,40,60,80,100]},
         "@card_cost":{"dataType":"SmartNumberAsset","mode":"Multiple","indexKey":"$cur_level","values":[0,2,4,6,8,10]},
         "@wood_cost":{"dataType":"SmartNumberAsset","mode":"Multiple","indexKey":"$cur_level","values":[0,0,0,10,20,30]},
         "@steel_cost":{"dataType":"SmartNumberAsset","mode":"Multiple","indexKey":"$cur_level","values":[0,0,0,0,0,5]}}
        """;

    public CollectionFixture()
    {
        ContentAssets.Register();
        CardTable.ResetInstance();
        ColorCaches.ResetInstance();
        Shell.Asset<CardTable>(CardTable.AssetName, """
            {"dataType":"CardTable","cards":[
              {"id":"card_swordsman","troopId":"swordsman","fore":0,"rarity":1,"cardType":1,"league":0},
              {"id":"card_archer","troopId":"archer","fore":0,"rarity":1,"cardType":1,"league":0},
              {"id":"card_ranger","troopId":"ranger","fore":1,"rarity":1,"cardType":1,"league":0},
              {"id":"card_priest","troopId":"priest","fore":6,"rarity":2,"cardType":1,"league":0},
              {"id":"card_bear","troopId":"bear","fore":3,"rarity":2,"cardType":2,"league":1},
              {"id":"card_ninja","troopId":"ninja","fore":1,"rarity":4,"cardType":3,"league":1}]}
            """);
        Flow("flow_card_upgrade", UpgradeParams);
        Flow("flow_card_enhance_common", """{"@card_cost":{"dataType":"SmartNumberAsset","mode":"Multiple","indexKey":"$cur_level","values":[10,20,50,100,200]}}""");
        Flow("flow_card_enhance_rare", """{"@card_cost":{"dataType":"SmartNumberAsset","mode":"Multiple","indexKey":"$cur_level","values":[5,10,20,40,80]}}""");
        Flow("flow_card_enhance_epic", """{"@card_cost":{"dataType":"SmartNumberAsset","mode":"Multiple","indexKey":"$cur_level","values":[2,4,10,20,40]}}""");
    }

    // the visuals and the pane only read the prices: the steps are the service's business here
    void Flow(string id, string smartParams) =>
        Shell.Asset<DataFlow>(id, "{\"dataType\":\"DataFlow\",\"actions\":[],\"smartParams\":" + smartParams + "}");

    public static DataCacheManager Cache => DataCacheManager.Instance;
    public World World => Shell.World;

    /// <summary>The player's values for one card: copies, level, stars (a negative one is left unset).</summary>
    public static void Card(string name, int copies, int level, int stars = 0)
    {
        Cache.Set("card_" + name, copies);
        if (level >= 0) Cache.Set("level_" + name, level);
        if (stars >= 0) Cache.Set("enhance_" + name, stars);
    }

    public T Make<T>(string cardId) where T : CardUI, new()
    {
        var card = CardLook.Build<T>(Shell.Canvas.Transform, new Vector2(220, 290));
        card.Setup(CardUltilities.GetMeta(cardId)!);
        return card;
    }

    public static int LitStars(CardUI card) => card.listImgStar.Count(s => s.ActiveSelf);

    public void Dispose()
    {
        Shell.Dispose();
        CardTable.ResetInstance();
        ColorCaches.ResetInstance();
    }
}
