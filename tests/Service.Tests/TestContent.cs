/*
 * Builds folders of JSON game content under the system's temp directory for tests to load. Path
 * and LoadPath each run Write at most once on first use, while WriteBroken makes a new folder at
 * each call. Write lays down the shared values and flows, stops there for the load variant, and
 * otherwise goes on through the card content to WriteRewardRoad, WriteAdventure and WriteShop, in
 * that order. Those steps mix JSON written inline with files copied from the repository's content
 * folder, which RepoFile finds by climbing from the test program's directory. The constants are
 * the ids that tests and the written JSON share.
 */
namespace Service.Tests;

/// <summary>
/// One content folder for the whole run (the asset registry loads once per process): two numbers,
/// a name, a flow that earns and one that spends more than a new player has; cards with their levels,
/// an upgrade flow, the game's own card upgrade and enhance flows over a small card table, a refilling stock and a usage mark.
/// </summary>
public static class TestContent
{
    public const string Earn = "flow_test_earn";
    public const string Spend = "flow_test_spend";
    /// <summary>
    /// A string because it is pasted without quotes into the earn flow's JSON, so it must stay a
    /// valid JSON number. One run takes a new player's gold from 50 to 60.
    /// </summary>
    public const string EarnPerRun = "10";
    public const string Upgrade = "flow_test_upgrade";
    public const string UsageMark = "tutorial_start";
    /// <summary>
    /// Names a flow file that must exist in the repository's content, because Write reads it from
    /// there and does not make it up.
    /// </summary>
    public const string ChangeName = "flow_change_display_name";
    /// <summary>A store product whose pack grants <see cref="GemPackGems"/> gems.</summary>
    public const string GemPack = "test.gems_100";
    public const int GemPackGems = 100;
    /// <summary>
    /// Doubles as the landmark for GameFlows, which finds the flows folder by searching for this
    /// flow's file. Renaming the committed file without changing this constant breaks the copy
    /// steps, not just the upgrade tests.
    /// </summary>
    public const string CardUpgrade = "flow_card_upgrade";
    public const string EnhanceCommon = "flow_card_enhance_common";
    public const string EnhanceRare = "flow_card_enhance_rare";
    public const string EnhanceEpic = "flow_card_enhance_epic";

    /// <summary>
    /// Being lazy matters beyond cost: Write reaches FreeSlots, a static field initialised further
    /// down in this class, so running it eagerly here would find that field still null. Lazy also
    /// lets one thread build while others wait, and it keeps an exception from the factory, so a
    /// missing repository file fails each later use of Path in the same way.
    /// </summary>
    static readonly Lazy<string> Folder = new(() => Write(withCards: true));
    static readonly Lazy<string> LoadFolder = new(() => Write(withCards: false));

    /// <summary>
    /// Inside this class the name Path means this property, which is why the framework's path
    /// helper is written out as System.IO.Path throughout.
    /// </summary>
    public static string Path => Folder.Value;

    /// <summary>The load benchmark's content: only the earning and spending flows and their values, so its player stays the same shape.</summary>
    public static string LoadPath => LoadFolder.Value;

