/*
 * Checks the battle result popup from its appear animation to its close, along with the video
 * bonus, the retry and the chapter-end popup. The constructor registers the popup templates and
 * swaps the static RewardRequests.Send for a recorder, which Dispose puts back. A test writes the
 * stage's rewards to ResultLocalKey and, where it matters, the service's record to RecordKey,
 * calls Show, then advances the host's clock and reads the shown rewards, cells and buttons.
 * Closing sends the claim flow when there is a real record, and the close handler runs after the
 * chapter-end popup if rewards were held back for one.
 */
using BraskTools.Json;
using Engine;
using Engine.Ads;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Combat;
using Quillfen.Data;
using Quillfen.Shop;
using Quillfen.Tests.Data;
using Quillfen.Tests.Shell;

namespace Quillfen.Tests.Combat;

/// <summary>The result popup and the end-of-chapter popup headless, built from their own templates in a shell scene.</summary>
[Collection(GameDataCollection.Name)]
public sealed class ResultPopupTests : IDisposable
{
    readonly ShellFixture _f = new();
    /// <summary>
    /// Flows in the order they were sent, each with its reply callback, so a test can play the
    /// service and answer when it chooses.
    /// </summary>
    readonly List<(string Flow, Action<JsonReader>? Reply)> _sent = new();
    int _closes;

    public ResultPopupTests()
    {
        GameDataAssets.Register();
        ResultPopups.Register();
        ShopPopups.Register();
        // The names have to be in the pool's list before RegisterTemplates goes through it, which
        // is why that call comes last.
        _f.Pool.popupTemplates.AddRange(ResultPopups.Names);
        _f.Pool.popupTemplates.AddRange(ShopPopups.Names);
        _f.Pool.RegisterTemplates();
        // The middle parameter is dropped, so these tests check which flows are sent and not their
        // arguments.
        RewardRequests.Send = (flow, _, reply) => _sent.Add((flow, reply));
    }

    public void Dispose()
    {
        // Send is static, so without this a later test would go on adding to this instance's list.
        RewardRequests.Send = RewardRequests.Default;
        _f.Dispose();
    }

    static DataCacheManager Cache => ShellFixture.Cache;

    List<string> Flows() => _sent.ConvertAll(s => s.Flow);

    /// <summary>
    /// Builds the JSON both reward keys hold: ("gold", "100") becomes
    /// {"rewards":[{"id":"gold","qty":"100"}]}. Nothing is escaped, so ids and quantities must not
    /// contain quotes or backslashes.
    /// </summary>
    static string Rewards(params (string Id, string Qty)[] rewards) =>
        "{\"rewards\":[" + string.Join(",", rewards.Select(r => $"{{\"id\":\"{r.Id}\",\"qty\":\"{r.Qty}\"}}")) + "]}";

    /// <summary>The popup as the managers take it, showing <paramref name="win"/>, with a close handler that counts.</summary>
    Popup_BattleResult Show(bool win)
    {
        // The popup comes from the pool, so a second call can return the same object with the
        // earlier listener still attached. ResultLocalKey should be written before this is called,
        // as ShowResult works from it.
        var popup = PopupPoolController.GetPopup<Popup_BattleResult>(ResultPopups.Template)!;
        popup.ShowResult(new BattleResult { PlayerWin = win });
        popup.onPopupClosed.AddListener(() => _closes++);
        return popup;
    }

