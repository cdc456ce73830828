namespace Service.Tests;

/// <summary>
/// One content folder for the whole run (the asset registry loads once per process): two numbers,
/// a name, a flow that earns and one that spends more than a new player has.
/// </summary>
public static class TestContent
{
    public const string Earn = "flow_test_earn";
    public const string Spend = "flow_test_spend";
    public const string EarnPerRun = "10";

    static readonly Lazy<string> Folder = new(Write);

    public static string Path => Folder.Value;

    static string Write()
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
        return root;
    }
}