    /// <summary>
    /// Returns the root of a new folder. With withCards false the result holds only gold, runs, the
    /// display name and the earn, spend and name-change flows.
    /// </summary>
    static string Write(bool withCards)
    {
        // The new GUID gives each folder a name of its own, so parallel test processes do not
        // collide and the copies below that refuse to overwrite start from an empty target.
        string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quillfen-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(System.IO.Path.Combine(root, "assets", "blueprints"));
        Directory.CreateDirectory(System.IO.Path.Combine(root, "assets", "flows"));
        // Takes a path relative to the content root and does not create folders, so the target
        // folder has to exist before the call. The name hides System.IO.File within Write, hence
        // the full name in the body.
        void File(string rel, string json) => System.IO.File.WriteAllText(System.IO.Path.Combine(root, rel), json);
        // AssetCaches reads this resource first and loads the asset files below the folder that
        // sourceFilter names. Assets are then keyed by file name without folder or extension, so
        // ids must be unique across all the subfolders: the registry keeps the first of two equal
        // names and reports the other.
        File("AssetCaches.json", """{ "dataType": "AssetCaches", "sourceFilter": "assets" }""");
        // The starting 50 is relied on elsewhere: it meets the "rich" loot requirement exactly,
        // pays for the first two test upgrades (10 and 20), and falls far short of the spend
        // flow's cost.
        File("assets/blueprints/gold.json", """
            { "dataType": "GameDataBlueprint", "category": "currency", "source": "data", "type": "Number", "defaultNumber": 50, "numberFlag": "Unsigned" }
            """);
        File("assets/blueprints/runs.json", """
            { "dataType": "GameDataBlueprint", "category": "stats", "source": "data", "type": "Number", "defaultNumber": 0 }
            """);
        File("assets/blueprints/display_name.json", """
            { "dataType": "GameDataBlueprint", "category": "profile", "source": "profile", "type": "String", "defaultString": "New Commander" }
            """);
        // the game's own name flow, as the repository carries it
        File($"assets/flows/{ChangeName}.json", System.IO.File.ReadAllText(RepoFile("assets", "flows", ChangeName + ".json")));
        File($"assets/flows/{Earn}.json", $$"""
            { "dataType": "DataFlow", "actions": [
                { "type": "number_add", "id": "gold", "value": "@reward" },
                { "type": "number_add", "id": "runs", "value": "1" } ],
              "smartParams": { "@reward": { "dataType": "SmartNumberAsset", "value": {{EarnPerRun}} } } }
            """);
        // The affordable step comes first and the impossible one second: 1000000 gold against a
        // starting 50. If a failed flow left its earlier steps in place, runs would read 1 instead
        // of 0.
        File($"assets/flows/{Spend}.json", """
            { "dataType": "DataFlow", "actions": [
                { "type": "number_add", "id": "runs", "value": "1" },
                { "type": "number_sub", "id": "gold", "value": "@cost" } ],
              "smartParams": { "@cost": { "dataType": "SmartNumberAsset", "value": 1000000 } } }
            """);
        // Content added above this line also reaches the load benchmark and changes its player's
        // shape; content for ordinary tests belongs below it.
        if (!withCards) return root;
        Blueprint("card_archer", "card_copies", 10, "Unsigned, RoundDown");
        Blueprint("card_knight", "card_copies", 10, "Unsigned, RoundDown");
        Blueprint("level_archer", "card_level", 1, "Unsigned, HasMax, RoundDown", """, "maxValue": { "value": 13 }""");
        Blueprint("level_knight", "card_level", 1, "Unsigned, HasMax, RoundDown", """, "maxValue": { "value": 13 }""");
        // The dateTimeKey must match the id of the date blueprint written next. The stock starts
        // at its refill maximum of 5, so some has to be spent before a refill can show.
        Blueprint("energy", "stock", 5, "Unsigned, CanRefill, RoundDown",
            """, "refillParam": { "speed": { "value": 60000 }, "max": { "value": 5 }, "amount": { "value": 1 }, "dateTimeKey": "energy_refill_date" }""");
        File("assets/blueprints/energy_refill_date.json", """
            { "dataType": "GameDataBlueprint", "category": "stock", "source": "data", "type": "String", "stringFlag": "DateTime" }
            """);
        // Only the card id comes from the caller. For card_archer the prefix swap gives
        // level_archer, whose value 1 picks entry 1 of both lists: 10 gold and 2 copies, leaving
        // 40 gold, 8 copies and level 2. The lists hold 14 entries so that levels 0 to the cap of
        // 13 all have an index. After a second upgrade (20 gold, 4 copies) the remaining 20 gold
        // cannot pay the third, which costs 40.
        File($"assets/flows/{Upgrade}.json", $$"""
            { "dataType": "DataFlow",
              "args": {
                "$card_id": { "category": "card_copies" },
                "$card_lv": { "from": "$card_id", "dropPrefix": "card_", "addPrefix": "level_", "category": "card_level" },
                "$cur_level": { "valueOf": "$card_lv" } },
              "actions": [
                { "type": "number_sub", "id": "gold", "value": "@gold_cost" },
                { "type": "number_sub", "id": "$card_id", "value": "@card_cost" },
                { "type": "number_add", "id": "$card_lv", "value": "1" } ],
              "smartParams": {
                "@gold_cost": { "dataType": "SmartNumberAsset", "mode": "Multiple", "indexKey": "$cur_level", "values": [0, 10, 20, 40, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] },
                "@card_cost": { "dataType": "SmartNumberAsset", "mode": "Multiple", "indexKey": "$cur_level", "values": [0, 2, 4, 8, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0] } } }
            """);
        // The product id and quantity come from the constants, so tests can compare a purchase
        // against them. The "gem" value being granted is not written here; WriteRewardRoad copies
        // its blueprint from the repository.
        File("assets/merchandise_gem_packs.json", $$"""
            { "dataType": "MerchandiseTemplate", "type": 1, "formats": [], "items": [
                { "priceType": "iap", "price": 99, "iapProductId": "{{GemPack}}", "container": { "rewards": [ { "id": "gem", "qty": "{{GemPackGems}}" } ] } } ] }
            """);
        // the game's own card flows, as committed, over a small card table: archer (common, owned), priest
        // (rare, at the level cap and the last star) and ninja (epic, not owned)
        Blueprint("card_priest", "card_copies", 10, "Unsigned, RoundDown");
        // Ninja holds 10 copies although its level below is 0, so here it is the level, not the
        // copy count, that marks a card as not owned.
        Blueprint("card_ninja", "card_copies", 10, "Unsigned, RoundDown");
        Blueprint("level_priest", "card_level", 13, "Unsigned, HasMax, RoundDown", """, "maxValue": { "value": 13 }""");
        Blueprint("level_ninja", "card_level", 0, "Unsigned, HasMax, RoundDown", """, "maxValue": { "value": 13 }""");
        // The ids are built as enhance_ plus the troop name. Priest starts at 5, equal to the
        // maximum, so it has no star left to gain. Shaman is not in this list and gets no enhance
        // value from it.
        foreach (var (name, stars) in new[] { ("archer", 0), ("knight", 0), ("priest", 5), ("ninja", 0) })
            Blueprint("enhance_" + name, "card_enhance", stars, "Unsigned, HasMax, RoundDown", """, "maxValue": { "value": 5 }""");
        // Shaman is the reverse of ninja: level 1 but no copies, so a step that takes copies has
        // nothing to take.
        Blueprint("card_shaman", "card_copies", 0, "Unsigned, RoundDown");
        Blueprint("level_shaman", "card_level", 1, "Unsigned, HasMax, RoundDown", """, "maxValue": { "value": 13 }""");
        Blueprint("wood", "currency", 0, "Unsigned");
        Blueprint("steel", "currency", 0, "Unsigned");
        Directory.CreateDirectory(System.IO.Path.Combine(root, "assets", "cards"));
        // Each id must match a card_ blueprint above, and each troopId is the suffix of that
        // card's level_ value. Rarity 1 is the common card, 2 the rare ones and 4 the epic one; no
        // card here has rarity 3.
        File("assets/cards/card_table.json", """
            { "dataType": "CardTable", "cards": [
                { "id": "card_archer", "troopId": "archer", "rarity": 1 },
                { "id": "card_knight", "troopId": "knight", "rarity": 2 },
                { "id": "card_priest", "troopId": "priest", "rarity": 2 },
                { "id": "card_ninja", "troopId": "ninja", "rarity": 4 },
                { "id": "card_shaman", "troopId": "shaman", "rarity": 2 } ] }
            """);
        // These four names begin with flow_card_, which none of the later prefix filters match, so
        // they have to be copied by name.
        foreach (var flow in new[] { CardUpgrade, EnhanceCommon, EnhanceRare, EnhanceEpic })
            System.IO.File.Copy(System.IO.Path.Combine(GameFlows, flow + ".json"), System.IO.Path.Combine(root, "assets", "flows", flow + ".json"));
        // The reward road must come first. Its copy refuses to overwrite, and its flow_claim_
        // filter also covers the flow_claim_battle_ files that WriteAdventure copies; run the
        // other way round, it would throw on a file already there. The two later steps overwrite,
        // so they can repeat files.
        WriteRewardRoad(root);
        WriteAdventure(root);
        WriteShop(root);
        File("assets/usage_marks.json", $$"""
            { "dataType": "GameConfigsAsset", "data": [ { "key": "{{UsageMark}}", "value": "" } ] }
            """);
        return root;

        void Blueprint(string id, string category, double defaultNumber, string flags, string extra = "") =>
            File($"assets/blueprints/{id}.json",
                $$"""{ "dataType": "GameDataBlueprint", "category": "{{category}}", "source": "data", "type": "Number", "defaultNumber": {{defaultNumber}}, "numberFlag": "{{flags}}"{{extra}} }""");
    }