    /// <summary>
    /// Counts a missing object as not shown, and uses the state in the hierarchy, so an active
    /// button under a hidden parent is off as well.
    /// </summary>
    static bool On(GameObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>
    /// An empty string and "-999" both count as no record. The last row has a real record and is
    /// refused purely because of the tutorial.
    /// </summary>
    [Theory]
    [InlineData("""{"rewards":[{"id":"gold","qty":"100"}]}""", true, false)]
    [InlineData("", false, false)]
    [InlineData("-999", false, false)]
    [InlineData("""{"rewards":[{"id":"gold","qty":"100"}]}""", false, true)]
    public void Closing_claims_only_a_real_record_outside_the_tutorial(string record, bool tutorial, bool claims) =>
        Assert.Equal(claims, Popup_BattleResult.ShouldClaim(record, tutorial));

    [Fact]
    public void A_loot_draw_shows_no_cell_and_cards_stay_as_the_stage_names_them()
    {
        // The loot entry is left out since its quantity names a draw and not an amount; the other
        // entries keep their order. An empty text gives an empty list rather than an error.
        var shown = Popup_BattleResult.ShownRewards(
            """{"rewards":[{"id":"gold","qty":"100"},{"id":"card_swordsman","qty":"3"},{"id":"loot","qty":"loot_adventure_normal"}]}""");
        Assert.Equal([("gold", "100"), ("card_swordsman", "3")], shown.Select(r => (r.id, r.qty)));
        Assert.Empty(Popup_BattleResult.ShownRewards(""));
    }

    [Fact]
    public void A_running_resource_bonus_raises_gold_in_green_and_never_a_card()
    {
        var events = new GameObject(_f.World, "events").AddComponent<GameEventManager>();
        MiniEventDefine Event(string resource, float bonus, string end = "2999-01-01T00:00:00Z") => new()
        {
            resourceId = resource, bonusValue = bonus, schedule = new GameEventSchedule { startDate = "2000-01-01T00:00:00Z", endDate = end },
        };
        // Three events, one raise. Gold's is running, so 100 × 1.25 = 125. The card's is running
        // too, but cards are exempt and stay at 3. Wood's ended in 2001, so 20 stays 20.
        events.miniEventDefines.AddRange([Event("gold", 0.25f), Event("card_swordsman", 0.5f), Event("wood", 0.5f, end: "2001-01-01T00:00:00Z")]);
        _f.Step();
        Cache.Set(Popup_BattleResult.ResultLocalKey, Rewards(("gold", "100"), ("wood", "20"), ("card_swordsman", "3"), ("loot", "loot_adventure_normal")));
        var popup = Show(win: true);
        _f.Host.StepSeconds(0.5f);

        Assert.Equal([("gold", "125"), ("wood", "20"), ("card_swordsman", "3")], popup.shown.Select(r => (r.id, r.qty)));
        // Cells line up with the shown list by index: 0 is gold, 1 is wood, 2 is the card. The
        // loot entry has no cell and so shifts nothing.
        var gold = popup.cells[0].GetComponent<Reward_ResourceItem>()!.txtQty!;
        var wood = popup.cells[1].GetComponent<Reward_ResourceItem>()!.txtQty!;
        Assert.Equal(("125", Popup_BattleResult.RaisedColor), (gold.Text, gold.Color));
        Assert.NotEqual(Popup_BattleResult.RaisedColor, wood.Color);
        Assert.NotNull(popup.cells[2].GetComponent<CardUI_Reward>());
    }

    public enum Mode { Adventure, Ranked, NoBattle }

    [Theory]
    [InlineData(Mode.Adventure, false, true)]
    [InlineData(Mode.Adventure, true, false)]
    [InlineData(Mode.Ranked, false, false)]
    [InlineData(Mode.NoBattle, false, false)]
    public void Nothing_shows_before_the_appear_ends_and_only_an_adventure_loss_offers_the_retry(Mode mode, bool win, bool retry)
    {
        BattleManager? manager = mode switch
        {
            Mode.Adventure => new BattleManager_Adventure(),
            Mode.Ranked => new BattleManager_Default(),
            _ => null,
        };
        if (manager != null)
        {
            var root = new GameObject(_f.World, "battle");
            // The root stays inactive while Battle is added and configured, so sceneRoot and
            // Manager are already set when it becomes active.
            root.SetActive(false);
            var battle = root.AddComponent<Battle>();
            battle.sceneRoot = false;
            battle.Manager = manager;
            root.SetActive(true);
        }
        Cache.Set(Popup_BattleResult.ResultLocalKey, Rewards(("gold", "100")));
        // a record that offers the video bonus: only a win takes it up
        Cache.Set(Popup_BattleResult.RecordKey, """{"rewards":[{"id":"gold","qty":"100"}],"adBonus":{"rewards":[{"id":"gold","qty":"200"}]}}""");
        var popup = Show(win);
        // For the first ten frames every part must be hidden, whatever the outcome or mode; the
        // check runs before each step, so the frame of the showing itself is covered.
        for (int frame = 0; frame < 10; frame++)
        {
            Assert.False(popup.AnimFinished);
            Assert.Equal((false, false, false, false), (On(popup.rewardGroup), On(popup.closeButton), On(popup.retryButton), On(popup.adButton)));
            _f.Step();
        }
        _f.Host.StepSeconds(0.3f);
        Assert.True(popup.AnimFinished);
        // The reward group comes up with the end of the appear. A win then has its video button,
        // while a loss has the no-reward text and no cells, even though ResultLocalKey holds gold.
        Assert.Equal((true, win, !win), (On(popup.rewardGroup), On(popup.adButton), On(popup.txtNoneReward)));
        // The close and retry buttons follow later than the rewards, so they are checked after a
        // further 1.1 seconds.
        _f.Host.StepSeconds(1.1f);
        Assert.Equal((true, retry, win), (On(popup.closeButton), On(popup.retryButton), On(popup.adButton)));
        Assert.Equal(win ? 1 : 0, popup.cells.Count);
        // Troop editing is locked while the result is up; the chapter test below sees the key back
        // at 0 once everything has closed.
        Assert.Equal(1, Cache.GetInt(SquadUI.LockEditTroopKey));

        if (!retry) return;
        // a paid retry closes without the claim: the manager hears the close once, the stage is fought again
        popup.Retry();
        var dialog = PopupPoolController.GetPopup<Popup_ConfirmRetry>(Popup_ConfirmRetry.PopupId)!;
        // Raises the paid event directly, so no gems or video are involved and what is checked is
        // how the result popup reacts to it.
        dialog.OnRetryPaid.Invoke();
        Assert.Equal(1, _closes);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Empty(_sent);
    }

    public enum VideoEnd { Completed, Skipped }

    [Theory]
    [InlineData(VideoEnd.Completed)]
    [InlineData(VideoEnd.Skipped)]
    public void Only_a_video_watched_to_the_end_claims_the_bonus_and_the_cells_show_the_record_the_service_answers(VideoEnd end)
    {
        // These ad classes keep static state, so it is reset on the way in as well as in the
        // finally block.
        AdSettings.Reset();
        PlacementAdNetwork.Reset();
        PlacementAdsManager.ResetState();
        try
        {
            // Sets up the skip case: it steps 2.1 seconds and presses Escape, which falls inside
            // the 2.5 second video. The completed case waits for the overlay to stop, for at most
            // 600 frames.
            AdSettings.VideoSeconds = 2.5f;
            var ads = new GameObject(_f.World, "placement_ads").AddComponent<PlacementAdsManager>();
            ads.gameId = "local-game";
            // the battle root carries the result's own placement
            var root = new GameObject(_f.World, "battle");
            root.SetActive(false);
            root.AddComponent<Battle>().sceneRoot = false;
            root.AddComponent<PlacementRewardVideo>().placementId = RewardLook.AdventureVideoPlacement;
            root.SetActive(true);
            _f.Host.StepSeconds(1f);

            Cache.Set(Popup_BattleResult.ResultLocalKey, Rewards(("gold", "100"), ("chest_wooden", "1"), ("loot", "loot_adventure_normal")));
            // With no record there is no offer, so even a win shows no video button once the
            // appear is over.
            Cache.Set(Popup_BattleResult.RecordKey, "");
            var popup = Show(win: true);
            _f.Host.StepSeconds(0.5f);
            Assert.False(On(popup.adButton));
            // the win's answer brings the record, which offers the bonus
            Cache.Set(Popup_BattleResult.RecordKey, """{"rewards":[{"id":"gold","qty":"100"},{"id":"chest_wooden","qty":"1"},{"id":"wood","qty":"30"}],"adBonus":{"rewards":[]}}""");
            Assert.True(On(popup.adButton));

            popup.ClaimAdBonus();
            // The button goes as soon as the video is asked for, which keeps a second tap from
            // claiming twice.
            Assert.False(On(popup.adButton));
            var overlay = AdOverlay.For(_f.World);
            Assert.True(overlay.IsPlaying);
            if (end == VideoEnd.Completed) _f.Host.StepUntil(() => !overlay.IsPlaying, 600);
            else
            {
                _f.Host.StepSeconds(2.1f);
                _f.PressEscape();
            }
            _f.Step(2);
            if (end == VideoEnd.Skipped)
            {
                Assert.Empty(_sent);
                Assert.False(On(popup.adButton));
                Assert.Equal([("gold", "100"), ("chest_wooden", "1")], popup.shown.Select(r => (r.id, r.qty)));
                // the offer is not carried into the next showing: a loss never offers it
                popup.Close();
                _f.Host.StepSeconds(0.5f);
                // The return value is ignored because the checks below go on using the earlier
                // variable; they rely on the pool handing back the same popup.
                Show(win: false);
                _f.Host.StepSeconds(2f);
                Assert.False(popup.HaveAd);
                Assert.False(On(popup.adButton));
                Assert.True(On(popup.closeButton));
                return;
            }
            Assert.Equal([Popup_BattleResult.AdBonusFlow], Flows());
            // The wait key is raised between sending the bonus flow and its reply, and the reply
            // callback brings it down again.
            Assert.Equal(1, Cache.GetInt(RewardController.WaitBuyKey));
            // the service's answer: the record became its bonus
            Cache.Set(Popup_BattleResult.RecordKey, Rewards(("gold", "200"), ("chest_wooden", "1"), ("wood", "60")));
            _sent[0].Reply!(new JsonReader("{}"));
            Assert.Equal(0, Cache.GetInt(RewardController.WaitBuyKey));
            Assert.Equal([("gold", "200"), ("chest_wooden", "1"), ("wood", "60")], popup.shown.Select(r => (r.id, r.qty)));
            Assert.Equal(Popup_BattleResult.RaisedColor, popup.cells[0].GetComponent<Reward_ResourceItem>()!.txtQty!.Color);
            Assert.False(popup.HaveAd);
            Assert.False(On(popup.adButton));

            popup.Close();
            // The bonus does not replace the normal claim: closing still sends it, after the bonus
            // flow.
            Assert.Equal([Popup_BattleResult.AdBonusFlow, Popup_BattleResult.ClaimFlow], Flows());
        }
        finally
        {
            AdSettings.Reset();
            PlacementAdNetwork.Reset();
            PlacementAdsManager.ResetState();
        }
    }

    /// <summary>
    /// The chapter has two stages and progress counts from zero, so 1 is the last stage and 0 is
    /// not. A chapter with no asset holds nothing back, and its rewards are shown together.
    /// </summary>
    [Theory]
    [InlineData("adventure_test", 1, true)]
    [InlineData("adventure_test", 0, false)]
    [InlineData("adventure_missing", 1, false)]
    public void After_the_last_stage_the_chapter_rewards_wait_for_their_popup_and_the_mode_goes_on_only_after_it(string chapter, int progress, bool held)
    {
        _f.Asset<AdventureDataAsset>("adventure_test", """
            {"dataType":"AdventureDataAsset","index":1,"stages":[{"objective":"death_match"},{"objective":"death_match"}],
             "stageRewards":[{"rewards":[{"id":"gold","qty":"50"}]},{"rewards":[{"id":"gold","qty":"100"},{"id":"chest_wooden","qty":"1"}]}]}
            """);
        Cache.Set(Battle.BattleModeKey, "Adventure");
        Cache.Set(Popup_BattleResult.AdventureIdKey, chapter);
        Cache.Set(BattleManager_Adventure.ProgressKey, progress);
        Cache.Set(Popup_BattleResult.ResultLocalKey, Rewards(("gold", "100"), ("chest_wooden", "1"), ("card_knight", "5")));
        Cache.Set(Popup_BattleResult.RecordKey, Rewards(("gold", "100")));
        var popup = Show(win: true);
        _f.Host.StepSeconds(0.5f);
        // What the last stage itself lists, gold and chest, stays in this popup. The card is
        // missing from that stage's rewards, so it is treated as the chapter's and moved to
        // rewardFinishAdventure.
        Assert.Equal(held ? ["gold", "chest_wooden"] : ["gold", "chest_wooden", "card_knight"], popup.shown.Select(r => r.id));
        Assert.Equal(held ? ["card_knight"] : [], popup.rewardFinishAdventure.Select(r => r.id));

        popup.Close();
        // The claim goes out on the first close, before the chapter popup is dealt with, so it
        // does not depend on that popup being answered.
        Assert.Equal([Popup_BattleResult.ClaimFlow], Flows());
        var chapterEnd = _f.Pool.GameObject.GetComponentsInChildren<Popup_Result_End_Adventure>().SingleOrDefault();
        if (!held)
        {
            Assert.Null(chapterEnd);
            Assert.Equal(1, _closes);
            _f.Host.StepSeconds(0.5f);
            Assert.False(popup.GameObject.ActiveSelf);
            return;
        }
        Assert.Equal(0, _closes);
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal([("card_knight", "5")], chapterEnd!.shown.Select(r => (r.id, r.qty)));
        // Closing again while the chapter popup is up must do nothing: the handler stays uncalled,
        // and the flow list at the end still holds a single claim.
        popup.Close();
        _f.Host.StepSeconds(0.5f);
        Assert.Equal(0, _closes);

        // The chapter popup's one button ends both popups. Just then does the close handler run,
        // once, and the troop lock drop.
        _f.Click(chapterEnd.GameObject.GetComponentsInChildren<Engine.UI.Button>().Single());
        Assert.Equal(1, _closes);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Equal(0, Cache.GetInt(SquadUI.LockEditTroopKey));
        Assert.Equal([Popup_BattleResult.ClaimFlow], Flows());
    }
}
