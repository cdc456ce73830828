/*
 * Checks LocalSaveGame, which keeps its keys as zipped JSON text in a file of the data folder, and
 * CloudClientSave, which gathers changed keys and uploads them on Push. Open hands back the
 * instance that is already open, so the local tests call CloseAll before they reopen a save to see
 * what the file holds. They give the harness the plain word "local" as endpoint because they do
 * not check requests. The cloud tests step frames until Pushing turns false before they look at
 * the remaining dirty keys.
 */
using BraskTools.Json;
using BraskTools.Zip;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Tests.Remote;

[Collection("Remote")]
public class SaveTests
{
    /// <summary>
    /// A missing key gets a visible marker, so a failed check tells it apart from a stored empty
    /// text.
    /// </summary>
    static string Text(LocalSaveGame save, string key) => save.TryGet(key, out GameDataString? v) ? v.Value : "<missing>";

    [Fact]
    public void Local_save_round_trips_and_holds_each_key_once()
    {
        using var h = new RemoteHarness("local");
        var save = LocalSaveGame.Open("dabc123def");
        save.Set("tutorial_step", "dca_tutorial.1");
        save.Set("settings_sfx", "1");
        save.Set("tutorial_step", "dca_tutorial.4");
        LocalSaveGame.CloseAll();

        var again = LocalSaveGame.Open("dabc123def");
        Assert.Equal("dca_tutorial.4", Text(again, "tutorial_step"));
        Assert.Equal("1", Text(again, "settings_sfx"));
        var json = new JsonReader(GzipTool.GUnzip(File.ReadAllText(again.FilePath)));
        // A key that is set again keeps its first place and is not written twice, so tutorial_step
        // still comes before settings_sfx.
        Assert.Equal(["tutorial_step", "settings_sfx"], json.Keys);
        Assert.Same(again, LocalSaveGame.Open("dabc123def"));

        again.Clear();
        again.Set("only", "x");
        LocalSaveGame.CloseAll();
        Assert.Equal(["only"], new JsonReader(GzipTool.GUnzip(File.ReadAllText(again.FilePath))).Keys);
        // No temporary file may stay beside the finished save.
        Assert.False(File.Exists(again.FilePath + ".tmp"));
    }

    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("bad\u0001name")]
    [InlineData("")]
    public void Save_names_that_are_not_plain_file_names_are_refused(string name)
    {
        using var h = new RemoteHarness("local");
        Assert.Throws<ArgumentException>(() => LocalSaveGame.Open(name));
        // The parent folder is searched because "../x" would end there: joined to the data folder
        // it would name x.sav one level up.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(h.DataPath)!, "x.sav"));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("not base64")]
    [InlineData("not json")]
    public void A_save_file_that_does_not_read_is_moved_aside_and_read_as_empty(string damage)
    {
        using var h = new RemoteHarness("local");
        var save = LocalSaveGame.Open("u1");
        save.Set("tutorial_step", "dca_tutorial.3");
        LocalSaveGame.CloseAll();
        string good = File.ReadAllText(save.FilePath);
        // Each kind of damage breaks another layer: a text cut in half, characters that are not
        // base64, and content that unzips well but is not JSON.
        File.WriteAllText(save.FilePath, damage switch
        {
            "truncated" => good[..(good.Length / 2)],
            "not base64" => "%%%%",
            _ => GzipTool.GZip("tutorial_step = 3"),
        });

        var reopened = LocalSaveGame.Open("u1");
        Assert.Empty(reopened.Data);
        // The damaged file is renamed, so its content stays available under the corrupt name, and
        // no new file appears until something is set.
        Assert.False(File.Exists(reopened.FilePath));
        Assert.Single(Directory.GetFiles(h.DataPath, "u1.sav.corrupt-*"));
        reopened.Set("tutorial_step", "dca_tutorial.1"); // the game goes on with a fresh save
        LocalSaveGame.CloseAll();
        Assert.Equal("dca_tutorial.1", Text(LocalSaveGame.Open("u1"), "tutorial_step"));
    }

    [Fact]
    public void Cloud_save_reads_numbers_strictly_and_uploads_changed_keys_once()
    {
        using var capture = new CaptureServer { Reply = _ => "{\"Success\": true}" };
        using var h = new RemoteHarness(capture.Url);
        var cloud = new CloudClientSave("P1", new JsonReader("{\"language\": \"fr\", \"n\": \"12\", \"f\": \"1.5\"}"));
        Assert.True(cloud.Synced);
        Assert.Equal("fr", cloud.GetString("language", "en"));
        Assert.Equal(12, cloud.GetInt("n", -1));
        // "1.5" is not cut down to 1: a text that is no whole number gives the fallback, just as a
        // missing key does.
        Assert.Equal(-1, cloud.GetInt("f", -1));
        Assert.Equal(-1, cloud.GetInt("missing", -1));

        cloud.Push();
        Assert.Empty(capture.Received); // nothing changed

        // Two changes of one key before a push are merged, and only the last value "2" is sent.
        cloud.Set("a", "1");
        cloud.Set("a", "2");
        cloud.Push();
        // This key changes while the first upload is under way. It must not join that upload, and
        // the success of that upload must not clear it.
        cloud.Set("b", 3);
        cloud.Push(); // in flight: waits
        Assert.True(h.RunUntil(() => !cloud.Pushing));
        Assert.Single(capture.Received);
        capture.Received.TryDequeue(out var first);
        Assert.Contains("\"SaveData\":{\"a\":\"2\"}", first.Body);
        Assert.Equal(["b"], cloud.DirtyKeys);

        cloud.Push();
        // The first request was dequeued above, so a count of 1 means the second upload.
        Assert.True(h.RunUntil(() => !cloud.Pushing && capture.Received.Count == 1));
        Assert.Empty(cloud.DirtyKeys);
    }

    [Fact]
    public void A_failed_upload_keeps_its_keys_for_the_next_push()
    {
        // Nothing listens on this port, so the upload fails.
        using var h = new RemoteHarness($"http://127.0.0.1:{CaptureServer.FreePort()}/function");
        var cloud = new CloudClientSave("P1", null);
        cloud.Set("language", "de");
        cloud.Push();
        Assert.True(h.RunUntil(() => !cloud.Pushing));
        Assert.Equal(["language"], cloud.DirtyKeys);

        using var capture = new CaptureServer { Reply = _ => "{\"Success\": true}" };
        // The same save object is pushed again, so the failure must have left it both its dirty
        // key and the ability to start a new upload.
        CloudRequest.ENDPOINT_URL = capture.Url;
        cloud.Push();
        Assert.True(h.RunUntil(() => !cloud.Pushing && !capture.Received.IsEmpty));
        Assert.Empty(cloud.DirtyKeys);
    }

    [Fact]
    public void Save_debug_rewrites_a_save_from_json()
    {
        using var h = new RemoteHarness("local");
        LocalSaveGame.Open("local").Set("old", "1");
        var debug = new LocalSaveDebug { key = "local", data = "{\"skip_tutorial\": \"1\"}" };
        // Save replaces the whole content and does not merge, so the key "old" must be gone when
        // the save is read back.
        debug.Save();
        LocalSaveGame.CloseAll();
        debug.Load();
        Assert.Equal(["skip_tutorial"], new JsonReader(debug.data).Keys);
    }
}