    public const string RewardCache = "reward_cache";
    /// <summary>A test flow that hands the player one steel key, one rare pack and 100 gems.</summary>
    public const string GrantKeys = "flow_test_grant_keys";
    /// <summary>
    /// This and the claim and redeem names after it are committed flows that WriteRewardRoad picks
    /// up by their flow_claim_ or flow_redeem_ prefix. A constant with another prefix would also
    /// need a copy step of its own.
    /// </summary>
    public const string ClaimChest = "flow_claim_chest";
    public const string ClaimPick = "flow_claim_pick_cards";
    public const string RedeemSteel = "flow_redeem_key_chest_steel";
    public const string RedeemPickRare = "flow_redeem_pick_cards_rare";
    public const string AdventureGem = "flow_claim_chest_adventure_gem";
    public const string AdventureAd = "flow_claim_chest_adventure_ad";

    /// <summary>The game's committed flows (content/assets/flows above the test program).</summary>
    static string GameFlows => System.IO.Path.GetDirectoryName(RepoFile("assets", "flows", CardUpgrade + ".json"))!;

    /// <summary>The game's reward road as committed (key and pack counters, pending messages, redeem and claim flows, chests), and three loot tables for the draw.</summary>
    static void WriteRewardRoad(string root)
    {
        string assets = System.IO.Path.GetDirectoryName(GameFlows)!;
        // Mirrors a file from the repository's assets folder to the same relative place in the
        // test folder. It throws when the source is missing or the target exists, so an id listed
        // twice below stops the build.
        void Copy(string rel)
        {
            string to = System.IO.Path.Combine(root, "assets", rel);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            System.IO.File.Copy(System.IO.Path.Combine(assets, rel), to);
        }
        foreach (var id in new[] { "reward_cache", "expedition_reward_cache", "fake_reward_cache", "key_chest_gold", "key_chest_giant", "key_chest_steel", "key_chest_wooden",
            "pick_card_common", "pick_card_rare", "pick_card_epic", "adventure_token", "adventure_video_claims", "adventure_video_day", "gem", "skin_avatar", "skin_banner" })
            Copy($"blueprints/{id}.json");
        // Filtering by prefix means newly committed claim and redeem flows join the test content
        // without a change here. The values they use do not: a blueprint they need must be added
        // to the list above.
        foreach (var file in Directory.GetFiles(GameFlows, "flow_*.json"))
        {
            string name = System.IO.Path.GetFileName(file);
            if (name.StartsWith("flow_redeem_", StringComparison.Ordinal) || name.StartsWith("flow_claim_", StringComparison.Ordinal)) Copy("flows/" + name);
        }
        foreach (var file in Directory.GetFiles(System.IO.Path.Combine(assets, "chests"), "*.json"))
            if (!file.EndsWith("chest_table.json", StringComparison.Ordinal)) Copy("chests/" + System.IO.Path.GetFileName(file));
        // Hides the outer Write inside this method and takes paths relative to assets, not to the
        // content root. It creates no folders, which is why loot is made before the first table is
        // written.
        void Write(string rel, string json) => System.IO.File.WriteAllText(System.IO.Path.Combine(root, "assets", rel), json);
        // Four steps run: the epic pack is granted as well, next to the steel key, the rare pack
        // and the 100 gems.
        Write($"flows/{GrantKeys}.json", """
            { "dataType": "DataFlow", "actions": [
                { "type": "number_add", "id": "key_chest_steel", "value": "1" },
                { "type": "number_add", "id": "pick_card_rare", "value": "1" },
                { "type": "number_add", "id": "pick_card_epic", "value": "1" },
                { "type": "number_add", "id": "gem", "value": "100" } ] }
            """);
        Directory.CreateDirectory(System.IO.Path.Combine(root, "assets", "loot"));
        // Gold is unsigned, so "never" cannot hold, while "rich" holds for a new player with
        // exactly 50 gold and stops holding once any is spent.
        Write("loot/requirement_test.json", """
            { "dataType": "LootRequirementAsset", "defines": {
                "never": { "conditions": [ { "key": "gold", "condition": "<", "value": "0" } ] },
                "rich": { "conditions": [ { "key": "gold", "condition": ">=", "value": "50" } ] } } }
            """);
        // Read as relative weights, a new player's ratios add up to 4: gold and steel 1 in 4 each,
        // archer 2 in 4. Below 50 gold the total is 3, leaving steel 1 in 3 and archer 2 in 3. The
        // gem entry's 50 makes a skipped requirement check obvious, as gems would then win 50
        // draws in 54. The 5 wood sit outside the draw.
        Write("loot/loot_test_weights.json", """
            { "dataType": "LootTableAsset", "fixedRewards": [ { "id": "wood", "qty": "5" } ], "loots": [
                { "id": "gold", "qty": "1", "ratio": 1, "requirement": "rich" },
                { "id": "steel", "qty": "1", "ratio": 1, "requirement": "" },
                { "id": "card_archer", "qty": "1", "ratio": 2, "requirement": "" },
                { "id": "gem", "qty": "1", "ratio": 50, "requirement": "never" } ] }
            """);
        // The only entry's id is another table's name, so drawing it leads to a second draw in
        // loot_test_weights.
        Write("loot/loot_test_outer.json", """
            { "dataType": "LootTableAsset", "loots": [ { "id": "loot_test_weights", "qty": "1", "ratio": 1, "requirement": "" } ] }
            """);
        // The table's only entry is itself, so following nested tables never reaches an end by way
        // of the data; the drawing code has to set the limit. The fixed steel makes the number of
        // rounds countable.
        Write("loot/loot_test_self.json", """
            { "dataType": "LootTableAsset", "fixedRewards": [ { "id": "steel", "qty": "1" } ], "loots": [ { "id": "loot_test_self", "qty": "1", "ratio": 1, "requirement": "" } ] }
            """);
    }

