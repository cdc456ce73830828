/*
 * Checks how two ad networks answer a request for a rewarded video and what they leave in the data
 * cache. A test builds a scene with a manager and its units, runs frames while ads load, asks for
 * a show, then plays or skips the overlay. The outcome arrives as a bool in _answers, and the
 * loaded state is read back from cache keys. AdSettings.Failure is global, so a test sets it just
 * before the load or the show it should break. The networks keep static state as well, which is
 * reset before and after a test.
 */
using Engine;
using Engine.Ads;
using Quillfen.Tests.Data;

namespace Quillfen.Tests.Shell;

/// <summary>The two local ad networks as the game's ad units use them: every end of a show, table by table.</summary>
[Collection(GameDataCollection.Name)]
public sealed class RewardedAdsTests : IDisposable
{
    readonly ShellFixture _f = new();
    readonly List<bool> _answers = new();

    public RewardedAdsTests()
    {
        ResetNetworks();
        // The video must outlast the 2.1 seconds that Play steps before it skips; at 2.5 seconds
        // the overlay is still up then. Set after the reset so that the reset cannot undo it.
        AdSettings.VideoSeconds = 2.5f;
    }

    public void Dispose()
    {
        ResetNetworks();
        _f.Dispose();
    }

    static void ResetNetworks()
    {
        AdSettings.Reset();
        UnitAdNetwork.Reset();
        PlacementAdNetwork.Reset();
        MobileAdsManager.ResetState();
        PlacementAdsManager.ResetState();
    }

    static DataCacheManagerView Cache => new();

    readonly struct DataCacheManagerView
    {
        /// <summary>
        /// The tables expect -999 while no load has succeeded, 1 with an ad loaded and 0 after a
        /// show has emptied the key.
        /// </summary>
        public int Loaded(string id) => ShellFixture.Cache.GetInt(id + AdRewardVideoBase.LoadedSuffix);
    }

    AdOverlay Overlay => AdOverlay.For(_f.World);

    MobileAdsRewardedVideo[] UnitScene(params string[] masks)
    {
        var manager = new GameObject(_f.World, "mobile_ads").AddComponent<MobileAdsManager>();
        // The ToArray at the end matters: Select is lazy, so without it the units would not exist
        // when the frame below runs, and enumerating twice would build them twice.
        var units = masks.Select(m =>
        {
            var u = new GameObject(_f.World, m, manager.Transform).AddComponent<MobileAdsRewardedVideo>();
            u.maskId = m;
            return u;
        }).ToArray();
        _f.Step();
        return units;
    }

    PlacementRewardVideo PlacementScene(string placement = "Rewarded")
    {
        var manager = new GameObject(_f.World, "placement_ads").AddComponent<PlacementAdsManager>();
        manager.gameId = "local-game";
        manager.testMode = true;
        var unit = new GameObject(_f.World, placement, manager.Transform).AddComponent<PlacementRewardVideo>();
        unit.placementId = placement;
        _f.Step(2);
        return unit;
    }

    void WaitForLoads() => _f.Host.StepSeconds(1.5f);

    /// <summary>Plays the overlay to the end, or skips it after the two seconds (Escape).</summary>
    void Play(bool toTheEnd)
    {
        Assert.True(Overlay.IsPlaying);
        // The 600 frames are a limit; if they run out, the overlay is still playing and the check
        // below fails.
        if (toTheEnd) _f.Host.StepUntil(() => !Overlay.IsPlaying, 600);
        else
        {
            _f.Host.StepSeconds(2.1f);
            Assert.True(Overlay.CanSkip);
            _f.PressEscape();
        }
        Assert.False(Overlay.IsPlaying);
        _f.Step(2);
    }

    /// <summary>
    /// NoAdLoaded asks for the show before the load has had time to finish, while LoadFailed lets
    /// the load run into its error first.
    /// </summary>
    public enum End { Completed, Skipped, LoadFailed, ShowFailed, NoAdLoaded }

