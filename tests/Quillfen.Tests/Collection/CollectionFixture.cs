using System.Numerics;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Data;
using Quillfen.Tests.Data;
using Quillfen.Tests.Shell;

namespace Quillfen.Tests.Collection;

/// <summary>
/// A headless shell scene with a small card table (inline), the game's card flows and value blueprints,
/// and the card visuals built from the game's own templates.
/// </summary>
public sealed class CollectionFixture : IDisposable
{
    public readonly ShellFixture Shell = new();

    public CollectionFixture()
    {
        GameDataAssets.Register(); // flows, blueprints and the content records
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
        // the game's own prices and values: upgrade lists end at level 13; enhance lists hold five stars
        foreach (var folder in new[] { "flows", "blueprints" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(GameDataFixture.RepoContent, folder), "*.json").Order(StringComparer.Ordinal))
                Shell.Asset<ContentAsset>(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
    }

    /// <summary>A player holding the given values, as the client holds one, and the current client over it.</summary>
    public PlayerData Player(params (string Id, double Value)[] values)
    {
        var json = "{" + string.Join(",", values.Select(v => $"\"{v.Id}\":{v.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)}")) + "}";
        var player = new PlayerData();
        player.LoadDataBlock(new BraskTools.Json.JsonReader(json));
        GameClient.Instance = new GameClient { playerData = player };
        return player;
    }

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
        GameClient.Instance = null;
        Shell.Dispose();
        CardTable.ResetInstance();
        ColorCaches.ResetInstance();
    }
}
