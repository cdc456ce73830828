/*
 * Checks a coroutine runner that outlives scenes, a registry of game objects, delayed sound
 * requests and the first writes of the account manager, all on a headless world. Each test gets
 * its own host, and time moves only when the test steps it. The data cache and the sound output
 * are static, so Dispose resets both before the next test of the collection.
 */
using System.Collections;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;

namespace Quillfen.Tests.Data;

/// <summary>The least forms of the shell services that the game data calls.</summary>
[Collection(GameDataCollection.Name)]
public sealed class ShellServicesTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.World.Dispose();
        DataCacheManager.Instance.Clear();
        GameSound.Output = null;
    }

    static IEnumerator Steps(List<string> log)
    {
        log.Add("first");
        yield return null;
        log.Add("second");
    }

    [Fact]
    public void A_global_routine_runs_its_first_step_inside_the_call_and_outlives_the_scene()
    {
        var log = new List<string>();
        GlobalCoroutine.StartRoutine(Steps(log));
        Assert.Equal(["first"], log);
        _host.World.LoadScene();
        // The routine waits at its yield, and these frames resume it although its starting scene
        // has been replaced.
        _host.Step(2);
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void The_quick_access_registry_keeps_objects_only_while_it_exists()
    {
        var squad = new GameObject(_host.World, "squad");
        QuickAccessObjectCenter.Set("squad_ally_0", squad);
        // No center component exists yet, so the Set above leaves nothing to find.
        Assert.False(QuickAccessObjectCenter.TryGet("squad_ally_0", out _));

        var center = new GameObject(_host.World, "center").AddComponent<QuickAccessObjectCenter>();
        QuickAccessObjectCenter.Set("squad_ally_0", squad);
        Assert.True(QuickAccessObjectCenter.TryGet("squad_ally_0", out var found));
        Assert.Same(squad, found);
        Assert.False(QuickAccessObjectCenter.TryGet("squad_ally_1", out _));

        _host.World.DestroyNow(center.GameObject);
        Assert.False(QuickAccessObjectCenter.TryGet("squad_ally_0", out _));
    }

    [Fact]
    public void Every_well_formed_sound_request_reaches_the_output_when_due()
    {
        var played = new List<string>();
        GameSound.Output = (cache, sound, volume) => played.Add($"{cache}/{sound}@{volume}");
        GameSound.PlaySound("nokey");
        GameSound.PlaySound("sfx_ui/click", 0, 0.5f);
        // The key splits at the slash into cache and sound; "nokey" has none and never arrives.
        // The volume left out here comes through as 1.
        GameSound.PlaySound("sfx_ui/later", 0.1f);
        Assert.Equal(["sfx_ui/click@0.5"], played);
        _host.StepSeconds(0.2f);
        Assert.Equal(["sfx_ui/click@0.5", "sfx_ui/later@1"], played);
    }

    [Fact]
    public void The_account_manager_clears_the_cache_first_then_writes_the_language_and_version()
    {
        var oldPath = App.DataPath;
        App.DataPath = Path.Combine(Path.GetTempPath(), "quillfen-account-" + Guid.NewGuid().ToString("N"));
        LocalSaveGame.CloseAll();
        try
        {
            LocalSaveGame.Open(LocalSaveGame.DeviceSaveName).Set(AccountManager.LanguageKey, "fr");
            int stale = 0;
            DataCacheManager.Instance.Set("leftover", "x");
            DataCacheManager.Instance.OnData("leftover", _ => stale++);
            new GameObject(_host.World, "account").AddComponent<AccountManager>();
            // Order matters: a clear after the writes would also remove the language and version
            // asserted next.
            Assert.False(DataCacheManager.Instance.HasValue("leftover"));
            Assert.Equal("fr", DataCacheManager.Instance.GetString(AccountManager.LanguageKey));
            Assert.Equal(App.Version + " ad", DataCacheManager.Instance.GetString(AccountManager.VersionKey));
            DataCacheManager.Instance.Set("leftover", "y");
            // Subscribing over an existing value, the clear and the later write together make just
            // one call.
            Assert.Equal(1, stale);
            Assert.Equal("ap", AccountManager.ServerLetters(ServerEnum.Production));
        }
        finally
        {
            LocalSaveGame.CloseAll();
            // Saves are closed before their folder goes, and the path is restored last because
            // Delete still reads it.
            try { Directory.Delete(App.DataPath, true); } catch (IOException) { }
            App.DataPath = oldPath;
        }
    }
}