    /// <summary>
    /// The game's shop values and flows as committed, over small shop templates of their own: the daily set
    /// draws a gold deal (archer copies, 10 gold each, 3 or 4 of them), a gem deal at 20 % off (steel, 4
    /// gems each, 5 to 7) and a video deal of 30 wood; special offers are a steel chest for 60 gems and a
    /// bundle for 120 gems.
    /// </summary>
    static void WriteShop(string root)
    {
        string assets = System.IO.Path.GetDirectoryName(GameFlows)!;
        // Overwriting is needed here because adventure_retry and the flow_adventure_ files were
        // already copied by WriteAdventure.
        void Copy(string rel)
        {
            string to = System.IO.Path.Combine(root, "assets", rel);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            System.IO.File.Copy(System.IO.Path.Combine(assets, rel), to, overwrite: true);
        }
        foreach (var id in new[] { "daily_deals_cache", "special_offers_cache", "ad_deals_cache", "daily_deals_1", "daily_deals_2", "daily_deals_3",
            "special_offers_1", "special_offers_2", "ad_deals_1", "daily_deals_token", "special_offers_token", "ad_deals_token",
            "ad_token", "ad_token_refill", "key_chest_ad", "key_chest_ad_refill", "adventure_retry", "rune_shard" })
            Copy($"blueprints/{id}.json");
        foreach (var file in Directory.GetFiles(GameFlows, "flow_*.json"))
        {
            string name = System.IO.Path.GetFileName(file);
            if (name.StartsWith("flow_buy_", StringComparison.Ordinal) || name.StartsWith("flow_shop_", StringComparison.Ordinal)
                || name.StartsWith("flow_adventure_", StringComparison.Ordinal) || name is "flow_watch_ad.json" or "flow_test_buy_rune_shard.json")
                Copy("flows/" + name);
        }
        Directory.CreateDirectory(System.IO.Path.Combine(root, "assets", "shop"));
        void Write(string rel, string json) => System.IO.File.WriteAllText(System.IO.Path.Combine(root, "assets", rel), json);
        Write("shop/merchandise_table.json", """
            { "dataType": "MerchandiseTable", "metas": [
                { "id": "card_archer", "priceGold": 10, "priceGem": 1 }, { "id": "steel", "priceGold": 40, "priceGem": 4 } ] }
            """);
        // Each key must be one of the daily_deals_ blueprints copied above, and each templateId
        // the file name of a template written below. The gold deal costs 30 or 40, within a new
        // player's 50 gold. For the gem deal, 5 steel at 4 gems come to 20, and 20 % off makes 16.
        Write("shop/shop_daily_deals.json", """
            { "dataType": "ShopTemplate", "formats": [
                { "key": "daily_deals_1", "templateId": "test_daily_gold", "discountRate": 0, "discountAmount": 0 },
                { "key": "daily_deals_2", "templateId": "test_daily_gem", "discountRate": 0.2, "discountAmount": 0 },
                { "key": "daily_deals_3", "templateId": "test_video", "discountRate": 0, "discountAmount": 0 } ] }
            """);
        Write("shop/shop_special_offers.json", """
            { "dataType": "ShopTemplate", "formats": [
                { "key": "special_offers_1", "templateId": "test_offer_chest", "discountRate": 0, "discountAmount": 0 },
                { "key": "special_offers_2", "templateId": "test_offer_bundle", "discountRate": 0, "discountAmount": 0 } ] }
            """);
        // Shares test_video with the third daily deal, so a change to that template moves both.
        Write("shop/shop_ad_deals.json", """
            { "dataType": "ShopTemplate", "formats": [ { "key": "ad_deals_1", "templateId": "test_video", "discountRate": 0, "discountAmount": 0 } ] }
            """);
        // The bar separates a list of choices, 3 or 4, whereas the gem deal's "5-7" is a range
        // that includes 6. The ratePriceGold of 1 here and 0 there is what sets the gold deal
        // apart from the gem deal.
        Write("shop/test_daily_gold.json", """
            { "dataType": "MerchandiseTemplate", "type": 0, "items": [], "formats": [
                { "id": "card_archer", "qtyFormats": "3|4", "weight": 1, "requirements": "", "ratePriceGold": 1 } ] }
            """);
        Write("shop/test_daily_gem.json", """
            { "dataType": "MerchandiseTemplate", "type": 0, "items": [], "formats": [
                { "id": "steel", "qtyFormats": "5-7", "weight": 1, "requirements": "", "ratePriceGold": 0 } ] }
            """);
        Write("shop/test_video.json", """
            { "dataType": "MerchandiseTemplate", "type": 1, "formats": [], "items": [
                { "priceType": "ad", "price": 0, "originalPrice": 0, "container": { "rewards": [ { "id": "wood", "qty": "30" } ] } } ] }
            """);
        Write("shop/test_offer_chest.json", """
            { "dataType": "MerchandiseTemplate", "type": 1, "formats": [], "items": [
                { "priceType": "gem", "price": 60, "originalPrice": 80, "container": { "rewards": [ { "id": "chest_steel", "qty": "1" } ] } } ] }
            """);
        // The 100 gems from the grant flow cover the 60-gem chest but do not reach this price of
        // 120 by themselves.
        Write("shop/test_offer_bundle.json", """
            { "dataType": "MerchandiseTemplate", "type": 1, "formats": [], "items": [
                { "priceType": "gem", "price": 120, "originalPrice": 180, "container": { "rewards": [ { "id": "gold", "qty": "500" }, { "id": "wood", "qty": "100" }, { "id": "card_knight", "qty": "5" } ] } } ] }
            """);
    }