    /// <summary>
    /// After LoadFailed no ad is ready even 1.5 seconds after the failure is cleared, so no
    /// successful retry is expected by then. NoAdLoaded ends ready because its load was merely
    /// unfinished when the show was asked for.
    /// </summary>
    [Theory]
    [InlineData(End.Completed, true, 0, true)]
    [InlineData(End.Skipped, false, 0, true)]       // closed without the reward
    [InlineData(End.LoadFailed, false, -999, false)]
    [InlineData(End.ShowFailed, false, 1, true)]    // the loaded ad stays for the next try
    [InlineData(End.NoAdLoaded, false, -999, true)]
    public void First_network_answers_once_and_has_an_ad_ready_after(End end, bool answer, int keyAfterAnswer, bool readyAfter)
    {
        if (end == End.LoadFailed) AdSettings.Failure = AdFailure.Load;
        var unit = UnitScene("reward_video")[0];
        _f.Step(2);
        if (end != End.NoAdLoaded) WaitForLoads();
        if (end == End.ShowFailed) AdSettings.Failure = AdFailure.Show;
        bool ready = unit.Ready;
        Assert.Equal(end is End.Completed or End.Skipped or End.ShowFailed, ready);

        AdManager.ShowRewardedVideo(_answers.Add);
        if (end is End.Completed or End.Skipped) Play(end == End.Completed);
        else Assert.False(Overlay.IsPlaying);

        Assert.Equal([answer], _answers);
        Assert.Equal(keyAfterAnswer, Cache.Loaded("reward_video"));
        AdSettings.Failure = AdFailure.None;
        WaitForLoads();
        Assert.Equal(readyAfter, Cache.Loaded("reward_video") == 1);
        // Checked again after the wait, so that a late second answer for the same show is caught.
        Assert.Single(_answers);
    }

    /// <summary>
    /// A failed show costs the loaded ad here, unlike on the first network: the key goes from 1 to
    /// 0, and the next load brings it back to 1. After a failed load the request moves the key from
    /// -999 to 0, and the load that follows succeeds.
    /// </summary>
    [Theory]
    [InlineData(End.Completed, true)]
    [InlineData(End.Skipped, false)]
    [InlineData(End.LoadFailed, false)]
    [InlineData(End.ShowFailed, false)]
    public void Second_network_answers_once_empties_the_loaded_key_and_loads_the_next(End end, bool answer)
    {
        if (end == End.LoadFailed) AdSettings.Failure = AdFailure.Load;
        PlacementScene();
        Assert.Equal(1, ShellFixture.Cache.GetInt(PlacementAdsManager.AdsInitKey));
        WaitForLoads();
        Assert.Equal(end == End.LoadFailed ? -999 : 1, Cache.Loaded("Rewarded"));
        if (end == End.LoadFailed) Assert.Contains(_f.Logs, l => l.Contains("Ads loaded failed : "));
        if (end == End.ShowFailed) AdSettings.Failure = AdFailure.Show;

        PlacementAdsManager.ShowRewardedVideo("Rewarded", _answers.Add);
        if (end is End.Completed or End.Skipped) Play(end == End.Completed);
        else
        {
            Assert.False(Overlay.IsPlaying);
            _f.Step(2);
        }

        Assert.Equal([answer], _answers);
        Assert.Equal(0, Cache.Loaded("Rewarded"));
        AdSettings.Failure = AdFailure.None;
        WaitForLoads();
        Assert.Equal(1, Cache.Loaded("Rewarded"));
        Assert.Single(_answers);
    }

    [Fact]
    public void The_first_network_plays_the_first_ready_unit_and_answers_false_when_none_is()
    {
        AdManager.ShowRewardedVideo(_answers.Add);
        Assert.Equal([false], _answers);

        var units = UnitScene("first", "second");
        WaitForLoads();
        Assert.All(units, u => Assert.True(u.Ready));
        AdManager.ShowRewardedVideo(_answers.Add);
        // The overlay has not been played out at this point: the first ad counts as spent once its
        // show starts.
        Assert.False(units[0].Ready);
        Assert.True(units[1].Ready);
        Assert.Equal(0, Cache.Loaded("first"));
        Assert.Equal(1, Cache.Loaded("second"));
        Assert.Contains(_f.Logs, l => l.Contains("Init Successfully"));
    }

    [Fact]
    public void Unknown_placements_answer_false_and_the_overlay_takes_every_input_while_it_plays()
    {
        PlacementScene();
        PlacementAdsManager.ShowRewardedVideo("Nowhere", _answers.Add);
        Assert.Equal([false], _answers);
        WaitForLoads();
        Assert.True(PlacementAdNetwork.TestMode);

        PlacementAdsManager.ShowRewardedVideo("Rewarded", _answers.Add);
        Assert.True(_f.World.Input.Blocked);
        // Pressed directly on the input with no frame run, so this tests the blocking itself and
        // not the overlay's reaction to Escape.
        _f.World.Input.PressKey(Key.Escape);
        Assert.False(Input.GetKeyDown(Key.Escape));
        _f.World.Input.ReleaseKey(Key.Escape);
        // Escape before the two seconds does not skip
        _f.PressEscape();
        Assert.True(Overlay.IsPlaying);
        Play(toTheEnd: true);
        Assert.False(_f.World.Input.Blocked);
        Assert.Equal([false, true], _answers);
    }
}
