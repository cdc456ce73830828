/*
 * Drives the reward cells, popups and controller through a headless shell scene, stepping
 * simulated time and checking what is shown and which requests go out. The constructor replaces
 * the static RewardRequests.Send with a recorder, so a request only lands in _sent, and a test
 * plays the service's answer by calling the stored Reply. A typical test writes card values or a
 * reward message to the shared data cache, opens a popup through the pool, steps the clock and
 * asserts just before and just after a deadline. Dispose has to put the sender back and release
 * the scene, because both reach static state that outlives a test.
 */
using BraskTools.Asset;
using BraskTools.Data;
using BraskTools.Json;
using Engine;
using Engine.Ads;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Progression;
using Quillfen.Tests.Data;
using static Quillfen.Tests.Collection.CollectionFixture;

namespace Quillfen.Tests.Collection;

/// <summary>The reward road's screens headless: reward cells, the items, chest and card pick popups, the controller and the chest previews.</summary>
[Collection(GameDataCollection.Name)]
public sealed class RewardRoadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the scene is not carried over.
    /// The field initialiser runs before the constructor body, which needs the pool.
    /// </summary>
    readonly CollectionFixture _f = new();
    /// <summary>
    /// Requests in the order they were sent. Reply is kept rather than called, so a test can look
    /// at the state while a request is still unanswered.
    /// </summary>
    readonly List<(string Flow, Dictionary<string, string> Args, Action<JsonReader>? Reply)> _sent = new();

    public RewardRoadTests()
    {
        // The template names must be in the pool's list before RegisterTemplates runs, or
        // ShowPopup would have no reward popups to find.
        RewardLook.Register();
        _f.Shell.Pool.popupTemplates.AddRange(RewardLook.Names);
        _f.Shell.Pool.RegisterTemplates();
        // The arguments are copied at the moment of sending, so later changes to the caller's
        // dictionary can't alter what the test reads.
        RewardRequests.Send = (flow, args, reply) => _sent.Add((flow, new Dictionary<string, string>(args), reply));
    }

    public void Dispose()
    {
        // Send is static: left in place, the recorder would go on filling this test's list from
        // later tests.
        RewardRequests.Send = RewardRequests.Default;
        _f.Dispose();
    }

    /// <summary>
    /// Moves the scene on by simulated time, so the deadlines below don't depend on how fast the
    /// machine runs.
    /// </summary>
    void Seconds(float s) => _f.Shell.Host.StepSeconds(s);

    List<string> Flows() => _sent.Select(s => s.Flow).ToList();

    /// <summary>
    /// Builds the JSON of a reward message by plain joining, with quantities as strings: ("gold",
    /// "5") in a chest gives {"type":"chest","rewards":[{"id":"gold","qty":"5"}]}. Nothing is
    /// escaped, so ids must not hold quotes or backslashes.
    /// </summary>
    static string Message(string type, params (string Id, string Qty)[] rewards) =>
        "{\"type\":\"" + type + "\",\"rewards\":[" + string.Join(",", rewards.Select(r => $"{{\"id\":\"{r.Id}\",\"qty\":\"{r.Qty}\"}}")) + "]}";

    /// <summary>
    /// Looks the copy cost up in the card's enhance flow, so expectations follow the game's content
    /// instead of a fixed number. A missing cost at that index fails the test here rather than
    /// comparing against 0.
    /// </summary>
    static int Need(string cardId, int index)
    {
        Assert.True(CardUltilities.TryGetCost(CardUltilities.GetEnhanceDataFlow(cardId), Reward_CardItem.CardCostParam, index, out int need));
        return need;
    }

    /// <summary>
    /// "cardboard" tells a segment from a mere prefix: it starts with "card" but has no underscore
    /// after it, so it counts as a resource. "key_chest_gold" shows that a key is treated as the
    /// chest it opens.
    /// </summary>
    [Theory]
    [InlineData("chest_gold", RewardType.Chest)]
    [InlineData("key_chest_gold", RewardType.Chest)]
    [InlineData("pick_card_common", RewardType.PickCard)]
    [InlineData("card_archer", RewardType.Card)]
    [InlineData("skin_knight", RewardType.Skin)]
    [InlineData("combo_pack", RewardType.ComboCard)]
    [InlineData("gold", RewardType.Resource)]
    [InlineData("cardboard", RewardType.Resource)]
    public void A_reward_id_is_classified_by_its_first_segment(string id, RewardType type) => Assert.Equal(type, RewardUtilities.GetType(id));

    [Fact]
    public void Icons_come_from_the_sprite_tables_by_kind()
    {
        // A skin's path takes its quantity as a suffix, here "-2".
        Assert.Equal("Skin/skin_knight-2", RewardUtilities.GetSpritePath(new Reward { id = "skin_knight", qty = "2" }));
        Assert.Equal("Resource/pick_card_common", RewardUtilities.GetSpritePath(new Reward { id = "pick_card_common", qty = "1" }));
        Assert.Equal("CardUI/card_archer", RewardUtilities.GetSpritePath(new Reward { id = "card_archer", qty = "1" }));
        // A combo has no sprite of its own, so callers must be ready for null.
        Assert.Null(RewardUtilities.GetSpritePath(new Reward { id = "combo_x", qty = "1" }));
    }

    Reward_CardItem Cell() => RewardLook.CardCell(_f.Shell.Canvas.Transform, default);

    [Fact]
    public void An_owned_card_at_its_need_shows_no_arrow_until_a_copy_more_counts_up_past_it()
    {
        // Holding exactly the needed copies is the boundary case: the arrow needs more than this,
        // not just as much.
        int need = Need("card_archer", 2);
        Card("archer", copies: need, level: 7, stars: 2);
        var cell = Cell();
        cell.SetUpData(new Reward { id = "card_archer", qty = "1" });
        Assert.False(cell.IsNew);
        Assert.False(cell._upgradeArrow!.ActiveSelf);
        Assert.True(cell._levelObject!.ActiveSelf);
        Assert.Equal(2, cell.stars.Count(s => s.ActiveSelf));
        // The cell shows the count held in the cache, without the reward's own copy. That one is
        // added only by RunAnimation.
        Assert.Equal($"{need}/{need}", cell._txtCardCount!.Text);
        // the stored level, not 1
        Assert.Equal("7", cell._txtLevel!.args[0]);

        // The arrow follows the running count, not the final sum: still hidden at 0.4 s, shown by
        // 0.7 s, and the text has reached need + 1 by 1.2 s.
        cell.RunAnimation();
        Seconds(0.4f);
        Assert.False(cell._upgradeArrow.ActiveSelf);
        Seconds(0.3f);
        Assert.True(cell._upgradeArrow.ActiveSelf);
        Seconds(0.5f);
        // The failure message adds the runner's amount and the first log lines, since the text
        // alone would not tell a slow count from a broken one.
        Assert.True($"{need + 1}/{need}" == cell._txtCardCount.Text, $"{cell._txtCardCount.Text} amount {cell._cardCountRunner!.amount} logs {string.Join(" | ", _f.Shell.Logs.Take(5))}");
    }

    [Fact]
    public void A_new_card_counts_toward_the_first_star_and_a_card_at_its_last_star_shows_max()
    {
        // Level 0 is what makes the card new here, even though three copies are already held.
        Card("priest", copies: 3, level: 0, stars: 0);
        var cell = Cell();
        cell.SetUpData(new Reward { id = "card_priest", qty = "2" });
        Assert.True(cell.IsNew);
        Assert.False(cell._levelObject!.ActiveSelf);
        Assert.Equal($"3/{Need("card_priest", 1)}", cell._txtCardCount!.Text);
        // Running the animation ends the new state at once: the level shows without any time being
        // stepped.
        cell.RunAnimation();
        Assert.True(cell._levelObject.ActiveSelf);
        Assert.False(cell.IsNew);

        // Five stars is the end of the enhance list, so there is no next cost to count toward. The
        // text and full bar must survive the count-up of four more copies, and no arrow may
        // appear.
        Card("archer", copies: 40, level: 9, stars: 5);
        var max = Cell();
        max.SetUpData(new Reward { id = "card_archer", qty = "4" });
        Assert.Equal(Reward_CardItem.MaxText, max._txtCardCount!.Text);
        Assert.Equal(1f, max._sliderCardProgress!.Value);
        max.RunAnimation();
        Seconds(1);
        Assert.False(max._upgradeArrow!.ActiveSelf);
        Assert.Equal(Reward_CardItem.MaxText, max._txtCardCount.Text);
    }

    [Fact]
    public void A_card_cell_appears_turns_face_up_half_way_through_its_flip_and_pops_on_select_once_face_up_in_game_time()
    {
        Card("archer", copies: 2, level: 3, stars: 1);
        var cell = Cell();
        cell.SetUpData(new Reward { id = "card_archer", qty = "1" });
        var animator = cell._animator!;
        var back = cell._cardBack!.GameObject;
        var rt = cell.Transform;
        Assert.Same(RewardCellAnimations.CardCell, animator.RuntimeAnimatorController);

        cell.StartAppearCard();
        Seconds(0.1f);
        Assert.Equal(("Appear", true), (animator.CurrentStateName, back.ActiveSelf));
        // A scale under 1.2 that isn't 1 shows the appear animation is under way and has not
        // already settled.
        Assert.True(rt.LocalScale.X < 1.2f && rt.LocalScale.X != 1);
        Seconds(0.3f);
        Assert.Equal(("FaceDown", 1f), (animator.CurrentStateName, rt.LocalScale.X));

        // at half game speed the 0.5 s turn takes a second: edge-on with its back at 0.45 s, face up at 0.55 s
        _f.World.Clock.TimeScale = 0.5f;
        // The flip runs on scaled game time: 0.45 s of stepping is 0.225 s of the turn, just short
        // of its middle at 0.25 s, and another 0.1 s brings it to 0.275 s, past the point where
        // the back is hidden.
        cell.StartFlipCard();
        Seconds(0.45f);
        Assert.Equal(("Flip", true), (animator.CurrentStateName, back.ActiveSelf));
        Assert.InRange(rt.LocalScale.X, 0, 0.25f);
        Seconds(0.1f);
        Assert.False(back.ActiveSelf);
        Assert.False(cell._groupInfo!.ActiveSelf);

        // the count-up starts while the card still turns (as the chest's reveal has it): the pop waits for the face
        Seconds(0.1f);
        // The turn is 0.325 s in when the count-up starts. After 0.3 s more stepping it stands at
        // 0.475 s, still flipping, and after a further 0.15 s it is past 0.5 s, so the select pop
        // may begin.
        cell.RunAnimation();
        Seconds(0.3f);
        Assert.Equal("Flip", animator.CurrentStateName);
        Seconds(0.15f);
        Assert.True(cell._btnSelected!.Interactable);
        Assert.Equal("Select", animator.CurrentStateName);
        // Back at full speed, the rest of the pop fits in the 0.55 s that follow, and the cell
        // must settle at scale 1 in its face-up state.
        _f.World.Clock.TimeScale = 1;
        Seconds(0.1f);
        Assert.True(rt.LocalScale.X > 1.05f);
        Seconds(0.45f);
        Assert.Equal(("FaceUp", 1f, false), (animator.CurrentStateName, rt.LocalScale.X, back.ActiveSelf));
    }

    Popup_Reward ItemsPopup() => (Popup_Reward)PopupPoolController.ShowPopup(Popup_Reward.PopupId)!;

    [Fact]
    public void The_items_popup_shows_cards_then_resources_and_claims_at_0_7_s_or_at_an_earlier_close_once()
    {
        // Gold sits between the two cards on purpose: the popup must move it behind them, so cells
        // 0 and 1 are cards and cell 2 the resource.
        Cache.Set(RewardMessage.CacheKey, Message("items", ("card_archer", "3"), ("gold", "50"), ("card_priest", "1")));
        var popup = ItemsPopup();
        popup.Setup(Cache.Get(RewardMessage.CacheKey));
        Seconds(0.05f);
        Assert.Equal(3, popup._cells.Count);
        Assert.NotNull(popup._cells[0].GetComponent<CardUI_Reward>());
        Assert.NotNull(popup._cells[1].GetComponent<CardUI_Reward>());
        Assert.NotNull(popup._cells[2].GetComponent<Reward_ResourceItem>());
        // The steps add up to 0.65 s with nothing sent and 0.75 s with the claim out, which
        // brackets the 0.7 s deadline.
        Seconds(0.6f);
        Assert.Empty(_sent);
        Seconds(0.1f);
        Assert.Equal(["flow_claim_items"], Flows());
        Assert.True(popup.btnClose!.ActiveSelf);
        // Closing after the timed claim must not claim a second time.
        popup.Close();
        Assert.Single(_sent);

        // closed at 0.3 s: claimed then, once
        _sent.Clear();
        popup = ItemsPopup();
        popup.Setup(Cache.Get(RewardMessage.CacheKey));
        // The close comes before the timer, so it has to claim itself. The extra second then runs
        // past 0.7 s to show that the timer doesn't send again.
        Seconds(0.3f);
        popup.Close();
        Seconds(1);
        Assert.Equal(["flow_claim_items"], Flows());

        // another type shows nothing
        _sent.Clear();
        // Switched off first, so that a Setup which wrongly accepted the chest message would be
        // seen turning the popup on.
        popup.GameObject.SetActive(false);
        Cache.Set("other", Message("chest", ("gold", "5")));
        popup.Setup(Cache.Get("other"));
        Assert.False(popup.GameObject.ActiveSelf);
        Seconds(1);
        Assert.Empty(_sent);
    }

    Popup_Chest ChestPopup() => (Popup_Chest)PopupPoolController.ShowPopup(Popup_Chest.PopupId)!;

    [Fact]
    public void A_chest_fills_card_cells_and_resource_lines_and_its_close_buttons_appear_4_2_s_into_the_reveal()
    {
        // Cards and resources are mixed to check the split: the three cards go to cells and the
        // other three to lines, each group in message order. "pick_card_common" is a line, since
        // it stands for a pick and not for a card.
        Cache.Set(RewardMessage.CacheKey, Message("chest", ("card_archer", "3"), ("gold", "120"), ("card_priest", "2"),
            ("pick_card_common", "1"), ("card_ninja", "1"), ("wood", "20")));
        var popup = ChestPopup();
        popup.Setup(Cache.Get(RewardMessage.CacheKey));
        Assert.Equal(3, popup._maxReward);
        // The popup holds more cells than this chest has cards, so only the first three are
        // compared. The fourth must stay hidden during the reveal.
        Assert.Equal(["card_archer", "card_priest", "card_ninja"], popup._listCard.Take(3).Select(c => c._cardId));
        Assert.Equal(["gold", "pick_card_common", "wood"], popup._rewardResources.Select(r => r.id));
        Assert.Equal(3, popup._resourceLines.Count);
        var close = popup.closeButtons[0];
        // the chest jolts open at 1.2 s and the flash plays over it from 1.6 s
        Seconds(1.3f);
        Assert.Equal("Open", popup.animatorChest!.CurrentStateName);
        Seconds(0.4f);
        Assert.Equal("Play", popup.animatorFlash!.CurrentStateName);
        Assert.True(popup.animatorFlash.Transform.Find(RewardCellAnimations.FlashLayer)!.GameObject.ActiveSelf);
        // By now 4.1 s have passed and the close button is still hidden. The next step reaches
        // 4.25 s, just beyond the 4.2 s at which it appears.
        Seconds(2.4f);
        Assert.False(close.ActiveSelf);
        Assert.True(popup._listCard[2].GameObject.ActiveSelf);
        Assert.False(popup._listCard[3].GameObject.ActiveSelf);
        Seconds(0.15f);
        Assert.True(close.ActiveSelf);
        Assert.True(popup.groupResourceReward!.ActiveSelf);

        // Closing claims the chest and also empties the popup, so a later opening doesn't show
        // this chest's lines or cells.
        popup.Close();
        Assert.Equal(["flow_claim_chest"], Flows());
        Assert.Empty(popup._resourceLines);
        Assert.All(popup._listCard, c => Assert.False(c.GameObject.ActiveSelf));
    }

    /// <summary>
    /// The mode alone picks the flow for the same message. Fake, with a null flow here, closes
    /// without sending a request.
    /// </summary>
    [Theory]
    [InlineData(Popup_Chest.Mode.RewardCache, "flow_claim_chest")]
    [InlineData(Popup_Chest.Mode.RewardCacheExpedition, "flow_claim_chest_expedition")]
    [InlineData(Popup_Chest.Mode.Fake, null)]
    public void Closing_a_chest_claims_by_its_mode(Popup_Chest.Mode mode, string? flow)
    {
        var popup = ChestPopup();
        popup.mode = mode;
        Cache.Set("m", Message("chest", ("gold", "1")));
        popup.Setup(Cache.Get("m"));
        popup.Close();
        Assert.Equal(flow == null ? [] : [flow], Flows());
    }

    [Fact]
    public void The_chest_skin_follows_open_chest_id_and_chest_ad_keeps_the_last()
    {
        var data = new SkeletonData("chest");
        // The skins are empty, because only their names are needed for the popup to select one.
        foreach (var skin in new[] { Popup_Chest.CommonSkin, Popup_Chest.SilverSkin, Popup_Chest.GoldSkin }) data.Skins[skin] = new();
        var popup = ChestPopup();
        popup.chestSkeletonGraphic ??= popup.GameObject.AddComponent<SkeletalAnimation>();
        popup.chestData1 = popup.chestData2 = data;
        // The id is written while the popup is inactive, so the skin seen afterwards comes from
        // the activation that follows.
        popup.GameObject.SetActive(false);
        Cache.Set(Popup_Chest.OpenChestIdKey, "chest_steel");
        popup.GameObject.SetActive(true);
        Assert.Equal(Popup_Chest.SilverSkin, popup.Skin);
        popup.GameObject.SetActive(false);
        // "chest_ad" has no skin tied to it, so the silver one chosen for "chest_steel" stays.
        Cache.Set(Popup_Chest.OpenChestIdKey, "chest_ad");
        popup.GameObject.SetActive(true);
        Assert.Equal(Popup_Chest.SilverSkin, popup.Skin);
    }

    Popup_CardSelected PickPopup() => (Popup_CardSelected)PopupPoolController.ShowPopup(Popup_CardSelected.PopupId)!;

    [Fact]
    public void A_pack_flips_its_candidates_then_one_tap_claims_that_index_once_and_confirm_follows_a_second_later()
    {
        var popup = PickPopup();
        // The priest appears at index 0 and again at index 2, so a claim by card id would be
        // ambiguous. The test taps the last one and expects "2".
        string pack = Message("pickcard", ("card_priest", "4"), ("card_bear", "4"), ("card_priest", "4"));
        // two earlier packs left their tap actions on the cells
        for (int i = 0; i < 2; i++)
        {
            Cache.Set(RewardMessage.CacheKey, pack);
            popup.Setup(Cache.Get(RewardMessage.CacheKey));
            Seconds(0.1f);
        }
        Cache.Set(RewardMessage.CacheKey, pack);
        popup.Setup(Cache.Get(RewardMessage.CacheKey));
        // Both candidates have rarity 2 in the fixture's card table, which gives the rare card
        // back.
        Assert.Equal("CardBack/CardBack_Rare", Cache.GetString(Popup_CardSelected.CardBackKey));

        // Escape before the pick does nothing
        _f.Shell.PressEscape();
        Assert.True(popup.GameObject.ActiveSelf);

        // Counted from the last step in the setup, the cells are hidden at 0.7 s and shown at 0.85
        // s, the prompt is up at 1.35 s, and the last card takes taps only by 1.85 s.
        Seconds(0.7f);
        Assert.All(popup._listItems, c => Assert.False(c.GameObject.ActiveSelf));
        Seconds(0.15f);
        Assert.All(popup._listItems, c => Assert.True(c.GameObject.ActiveSelf));
        Assert.False(popup.txtChoseCard!.ActiveSelf);
        Seconds(0.5f);
        Assert.True(popup.txtChoseCard.ActiveSelf);
        Assert.False(popup._listItems[2]._btnSelected!.Interactable);
        Seconds(0.5f);
        Assert.True(popup._listItems[2]._btnSelected!.Interactable);

        _f.Shell.Click(popup._listItems[2]._btnSelected!);
        // Three setups have run on the same cells. If the tap actions piled up, this one click
        // would send three claims.
        Assert.Single(_sent);
        Assert.Equal(("flow_claim_pick_cards", "2"), (_sent[0].Flow, _sent[0].Args["$pack_index"]));
        Assert.True(popup._cardSelected!.GameObject.ActiveSelf);
        Assert.False(popup._btnConfirm!.ActiveSelf);
        // The confirm button is still hidden 0.9 s after the tap and there at 1.1 s. It only
        // closes the popup: the claim went out with the tap, so the count stays at one.
        Seconds(0.9f);
        Assert.False(popup._btnConfirm.ActiveSelf);
        Seconds(0.2f);
        Assert.True(popup._btnConfirm.ActiveSelf);
        _f.Shell.Click(popup._btnConfirm.GetComponent<Button>()!);
        Assert.False(popup.GameObject.ActiveSelf);
        Assert.Single(_sent);
    }

    /// <summary>
    /// Adds the controller to a bare object and steps once, so its start-up has run, and with it
    /// the handling of a message already in the cache.
    /// </summary>
    RewardController Controller()
    {
        var c = new GameObject(_f.World, "rewards").AddComponent<RewardController>();
        _f.Shell.Step();
        return c;
    }

    [Fact]
    public void The_controller_opens_a_pending_message_at_start_and_by_its_type_in_any_case()
    {
        Cache.Set(RewardMessage.CacheKey, Message("CHEST", ("gold", "5")));
        Controller();
        Assert.True(PopupPoolController.GetPopup<Popup_Chest>(Popup_Chest.PopupId)!.GameObject.ActiveSelf);
        // No step follows this write, so the controller has to react to the cache change itself
        // and not on a later frame.
        Cache.Set(RewardMessage.CacheKey, Message("items", ("gold", "5")));
        Assert.True(PopupPoolController.GetPopup<Popup_Reward>(Popup_Reward.PopupId)!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Keys_redeem_one_at_a_time_gold_first_a_missing_key_never_and_a_failing_redeem_backs_off()
    {
        Cache.Set("key_chest_gold", 1);
        Cache.Set("key_chest_giant", 1);
        // An empty message means no reward is pending, which the controller requires before it
        // redeems a key.
        Cache.Set(RewardMessage.CacheKey, "");
        var controller = Controller();
        // Both keys are held but only the gold one goes out. The wait flag reads 1 while that
        // request is unanswered, which holds the giant key back.
        Assert.Equal(["flow_redeem_key_chest_gold"], Flows());
        Assert.Equal("chest_gold", Cache.GetString(Popup_Chest.OpenChestIdKey));
        Assert.Equal(1, Cache.GetInt(RewardController.WaitBuyKey));

        // the reply: the key spent and the chest pending; nothing more goes out until it is claimed
        Cache.Set("key_chest_gold", 0);
        Cache.Set(RewardMessage.CacheKey, Message("chest", ("gold", "5")));
        _sent[0].Reply!(new JsonReader("{\"Success\":true}"));
        Assert.Equal(0, Cache.GetInt(RewardController.WaitBuyKey));
        _f.Shell.Step(3);
        Assert.Equal(["flow_redeem_key_chest_gold"], Flows());
        // Clearing the message stands for the claim. A single step is then enough for the next key
        // to go out.
        Cache.Set(RewardMessage.CacheKey, "");
        _f.Shell.Step();
        Assert.Equal("flow_redeem_key_chest_giant", _sent[^1].Flow);

        // a reply that changed nothing: the giant key waits 2 s, then 4 s
        _sent[^1].Reply!(new JsonReader("{\"Success\":false}"));
        // The giant key is still 1 after the failed reply, so it may be tried again, but only
        // after a pause: nothing at 1.9 s, one more request at 2.1 s. The second failure doubles
        // the pause to 4 s.
        int count = _sent.Count;
        Seconds(1.9f);
        Assert.Equal(count, _sent.Count);
        Seconds(0.2f);
        Assert.Equal(count + 1, _sent.Count);
        _sent[^1].Reply!(new JsonReader("{\"Success\":false}"));
        Assert.Equal(4, controller.BackoffOf("key_chest_giant"));

        // a key that was never written reads -999 and is never redeemed
        Assert.DoesNotContain(_sent, s => s.Flow.Contains("steel") || s.Flow.Contains("wooden"));
    }

    Popup_ChestPreview Preview() => (Popup_ChestPreview)PopupPoolController.ShowPopup(Popup_ChestPreview.PopupId)!;

    [Fact]
    public void The_shop_preview_shows_chances_by_weight_an_exact_id_first_and_free_for_price_0()
    {
        // "chest_steel_big" comes first and also starts with "chest_steel". A prefix match would
        // pick it and show 100% for common cards instead of 50%.
        _f.Shell.Asset<ChestLootDefineAsset>(ChestLootDefineAsset.AssetName, """
            {"dataType":"ChestLootDefineAsset","ChestLootDefines":[
              {"chestId":"chest_steel_big","cardRarity":[{"id":"card_common","qty":"1","ratio":1}],"resourceRarity":[]},
              {"chestId":"chest_steel","cardRarity":[{"id":"card_common","qty":"8-10","ratio":2},{"id":"card_rare","qty":"3-4","ratio":4},{"id":"card_epic","qty":"0-1","ratio":4}],
               "resourceRarity":[{"id":"gold","qty":"120","ratio":1}]}]}
            """);
        var popup = Preview();
        popup.ShowWithChest("chest_steel", new Price("gem", 0), () => { });
        // The chance falls as ratio grows: 2 shows 50%, 4 shows 25% and 1 shows 100%. A share of
        // the summed ratios would give 2 of 10, or 20%, here.
        Assert.Equal(("50%", "8-10"), (popup.cardCommon!.txtRatio!.Text, popup.cardCommon.txtQty!.Text));
        Assert.Equal("25%", popup.cardRare!.txtRatio!.Text);
        Assert.Equal("25%", popup.cardEpic!.txtRatio!.Text);
        Assert.Equal("100%", popup.goldRarity!.txtRatio!.Text);
        Assert.False(popup.gemRarity!.GameObject.ActiveSelf);
        Assert.Equal(Popup_ChestPreview.FreeText, Cache.GetString(Popup_ChestPreview.ConfirmTextKey));
        // Exact halves round to the even number: 12.5 becomes 12 and 37.5 becomes 38.
        Assert.Equal("12%", Popup_ChestPreview_Reward.Percent(0.125f));
        Assert.Equal("38%", Popup_ChestPreview_Reward.Percent(0.375f));
        // No gems were ever written to the cache, so this also shows that a price of 0 passes the
        // balance check.
        popup.Confirm();
        Assert.Equal(1, Cache.GetInt(RewardController.WaitBuyKey));
    }

    [Fact]
    public void A_preview_left_by_escape_drops_its_purchase_so_the_next_confirm_buys_once()
    {
        Cache.Set("gem", 500);
        int bought = 0;
        var popup = Preview();
        popup.ShowWithChest("chest_gold", new Price("gem", 150), () => bought++);
        Assert.Equal("150<sprite name=gem>", Cache.GetString(Popup_ChestPreview.ConfirmTextKey));
        _f.Shell.Step();
        _f.Shell.PressEscape();
        Assert.False(popup.GameObject.ActiveSelf);
        popup = Preview();
        // The popup is set up again with the same counter. Had the action of the abandoned preview
        // survived, one confirm would bring bought to 2.
        popup.ShowWithChest("chest_gold", new Price("gem", 150), () => bought++);
        popup.Confirm();
        Assert.Equal(1, bought);

        // too few gems: the toast, and the popup stays
        Cache.Set("gem", 10);
        popup = Preview();
        popup.ShowWithChest("chest_gold", new Price("gem", 150), () => bought++);
        popup.Confirm();
        Assert.Equal(1, bought);
        Assert.True(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_adventure_preview_lists_guaranteed_rows_then_card_ranges_and_its_buttons_follow_the_tokens()
    {
        // "25%:10" makes the gem a matter of chance, so it gets no row and wood moves up to row 2.
        // The card rows start at total times rate: 10 × 0.8 gives 8 and 10 × 0.2 gives 2.
        _f.Shell.Asset<PrizeContainer>("chest_test", """
            {"dataType":"PrizeContainer","rewards":[{"id":"gold","value":"300"},{"id":"gem","value":"25%:10"},{"id":"wood","value":"80"}],
             "cardReward":{"total":"10","formats":[{"rarity":1,"rate":0.8},{"rarity":2,"rate":0.2}]}}
            """);
        // All six rows are filled beforehand, because the popup has to blank the ones it doesn't
        // use. Rows 5 and 6 must end up empty, not "old".
        for (int n = 1; n <= 6; n++) Cache.Set(Popup_ChestPreviewAdventure.ValueKey(n), "old");
        Cache.Set(Popup_ChestPreviewAdventure.TokenKey, 0);
        var popup = (Popup_ChestPreviewAdventure)PopupPoolController.ShowPopup(Popup_ChestPreviewAdventure.PopupId)!;
        popup.ShowWithChest("chest_test");
        string V(int n) => Cache.GetString(Popup_ChestPreviewAdventure.ValueKey(n));
        string I(int n) => Cache.GetString(Popup_ChestPreviewAdventure.IconKey(n));
        Assert.Equal(("300", "Resource/gold"), (V(1), I(1)));
        Assert.Equal(("80", "Resource/wood"), (V(2), I(2)));
        Assert.Equal(("8-10", "Resource/pick_card_common"), (V(3), I(3)));
        Assert.Equal(("2-3", "Resource/pick_card_rare"), (V(4), I(4)));
        Assert.Equal(("", ""), (V(5), V(6)));
        // Without tokens the chest is offered for a video or diamonds. Holding tokens replaces
        // both with the key button.
        Assert.Equal((true, true, false), (popup.btnWatchAd!.ActiveSelf, popup.btnDiamond!.ActiveSelf, popup.btnUseKey!.ActiveSelf));
        Cache.Set(Popup_ChestPreviewAdventure.TokenKey, 2);
        popup.RefreshUI();
        Assert.Equal((false, false, true), (popup.btnWatchAd.ActiveSelf, popup.btnDiamond.ActiveSelf, popup.btnUseKey.ActiveSelf));

        popup.SpendKeyToClaimChest();
        Assert.Equal(("flow_claim_chest_adventure_key", "chest_test"), (_sent[0].Flow, _sent[0].Args["$chest_id"]));
        // The reply is what ends the purchase: it drops the wait flag to 0 and closes the popup.
        _sent[0].Reply!(new JsonReader("{}"));
        Assert.Equal(0, Cache.GetInt(RewardController.WaitBuyKey));
        Assert.False(popup.GameObject.ActiveSelf);
    }
    /// <summary>
    /// How a video may end: watched through, left by Escape, or never started.
    /// </summary>
    public enum VideoEnd { Completed, Skipped, ShowFailed }

    [Theory]
    [InlineData(VideoEnd.Completed)]
    [InlineData(VideoEnd.Skipped)]
    [InlineData(VideoEnd.ShowFailed)]
    public void The_adventure_video_claim_is_sent_only_for_a_video_watched_to_the_end(VideoEnd end)
    {
        // The ad settings, network and manager are static, so they are reset before the test and
        // again in the finally block, even when an assert fails.
        AdSettings.Reset();
        PlacementAdNetwork.Reset();
        PlacementAdsManager.ResetState();
        try
        {
            AdSettings.VideoSeconds = 2.5f;
            var world = _f.Shell.World;
            var ads = new GameObject(world, "placement_ads").AddComponent<PlacementAdsManager>();
            ads.testMode = true;
            ads.gameId = "local-game";
            new GameObject(world, RewardLook.AdventureVideoPlacement, ads.Transform).AddComponent<PlacementRewardVideo>().placementId = RewardLook.AdventureVideoPlacement;
            _f.Shell.Step(2);
            Cache.Set(Popup_ChestPreviewAdventure.TokenKey, 0);
            var popup = Popup_ChestPreviewAdventure.Show("chest_gold")!;
            _f.Shell.Step(2);
            Seconds(1.5f);
            // The placement must report itself loaded before the video is asked for, or the cases
            // below would test a missing video instead.
            Assert.Equal(1, Cache.GetInt(RewardLook.AdventureVideoPlacement + AdRewardVideoBase.LoadedSuffix));
            // Set only after loading has succeeded, so that it is the showing that fails.
            if (end == VideoEnd.ShowFailed) AdSettings.Failure = AdFailure.Show;

            popup.WatchAdToClaimChest();
            var overlay = AdOverlay.For(world);
            if (end == VideoEnd.ShowFailed) Assert.False(overlay.IsPlaying);
            else
            {
                Assert.True(overlay.IsPlaying);
                // nothing is asked of the service while the video plays
                Assert.Empty(_sent);
                // -999 is what a key that was never written reads as, so the purchase has not even
                // been marked as started.
                Assert.Equal(-999, Cache.GetInt(RewardController.WaitBuyKey));
                // The step limit turns a video that never ends into a failed assert below instead
                // of an endless loop.
                if (end == VideoEnd.Completed) _f.Shell.Host.StepUntil(() => !overlay.IsPlaying, 600);
                else
                {
                    // 2.1 s is still inside the 2.5 s video, so Escape counts as leaving early.
                    Seconds(2.1f);
                    _f.Shell.PressEscape();
                }
                Assert.False(overlay.IsPlaying);
            }
            _f.Shell.Step(2);

            // Without a full view there is no claim and no wait flag, and the popup stays open for
            // another choice.
            if (end != VideoEnd.Completed)
            {
                Assert.Empty(_sent);
                Assert.Equal(-999, Cache.GetInt(RewardController.WaitBuyKey));
                Assert.True(popup.GameObject.ActiveSelf);
                return;
            }
            Assert.Equal(("flow_claim_chest_adventure_ad", "chest_gold"), (Assert.Single(_sent).Flow, _sent[0].Args["$chest_id"]));
            Assert.Equal(1, Cache.GetInt(RewardController.WaitBuyKey));
            _sent[0].Reply!(new JsonReader("{}"));
            Assert.Equal(0, Cache.GetInt(RewardController.WaitBuyKey));
            Assert.False(popup.GameObject.ActiveSelf);
        }
        finally
        {
            AdSettings.Reset();
            PlacementAdNetwork.Reset();
            PlacementAdsManager.ResetState();
        }
    }
}
