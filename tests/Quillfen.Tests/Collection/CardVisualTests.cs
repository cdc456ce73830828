/*
 * Checks how cards are sorted, named and drawn from the player's values in the static Cache. Tests
 * store copies, level and stars through the fixture's Card helper, then build a grid, request,
 * battle or shop card and read its images, texts and sliders. The grid card listens to its keys,
 * so a later Cache.Set shows at once; where a test sets a card up again, it does so to make the
 * card read the new values. The sort test builds its own unlock tables and runs four orders over
 * one list.
 */
using BraskTools.Asset;
using BraskTools.Data;
using Engine;
using Engine.UI;
using Quillfen.Collection;
using Quillfen.Data;
using Quillfen.Tests.Data;
using static Quillfen.Tests.Collection.CollectionFixture;

namespace Quillfen.Tests.Collection;

[Collection(GameDataCollection.Name)]
public sealed class CardVisualTests : IDisposable
{
    readonly CollectionFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Joins the names into one string, so an assert compares the whole order and a failure shows
    /// it at a glance.
    /// </summary>
    static string Names(IEnumerable<CardUIBase> cards) => string.Join(" ", cards.Select(c => c.Meta!.CardName));

    [Fact]
    public void The_four_orders_break_ties_by_league_rarity_and_name_as_each_says()
    {
        // unlock requirements: none for the swordsman, 1 for bear and ninja, 2 for the rest
        _f.Shell.Asset<LootRequirementAsset>(CardUI_Adventure_Unlock.RequirementTable, """
            {"dataType":"LootRequirementAsset","defines":{
              "adv_1":{"conditions":[{"key":"adventure_unlock","condition":">=","value":"1"}]},
              "adv_2":{"conditions":[{"key":"adventure_unlock","condition":">=","value":"2"}]}}}
            """);
        // The random suffix gives every table its own asset name, so the three tables cannot
        // replace one another.
        LootTableAsset Table(string json) => _f.Shell.Asset<LootTableAsset>("unlock_" + Guid.NewGuid().ToString("N"), "{\"dataType\":\"LootTableAsset\",\"loots\":" + json + "}");
        // An empty requirement means the card is open from the start; adv_1 and adv_2 refer to the
        // entries defined above.
        var common = Table("""[{"id":"card_swordsman","requirement":""},{"id":"card_archer","requirement":"adv_2"},{"id":"card_ranger","requirement":"adv_2"}]""");
        var rare = Table("""[{"id":"card_priest","requirement":"adv_2"},{"id":"card_bear","requirement":"adv_1"}]""");
        var epic = Table("""[{"id":"card_ninja","requirement":"adv_1"}]""");
        // Ranger alone stands at 5 and ninja at 0, while the other four tie at 3 and leave their
        // order to the tie-breaks.
        foreach (var (name, level) in new[] { ("swordsman", 3), ("archer", 3), ("ranger", 5), ("priest", 3), ("bear", 3), ("ninja", 0) })
            Card(name, copies: 0, level);
        var cards = new List<CardUI_Adventure_Unlock>();
        // This starting order matches none of the four expected results, so a sort that does
        // nothing would fail.
        foreach (var id in new[] { "card_bear", "card_archer", "card_ninja", "card_swordsman", "card_priest", "card_ranger" })
        {
            var card = CardLook.Build<CardUI_Adventure_Unlock>(_f.Shell.Canvas.Transform, new(200, 266));
            (card.unlockTableCommon, card.unlockTableRare, card.unlockTableEpic) = (common, rare, epic);
            card.Setup(CardUltilities.GetMeta(id)!);
            cards.Add(card);
        }

        // Higher levels come first. Among the ties at level 3 the rare priest stands ahead of the
        // common archer, so rarity is not the first tie-break. The sorts work in place, so the
        // next one starts from this result.
        CardUltilities.SortByLevel(cards);
        Assert.Equal("ranger swordsman priest archer bear ninja", Names(cards));
        CardUltilities.SortByLeague(cards);
        Assert.Equal("archer ranger swordsman priest bear ninja", Names(cards));
        // Cards with the lowest requirement lead: swordsman with none, bear and ninja with 1, then
        // the rest with 2. Inside a group the commoner card goes first, so priest comes last.
        CardUltilities.SortByUnlock(cards);
        Assert.Equal("swordsman bear ninja archer ranger priest", Names(cards));
        // Runs from common to epic: three commons, two rares, one epic.
        CardUltilities.SortByRarity(cards);
        Assert.Equal("swordsman ranger archer priest bear ninja", Names(cards));
    }