    /// <summary>The repository's content folder, which the service replays battles with.</summary>
    public static string GameContent => System.IO.Path.GetDirectoryName(System.IO.Path.GetDirectoryName(GameFlows))!;

    /// <summary>
    /// Must equal the file name that WriteAdventure gives the chapter, since assets are found by
    /// file name; that name is typed out there and not built from this constant.
    /// </summary>
    public const string Chapter = "adventure_test";

    /// <summary>An army text of (troop, level, x, y, flag) squads.</summary>
    public static string Army(params (string Troop, int Level, float X, float Y, int Flag)[] squads)
    {
        var list = new System.Text.Json.Nodes.JsonArray();
        foreach (var (troop, level, x, y, flag) in squads)
            list.Add(new System.Text.Json.Nodes.JsonObject { ["uid"] = troop, ["lvl"] = level, ["x"] = x, ["y"] = y, ["flag"] = flag, ["enhanced"] = 0 });
        var runes = new System.Text.Json.Nodes.JsonArray("", "", "", "", "", "");
        // WriteAdventure pastes the packed text between quotes in its JSON without escaping it, so
        // the packed form must not contain quotes or backslashes.
        return BraskTools.Zip.GzipTool.GZip(new System.Text.Json.Nodes.JsonObject { ["squads"] = list, ["runes"] = runes }.ToJsonString());
    }

