using System.Diagnostics;
using BraskTools.Asset;
using Engine;
using Quillfen.App;
using Quillfen.Caching;
using Quillfen.Data;

namespace App.Tests;

/// <summary>
/// The app's start-up as a new player meets it: an empty data folder, the embedded service, the account
/// manager creating and logging in a player; a restart logs into the same one.
/// </summary>
[Collection("Window")] // shares process-wide client state with the window test
public sealed class NewPlayerStartTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-app-" + Guid.NewGuid().ToString("N"));

    public NewPlayerStartTests()
    {
        Engine.App.ResetForTests(_data);
        AssetCaches.Clear();
        GameStart.RunHooks();
        LocalSaveGame.CloseAll();
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
    }

    public void Dispose()
    {
        LocalSaveGame.CloseAll();
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    (string PlayerId, string Status) StartOnce()
    {
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        using var service = LocalService.StartIfLocal();
        Assert.NotNull(service);
        GameClient.Instance = null; // as in a new process
        var host = new HeadlessHost();
        GameStart.Build(host.World);
        var sw = Stopwatch.StartNew();
        while (GameClient.Instance is not { OfflineMode: false } && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(2);
        }
        string id = DataCacheManager.Instance.GetString(GameClient.CurPlayerIdKey);
        string status = GameStart.StatusText();
        host.World.Dispose();
        LocalSaveGame.CloseAll();
        return (id, status);
    }

    [Fact]
    public void A_fresh_install_creates_and_logs_in_a_player_and_a_restart_finds_it_again()
    {
        var first = StartOnce();
        Assert.NotEqual("", first.PlayerId);
        Assert.Equal("Player " + first.PlayerId, first.Status);
        Assert.True(File.Exists(Path.Combine(_data, "service", "quillfen.db")) ||
                    Directory.EnumerateFiles(Path.Combine(_data, "service")).Any());

        var second = StartOnce();
        Assert.Equal(first.PlayerId, second.PlayerId);
    }

    [Fact]
    public void A_device_that_kept_a_name_without_its_secret_starts_a_new_player_instead_of_staying_offline()
    {
        var first = StartOnce();
        File.Delete(Path.Combine(_data, LoginSecrets.FileName)); // as a device from before login secrets
        var second = StartOnce();
        Assert.NotEqual("", second.PlayerId);
        Assert.NotEqual(first.PlayerId, second.PlayerId);
        Assert.Equal("Player " + second.PlayerId, second.Status);
        Assert.Equal(second.PlayerId, StartOnce().PlayerId);
    }
}
