/*
 * Starts the service inside the test process, posts one hand-built GetConfigs request, and checks
 * the answer, the assembly the service loaded and the database file it leaves behind.
 */
using System.Text.Json.Nodes;
using Quillfen.App;

namespace Service.Tests;

public class EmbeddedServiceTests
{
    [Fact]
    public async Task App_runs_the_service_in_its_own_load_context()
    {
        string data = Path.Combine(Path.GetTempPath(), "quillfen-embedded-" + Guid.NewGuid().ToString("N"));
        using (var service = LocalService.Start(0, data, null))
        {
            using var http = new HttpClient();
            string ts = CloudRequest.FormatTimeStamp(DateTime.UtcNow);
            // The token is the hash of the time stamp text, so both fields must use the same
            // string.
            var body = new JsonObject { ["FunctionName"] = "GetConfigs", ["Token"] = CloudRequest.CalculateHash(ts), ["TimeStamp"] = ts, ["TitleId"] = "" };
            var res = await http.PostAsync(service.FunctionUrl, new StringContent(body.ToJsonString()));
            var reply = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
            Assert.True((bool)reply["Success"]!);

            // the request made the service load the game assembly: its own copy, not the game's
            var gameCopy = service.Context.Assemblies.Single(a => a.GetName().Name == "Quillfen");
            // An assembly loaded in two contexts gives two Assembly objects, with separate types
            // and static fields, so a different object proves the separation.
            Assert.NotSame(typeof(CloudRequest).Assembly, gameCopy);
        }
        Assert.True(File.Exists(Path.Combine(data, "game.db")));
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(data, true);
    }
}