    /// <summary>The free slots of both test stages: three, of which the stage lets two be filled.</summary>
    public static readonly (string, int, float, float, int)[] FreeSlots =
        [("none", 0, -1.2f, 1.5f, 0), ("none", 0, -1.2f, -1.5f, 0), ("none", 0, -1.2f, 0f, 0)];

    /// <summary>
    /// The adventure's values and flows as committed, over a two-stage chapter of its own: stage 1 a lone
    /// level-1 plague rat (100 gold and a draw of 5 wood or 7 steel), stage 2 six level-13 knights (120 gold).
    /// The starter army is an archer and a knight, both owned at level 1.
    /// </summary>
    static void WriteAdventure(string root)
    {
        string assets = System.IO.Path.GetDirectoryName(GameFlows)!;
        // Overwrites because the flow_claim_battle_ files are already in place from the reward
        // road's flow_claim_ filter.
        void Copy(string rel)
        {
            string to = System.IO.Path.Combine(root, "assets", rel);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            System.IO.File.Copy(System.IO.Path.Combine(assets, rel), to, overwrite: true);
        }
        foreach (var id in new[] { "adventure_id", "adventure_data", "adventure_progress", "adventure_army", "adventure_life", "adventure_unlock",
            "battle_result_cache", "battle_seed", "battle_pending", "adventure_retry", "stamina", "stamina_refill_date" })
            Copy($"blueprints/{id}.json");
        foreach (var file in Directory.GetFiles(GameFlows, "flow_adventure_*.json")) Copy("flows/" + System.IO.Path.GetFileName(file));
        foreach (var file in Directory.GetFiles(GameFlows, "flow_claim_battle_*.json")) Copy("flows/" + System.IO.Path.GetFileName(file));
        // Unlike the same-named helpers in the other steps, this one creates the target folder, so
        // the adventure folder needs no separate call.
        void Write(string rel, string json)
        {
            string to = System.IO.Path.Combine(root, "assets", rel);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(to)!);
            System.IO.File.WriteAllText(to, json);
        }
        // The two squads stand on the first two free slots' positions and fill the stage limit of
        // 2 exactly. Their levels match the defaults of level_archer and level_knight.
        Write("blueprints/army_1.json", $$"""
            { "dataType": "GameDataBlueprint", "category": "army", "source": "data", "type": "String",
              "defaultString": "{{Army(("archer", 1, -1.2f, 1.5f, 0), ("knight", 1, -1.2f, -1.5f, 0))}}" }
            """);
        string free = Army(FreeSlots);
        string weak = Army(("plague_rat", 1, -1.2f, 0f, 0));
        // Places six knights in two columns and three rows. The remainder picks x, -1.2 or -2.7,
        // and the integer division picks y, -2.5, 0 or 2.5; for i = 3 that gives x = -2.7 and y =
        // 0. Making the division fractional would break up the rows.
        string strong = Army([.. Enumerable.Range(0, 6).Select(i => ("knight", 13, -1.2f - i % 2 * 1.5f, -2.5f + i / 2 * 2.5f, 0))]);
        // The two lists go together by position: the first rewards belong to the stage with index
        // 0. In the "loot" reward, qty carries the name of a loot table instead of an amount, so
        // it must match the file written below.
        Write("adventure/adventure_test.json", $$"""
            { "dataType": "AdventureDataAsset", "index": 1, "difficulty": 0,
              "stageRewards": [
                { "rewards": [ { "id": "gold", "qty": "100" }, { "id": "loot", "qty": "loot_test_stage" } ] },
                { "rewards": [ { "id": "gold", "qty": "120" } ] } ],
              "stages": [
                { "index": 0, "objective": "death_match", "theme": 0, "maxSquad": 2, "leftArmy": "{{free}}", "rightArmy": "{{weak}}" },
                { "index": 1, "objective": "death_match", "theme": 0, "maxSquad": 2, "leftArmy": "{{free}}", "rightArmy": "{{strong}}" } ] }
            """);
        // Equal ratios give both entries the same chance, and the differing amounts, 5 and 7, let
        // a test tell which one was drawn.
        Write("loot/loot_test_stage.json", """
            { "dataType": "LootTableAsset", "fixedRewards": [],
              "loots": [ { "id": "wood", "qty": "5", "ratio": 1, "requirement": "" }, { "id": "steel", "qty": "7", "ratio": 1, "requirement": "" } ] }
            """);
    }

    /// <summary>
    /// Looks for a file, not a folder, so a caller that wants a folder asks for a file known to be
    /// in it and takes the parent, as GameFlows does.
    /// </summary>
    static string RepoFile(params string[] parts)
    {
        // Climbs from the build output towards the drive's root, trying content/ plus the parts at
        // each level; the nearest match wins. Parent is null above the root, which ends the loop
        // and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = System.IO.Path.Combine([dir.FullName, "content", .. parts]);
            if (System.IO.File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/" + string.Join('/', parts) + " not found above the test folder");
    }

    /// <summary>A content folder like the test one with a flow whose second step targets a value no blueprint makes.</summary>
    public static string WriteBroken()
    {
        string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quillfen-broken-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(System.IO.Path.Combine(root, "assets"));
        System.IO.File.WriteAllText(System.IO.Path.Combine(root, "AssetCaches.json"), """{ "dataType": "AssetCaches", "sourceFilter": "assets" }""");
        System.IO.File.WriteAllText(System.IO.Path.Combine(root, "assets", "gold.json"), """
            { "dataType": "GameDataBlueprint", "category": "currency", "source": "data", "type": "Number", "defaultNumber": 50, "numberFlag": "Unsigned" }
            """);
        // The first step is valid and only the second names a missing value, gold_typo, so a check
        // that looked at the first action alone would let this flow through.
        System.IO.File.WriteAllText(System.IO.Path.Combine(root, "assets", "flow_free_upgrade.json"), """
            { "dataType": "DataFlow", "actions": [
                { "type": "number_add", "id": "gold", "value": "1" },
                { "type": "number_sub", "id": "gold_typo", "value": "5" } ] }
            """);
        return root;
    }
}