    [Fact]
    public void Sprite_key_and_flow_names_are_built_from_the_card_record()
    {
        Assert.Equal("CardUI/card_bear", CardUltilities.SpriteCardId("card_bear"));
        Assert.Equal("CardUI/card_frame_common", CardUltilities.FrameId(CardRarity.Common));
        Assert.Equal("CardUI/card_frame_epic", CardUltilities.FrameId(CardUltilities.GetMeta("card_ninja")!.rarity));
        Assert.Equal("CardUI/card_fore_bamboo", CardUltilities.ForeId(CardFore.Bamboo));
        Assert.Equal("CardBack/CardBack_Common", CardUltilities.BackId(CardRarity.Common));
        Assert.Equal("CardBack/CardBack_Rare", CardUltilities.BackId(CardRarity.Rare));
        Assert.Equal(("level_archer", "enhance_archer", "slot_archer"),
            (CardUltilities.GetLevel("card_archer"), CardUltilities.GetEnhance("card_archer"), CardUltilities.GetSlot("card_archer")));
        // The flow follows the card's rarity, so bear, a rare card, gets the rare flow.
        Assert.Equal("flow_card_enhance_rare", CardUltilities.GetEnhanceDataFlow("card_bear")!.Name);
        Assert.Equal("flow_card_unlock_epic", CardUltilities.DataFlowId(CardRarity.Epic, CardUltilities.UnlockFlow));
        // DataFlowId only builds a name, while this call looks the flow up and gives null if there
        // is none for the card.
        Assert.Null(CardUltilities.GetUnlockDataFlow("card_bear"));
        // An unknown id gives null from both lookups rather than an exception, and the log names
        // the id.
        Assert.Null(CardUltilities.GetMeta("card_nobody"));
        Assert.Null(CardUltilities.GetSpriteFrame("card_nobody"));
        Assert.Contains(_f.Shell.Logs, l => l.Contains("card meta null : card_nobody", StringComparison.Ordinal));
    }

    [Fact]
    public void A_card_is_grey_and_locked_until_owned_then_white_with_its_level_and_stars()
    {
        // Level 0 means not owned. The two stars are stored on purpose: they must stay dark until
        // the card has a level.
        Card("archer", copies: 0, level: 0, stars: 2);
        var card = _f.Make<CardUI>("card_archer");
        Assert.Equal(CardUIBase.Grey, card.imgCard!.Color);
        Assert.True(card.imgLock!.ActiveSelf);
        Assert.False(card.imgLvl!.ActiveSelf);
        Assert.False(card.imgBlack!.ActiveSelf);
        Assert.Equal(0, LitStars(card));
        Assert.Equal("card_ui_card_archer", card.GameObject.Name);

        // Raising the level is enough to unlock the card, with no new setup; the two stars stored
        // earlier light up now.
        Cache.Set("level_archer", 4);
        Assert.Equal(Color.White, card.imgFrame!.Color);
        Assert.False(card.imgLock.ActiveSelf);
        Assert.True(card.imgLvl.ActiveSelf);
        Assert.Equal(["4"], card.txtLvl!.args);
        Assert.Equal(2, LitStars(card));
        Cache.Set("enhance_archer", 5);
        Assert.Equal(5, LitStars(card));
    }

    [Fact]
    public void A_change_of_gold_re_evaluates_every_upgrade_arrow_and_a_destroyed_card_stops_listening()
    {
        Cache.Set("gold", 10);
        Card("archer", 0, level: 1);   // next level costs 20
        Card("bear", 0, level: 3);     // 100
        Card("ninja", 0, level: 0);    // not owned: never an arrow
        var cards = new[] { "card_archer", "card_bear", "card_ninja" }.Select(_f.Make<CardUI>).ToArray();
        Assert.All(cards, c => Assert.False(c.imgUp!.ActiveSelf));
        // Exactly the archer's price, so having just enough already shows the arrow, while bear
        // still lacks 80.
        Cache.Set("gold", 20);
        Assert.Equal([true, false, false], cards.Select(c => c.imgUp!.ActiveSelf));
        Cache.Set("gold", 1000);
        Assert.Equal([true, true, false], cards.Select(c => c.imgUp!.ActiveSelf));

        // at the level cap there is no next level to pay for
        Cache.Set("level_archer", 13);
        // Uses 999 rather than 1000 so that the value really changes and the cards check their
        // arrows again.
        Cache.Set("gold", 999);
        Assert.False(cards[0].imgUp!.ActiveSelf);

        int before = Cache.Get("gold").ListenerCount;
        GameObject.Destroy(cards[1].GameObject);
        // The object is destroyed during the next step, so the listener count is read only after
        // it; it must fall by exactly one, for the bear.
        _f.Shell.Step();
        Assert.Equal(before - 1, Cache.Get("gold").ListenerCount);
    }

