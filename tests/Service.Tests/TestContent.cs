namespace Service.Tests;

/// <summary>
/// One content folder for the whole run (the asset registry loads once per process): two numbers,
/// a name, a flow that earns and one that spends more than a new player has; cards with their levels,
/// an upgrade flow, a refilling stock and a usage mark.
/// </summary>
public static class TestContent
{
    public const string Earn = "flow_test_earn";
    public const string Spend = "flow_test_spend";
    public const string EarnPerRun = "10";
    public const string Upgrade = "flow_test_upgrade";
    public const string UsageMark = "tutorial_start";
    public const string ChangeName = "flow_change_display_name";

    static readonly Lazy<string> Folder = new(() => Write(withCards: true));
    static readonly Lazy<string> LoadFolder = new(() => Write(withCards: false));

    public static string Path => Folder.Value;

    /// <summary>The load benchmark's content: only the earning and spending flows and their values, so its player stays the same shape.</summary>
    public static string LoadPath => LoadFolder.Value;

    static string Write(bool withCards)
    {
        string root = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quillfen-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(System.IO.Path.Combine(root, "assets", "blueprints"));
        Directory.CreateDirectory(System.IO.Path.Combine(root, "assets", "flows"));
        void File(string rel, string json) => System.IO.File.WriteAllText(System.IO.Path.Combine(root, rel), json);
        File("AssetCaches.json", """{ "dataType": "AssetCaches", "sourceFilter": "assets" }""");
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
        File($"assets/flows/{Spend}.json", """
            { "dataType": "DataFlow", "actions": [
                { "type": "number_add", "id": "runs", "value": "1" },
                { "type": "number_sub", "id": "gold", "value": "@cost" } ],
              "smartParams": { "@cost": { "dataType": "SmartNumberAsset", "value": 1000000 } } }
            """);
        if (!withCards) return root;
        Blueprint("card_archer", "card_copies", 10, "Unsigned, RoundDown");
        Blueprint("card_knight", "card_copies", 10, "Unsigned, RoundDown");
        Blueprint("level_archer", "card_level", 1, "Unsigned, HasMax, RoundDown", """, "maxValue": { "value": 13 }""");
        Blueprint("level_knight", "card_level", 1, "Unsigned, HasMax, RoundDown", """, "maxValue": { "value": 13 }""");
        Blueprint("energy", "stock", 5, "Unsigned, CanRefill, RoundDown",
            """, "refillParam": { "speed": { "value": 60000 }, "max": { "value": 5 }, "amount": { "value": 1 }, "dateTimeKey": "energy_refill_date" }""");
        File("assets/blueprints/energy_refill_date.json", """
            { "dataType": "GameDataBlueprint", "category": "stock", "source": "data", "type": "String", "stringFlag": "DateTime" }
            """);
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
        File("assets/usage_marks.json", $$"""
            { "dataType": "GameConfigsAsset", "data": [ { "key": "{{UsageMark}}", "value": "" } ] }
            """);
        return root;

        void Blueprint(string id, string category, double defaultNumber, string flags, string extra = "") =>
            File($"assets/blueprints/{id}.json",
                $$"""{ "dataType": "GameDataBlueprint", "category": "{{category}}", "source": "data", "type": "Number", "defaultNumber": {{defaultNumber}}, "numberFlag": "{{flags}}"{{extra}} }""");
    }

    static string RepoFile(params string[] parts)
    {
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
        System.IO.File.WriteAllText(System.IO.Path.Combine(root, "assets", "flow_free_upgrade.json"), """
            { "dataType": "DataFlow", "actions": [
                { "type": "number_add", "id": "gold", "value": "1" },
                { "type": "number_sub", "id": "gold_typo", "value": "5" } ] }
            """);
        return root;
    }
}
