using System.Text.Json.Nodes;
using Quillfen.App;
using Service.Tests;

namespace App.Tests;

public class EmbeddedServiceTests
{
    /// <summary>The game's own content folder, as the app finds it above its program folder.</summary>
    static string RepoContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "AssetCaches.json"))) return candidate;
        }
        throw new DirectoryNotFoundException("content/AssetCaches.json not found");
    }

    [Fact]
    public async Task App_runs_the_service_in_its_own_load_context_on_the_games_content()
    {
        string data = Path.Combine(Path.GetTempPath(), "quillfen-embedded-" + Guid.NewGuid().ToString("N"));
        using (var service = LocalService.Start(0, data, RepoContent()))
        {
            var client = new RawClient(service.FunctionUrl);
            var (status, reply) = await client.Call(new JsonObject { ["FunctionName"] = "GetConfigs" });
            Assert.Equal(200, status);
            Assert.True((bool)reply["Success"]!);

            // a new player starts with the game's own blueprint defaults
            await client.CreatePlayer("dembedded1");
            var values = await client.StoredData("dembedded1");
            Assert.True(values.ContainsKey("gold"), values.ToJsonString());

            // the service loaded the game assembly: its own copy, not the one the game uses
            var gameCopy = service.Context.Assemblies.Single(a => a.GetName().Name == "Quillfen");
            Assert.NotSame(typeof(CloudRequest).Assembly, gameCopy);
        }
        Assert.True(File.Exists(Path.Combine(data, "game.db")));
        Directory.Delete(data, true);
    }
}
