using System.Diagnostics;
using BraskTools.Asset;
using Engine;
using Quillfen;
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
    readonly ColdStart _start = new("app");

    public void Dispose() => _start.Dispose();

    /// <summary>One run until the city shows with a player id (online when <paramref name="online"/>).</summary>
    (string PlayerId, string Status) StartOnce(bool online)
    {
        CloudRequest.ENDPOINT_URL = CloudRequest.LocalEndpoint;
        using var service = LocalService.StartIfLocal();
        Assert.NotNull(service);
        GameClient.Instance = null; // as in a new process
        AssetCaches.Clear();
        var host = new HeadlessHost();
        var logs = new List<string>();
        void Capture(LogLevel level, string line) => logs.Add(line);
        Log.Sink += Capture;
        GameStart.Build(host.World);
        var cache = DataCacheManager.Instance;
        bool Done() => GameClient.Instance is { } c && (!online || !c.OfflineMode) && cache.GetString(GameClient.CurPlayerIdKey) != ""
                       && cache.GetString(MainSceneController.GameModeKey) == MainSceneController.MainMenu;
        var sw = Stopwatch.StartNew();
        while (!Done() && sw.Elapsed < TimeSpan.FromSeconds(20))
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.True(Done(), $"not in the city: mode '{cache.GetString(MainSceneController.GameModeKey)}', player '{cache.GetString(GameClient.CurPlayerIdKey)}', " +
                            $"offline {GameClient.Instance?.OfflineMode}, create '{cache.GetString(AccountManager.RequestCreateAccountKey)}', tutorial '{cache.GetString(TutorialChecker.CurrentTutorialKey)}'; log {string.Join(" | ", logs.TakeLast(30))}");
        Log.Sink -= Capture;
        string id = cache.GetString(GameClient.CurPlayerIdKey);
        string status = GameStart.StatusText();
        host.World.Dispose();
        LocalSaveGame.CloseAll();
        return (id, status);
    }

    [Fact]
    public void A_fresh_install_creates_and_logs_in_a_player_and_a_restart_finds_it_again()
    {
        // a first start plays offline in its first tutorial, which makes the account
        var first = StartOnce(online: false);
        Assert.NotEqual("", first.PlayerId);
        Assert.True(File.Exists(Path.Combine(_start.Data, "service", "quillfen.db")) ||
                    Directory.EnumerateFiles(Path.Combine(_start.Data, "service")).Any());

        var second = StartOnce(online: true); // by the device id the first start linked
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.Equal("Player " + second.PlayerId, second.Status);
    }

    [Fact]
    public void A_device_that_lost_its_login_secrets_still_finds_its_player_by_the_device_id()
    {
        var first = StartOnce(online: false);
        File.Delete(Path.Combine(_start.Data, LoginSecrets.FileName)); // as a device from before login secrets
        var second = StartOnce(online: true);
        Assert.Equal(first.PlayerId, second.PlayerId); // the device id still finds the player
        Assert.Equal("Player " + second.PlayerId, second.Status);
    }
}