    [Fact]
    public void A_request_card_with_a_need_of_zero_is_full_and_upgradable()
    {
        Card("priest", copies: 3, level: 0);
        var card = CardLook.Build<CardUiRequest>(_f.Shell.Canvas.Transform, new(200, 266));
        // The text and slider are attached by hand before Setup, which writes the progress into
        // them.
        card.txtProgress = PopupLookText(card);
        card.slider = card.GameObject.AddComponent<Slider>();
        card.Setup(CardUltilities.GetMeta("card_priest")!);
        // A need of 0 would make the ratio 3 / 0; the card must show a full bar of 1 instead.
        Assert.Equal(("3/0", 1f, CardUiRequest.UpgradableTrigger), (card.txtProgress.Text, card.slider.Value, card.LastTrigger));

        // At level 2 the need is 4, so 3 copies give 3 / 4 = 0.75 and the normal trigger.
        Cache.Set("level_priest", 2); // needs 4
        card.Setup(CardUltilities.GetMeta("card_priest")!);
        Assert.Equal(("3/4", 0.75f, CardUiRequest.NormalTrigger), (card.txtProgress.Text, card.slider.Value, card.LastTrigger));
    }

    static Label PopupLookText(Component parent) => PopupLook.Text(parent.Transform, "txt_progress", 30, Color.White);

    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public void The_battle_card_lights_as_many_stars_as_the_card_does(int tier, int level)
    {
        Card("archer", 0, level, tier);
        var grid = _f.Make<CardUI>("card_archer");
        var info = CardLook.Build<CardUI_BattleInfo>(_f.Shell.Canvas.Transform, new(200, 266));
        // The squad's uid carries a suffix, yet the card must resolve to card_archer.
        info.Setup(new Quillfen.Combat.SquadData { uid = "archer_elite", lvl = level, enhanced = tier });
        Assert.Equal("card_archer", info.CardId);
        // Compared with the grid card rather than a fixed number, so the two views cannot drift
        // apart.
        Assert.Equal(LitStars(grid), info.listImgStar.Count(s => s.ActiveSelf));
        Assert.Equal([level.ToString(System.Globalization.CultureInfo.InvariantCulture)], info.txtLevel!.GameObject.GetComponent<Quillfen.UI.SmartTextGUI>()!.args);
    }

    [Fact]
    public void The_shop_tile_shows_new_at_no_star_copies_against_the_stars_entry_and_max_at_the_last_star()
    {
        // The tile's texts, groups and slider are wired up by hand and must be in place before
        // SetupData fills them.
        var tile = CardLook.Build<CardShopUI>(_f.Shell.Canvas.Transform, new(200, 266));
        tile._txtCardCount = PopupLookText(tile);
        tile._cardCountReward = PopupLookText(tile);
        tile._groupNew = new GameObject(_f.World, "new", tile.Transform);
        tile._groupInfo = new GameObject(_f.World, "info", tile.Transform);
        tile._sliderCardProgress = tile.GameObject.AddComponent<Slider>();
        var reward = new Reward { id = "card_bear", qty = "6" };

        Card("bear", copies: 5, level: 1, stars: -1); // never enhanced: the key reads no value
        tile.SetupData(reward);
        Assert.True(tile._groupNew.ActiveSelf);
        Assert.False(tile._groupInfo.ActiveSelf);
        Assert.Equal("<size=20>x</size>6", tile._cardCountReward.Text);

        // Two stars pick the third entry, 20, so 5 copies fill a quarter of the bar.
        Cache.Set("enhance_bear", 2); // the rare list: 5, 10, 20, ...
        tile.SetupData(reward);
        Assert.Equal(("5/20", 0.25f), (tile._txtCardCount.Text, tile._sliderCardProgress.Value));
        Assert.True(tile._groupInfo.ActiveSelf);
        // Copies reach the text without another SetupData, so the tile follows that key by itself.
        Cache.Set("card_bear", 10);
        Assert.Equal("10/20", tile._txtCardCount.Text);

        // Five stars is the end of the list: with no further need to divide by, the tile shows Max
        // and a full bar although only 10 copies are held.
        Cache.Set("enhance_bear", 5);
        tile.SetupData(reward);
        Assert.Equal(("Max", 1f), (tile._txtCardCount.Text, tile._sliderCardProgress.Value));
    }
}
