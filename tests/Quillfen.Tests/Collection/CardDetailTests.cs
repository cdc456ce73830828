/*
 * Checks the card detail pane by way of the static Cache. Show stores a player's copies, level,
 * stars and resources and then points the pane at a card; the tests read the texts, colours and
 * triggers back from the keys the pane writes. The pane listens to the card's keys, so setting a
 * level reprices it with no further call. Upgrade clicks are followed through the resource check,
 * the local flow run and the effect, while the enhance popup and the stat animations need the
 * shell stepped frame by frame.
 */
using Engine;
using Quillfen.Collection;
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.Tests.Data;
using static Quillfen.Collection.Popup_Card_CardUI;
using static Quillfen.Tests.Collection.CollectionFixture;

namespace Quillfen.Tests.Collection;

/// <summary>
/// The tests share static state (Cache, GameClient.Instance, GameSound.Output), so they must not
/// run alongside other classes that use it; one xUnit collection keeps them in sequence.
/// </summary>
[Collection(GameDataCollection.Name)]
public sealed class CardDetailTests : IDisposable
{
    readonly CollectionFixture _f = new();
    readonly Popup_Card_CardUI _pane;

    /// <summary>
    /// The popup names are put into the pool's list before RegisterTemplates runs, and the enhance
    /// tests later fetch Popup_Enhance from that pool.
    /// </summary>
    public CardDetailTests()
    {
        CollectionPopups.Register();
        _f.Shell.Pool.popupTemplates.AddRange(CollectionPopups.Names);
        _f.Shell.Pool.RegisterTemplates();
        _pane = CardDetailLook.BuildPane(_f.Shell.Canvas.Transform, System.Numerics.Vector2.Zero);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>The player's card (through its flows' blueprints) and resources, then the pane on it.</summary>
    PlayerData Show(string name, int copies, int level, int stars, int gold = 1000, int wood = 1000, int steel = 1000)
    {
        // Each resource defaults to 1000, so a test names only the one it wants to run short.
        // Copies, level and stars live under the prefixes card_, level_ and enhance_.
        var player = _f.Player(("gold", gold), ("wood", wood), ("steel", steel),
            ("card_" + name, copies), ("level_" + name, level), ("enhance_" + name, stars));
        // Comes after the player's values are stored, so the pane's first write already sees them.
        _pane.SetCardId("card_" + name);
        return player;
    }

    static string Text(string key) => Cache.GetString(key);

    /// <summary>
    /// Gives null if no message was stored. A message stays in the cache after it is raised, so a
    /// test expecting a second toast must clear the key first.
    /// </summary>
    static string? Toast() => Cache.HasValue(MessageNoti.Key) ? Cache.Deserialize<MessageStruct>(MessageNoti.Key).msg : null;

    [Fact]
    public void Switching_card_writes_the_cards_sprites_rarity_name_and_descriptions_and_moves_the_listeners()
    {
        Show("archer", copies: 3, level: 2, stars: 1);
        Assert.Equal(("CardUI/card_archer", "CardUI/card_frame_common", "CardUI/card_fore_forest", "common"),
            (Text(KeySprite), Text(KeyFrame), Text(KeyFore), Text(KeyRarity)));
        Assert.Equal("name.card_archer", _pane.smartCardName!.format);
        Assert.Equal(("desc.archer", "desc_buff.3stars", "desc_power.archer"), (Text(KeyDescGeneral), Text(KeyDesc3Star), Text(KeyDesc5Star)));
        Assert.Equal("2", Text(KeyLevel));

        _pane.SetCardId("card_ninja");
        Assert.Equal("epic", Text(KeyRarity));
        // Counted after the switch, when the pane has already let go of the archer. Setting the
        // archer's level must then neither reach the pane nor add a listener.
        int levelListeners = Cache.Get("level_archer").ListenerCount;
        Cache.Set("level_archer", 5); // the old card no longer moves the pane
        Assert.NotEqual("5", Text(KeyLevel));
        Assert.Equal(levelListeners, Cache.Get("level_archer").ListenerCount);
    }

    [Fact]
    public void The_last_star_shows_max_a_full_bar_and_no_enhance_and_copies_equal_to_the_need_animate_the_bar()
    {
        // 999 copies rule out a shortage, so the disabled button can only come from the last star.
        Show("archer", copies: 999, level: 3, stars: 5);
        Assert.Equal(("Max", 1.0), (Text(KeyProgress), Cache.GetDouble(KeySlider)));
        Assert.False(_pane.btnEnhance!.Interactable);
        Assert.Equal(NormalTrigger, _pane.ProgressTrigger);

        // The stars held index the list from zero: 2 stars pick the third entry, 20. Holding
        // exactly 20 counts as enough, hence the enabled button and the animated bar.
        Show("bear", copies: 20, level: 3, stars: 2); // the rare list: 5, 10, 20, ...
        Assert.Equal(("20/20", 1.0), (Text(KeyProgress), Cache.GetDouble(KeySlider)));
        Assert.True(_pane.btnEnhance.Interactable);
        Assert.Equal(UpgradeAnimatedTrigger, _pane.ProgressTrigger);
        Cache.Set("card_bear", 10);
        // The star value does not change here; force raises the change anyway, so the pane works
        // out the bar again with the new copies: 10 / 20 = 0.5.
        Cache.Set("enhance_bear", 2, force: true);
        Assert.Equal(("10/20", 0.5, NormalTrigger), (Text(KeyProgress), Cache.GetDouble(KeySlider), _pane.ProgressTrigger));
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(4, 2)]
    public void The_card_slot_is_one_below_two_stars_and_two_from_there(int stars, int slot)
    {
        Show("archer", 0, 1, stars);
        Assert.Equal(slot, Cache.GetInt(KeySlot));
    }

    [Fact]
    public void Wood_and_steel_of_zero_hide_their_lines_and_write_no_keys_and_the_last_level_shows_max()
    {
        Show("archer", copies: 10, level: 1, stars: 0, gold: 10); // level 1 costs 20 gold, no wood, no steel
        // The 10 gold held is below the price of 20, so the cost is shown in the shortage colour.
        Assert.Equal(("20", NotEnoughColor), (Text(KeyGoldCost), Text(KeyGoldColor)));
        Assert.False(_pane.txtResourceWood!.ActiveSelf);
        Assert.False(_pane.txtResourceSteel!.ActiveSelf);
        Assert.False(Cache.HasValue(KeyWoodCost) || Cache.HasValue(KeySteelCost) || Cache.HasValue(KeyWoodColor));

        Cache.Set("level_archer", 5); // 400 gold, 40 wood, 10 steel
        // Each resource is coloured on its own: 10 gold cannot pay 400, yet steel shows the enough
        // colour because 1000 covers 10.
        Assert.Equal(("400", "40", "10", EnoughColor), (Text(KeyGoldCost), Text(KeyWoodCost), Text(KeySteelCost), Text(KeySteelColor)));
        Assert.True(_pane.txtResourceWood.ActiveSelf && _pane.txtResourceSteel.ActiveSelf);

        // Level 13 has no next price. The log count is taken first to show that the pane handles
        // this without logging anything.
        int errors = _f.Shell.Logs.Count;
        Cache.Set("level_archer", 13);
        Assert.True(_pane.txtLevelMax!.ActiveSelf);
        Assert.False(_pane.txtResourceGold!.ActiveSelf || _pane.txtResourceWood.ActiveSelf);
        Assert.False(_pane.btnUpgrade!.Interactable);
        Assert.Equal(errors, _f.Shell.Logs.Count);
        // Calls the handler directly, past the disabled button, so the handler itself must also
        // refuse at the last level.
        _pane.OnButtonUpgradeClick();
        Assert.Equal(13, Cache.GetInt("level_archer"));
    }

    [Fact]
    public void A_shortfall_toasts_and_sends_nothing_and_a_refused_local_run_lowers_the_flag_and_plays_nothing()
    {
        var player = Show("archer", copies: 10, level: 3, stars: 0, gold: 1000, wood: 5); // level 3 needs 10 wood
        _pane.OnButtonUpgradeClick();
        Assert.Equal(NotEnoughMaterial, Toast());
        // The shortage is found before the upgrading flag is raised, so the key was never written
        // and the gold is untouched.
        Assert.False(Cache.HasValue(KeyUpgrading));
        Assert.True(player.TryGet("gold", out GameDataNumber? gold) && gold.Value == 1000);

        // enough gold, wood and steel, too few copies: the local run refuses and nothing is sent
        Cache.Set(MessageNoti.Key, "");
        player = Show("archer", copies: 1, level: 3, stars: 0);
        _pane.OnButtonUpgradeClick();
        // Here the flag reads 0 rather than being absent as in the first case: the click got past
        // the resource check, and the refused run set it back.
        Assert.Equal((0, NotEnoughMaterial), (Cache.GetInt(KeyUpgrading), Toast()));
        Assert.Equal(3, Cache.GetInt("level_archer"));
        // No trigger for the first stat line means the upgrade effect did not play.
        Assert.False(Cache.HasValue(TriggerKey(0)));
        Assert.False(_pane.cardChanged);
    }

    [Fact]
    public void An_upgrade_runs_the_flow_locally_at_once_and_reprices_the_next_level()
    {
        var player = Show("archer", copies: 10, level: 2, stars: 0, gold: 100);
        _pane.OnButtonUpgradeClick();
        Assert.Equal(1, Cache.GetInt(KeyUpgrading)); // lowered by the service's reply
        // Read right after the click, with no frame in between. Level 2 costs 50 gold and 4
        // copies, so 100 becomes 50 and 10 becomes 6; the 100 shown is now the price at level 3.
        Assert.Equal(("3", "100"), (Text(KeyLevel), Text(KeyGoldCost)));
        Assert.True(player.TryGet("gold", out GameDataNumber? gold) && gold.Value == 50);
        Assert.True(player.TryGet("card_archer", out GameDataNumber? copies) && copies.Value == 6);
    }

    [Fact]
    public void In_the_tutorial_upgrade_runs_no_flow_but_plays_the_effect()
    {
        Show("archer", copies: 10, level: 2, stars: 0);
        Cache.Set(TutorialKey, 1);
        _pane.OnButtonUpgradeClick();
        Assert.True(_pane.cardChanged);
        Assert.Equal(2, Cache.GetInt("level_archer"));
        // The trigger is compared only if the pane has stat lines; without any there is no line
        // for the effect to hide.
        Assert.Equal(_pane._curStatsCount > 0 ? HideTrigger : "", _pane._curStatsCount > 0 ? Text(TriggerKey(0)) : "");
    }

    /// <summary>
    /// The text belongs to the star about to be gained: from 2 it is the third star with its buff,
    /// from 4 the fifth with the power. Other steps show the squad text.
    /// </summary>
    [Theory]
    [InlineData(2, "desc_buff.3stars")]
    [InlineData(4, "desc_power.archer")]
    [InlineData(0, "popup_card.desc_squad")]
    [InlineData(3, "popup_card.desc_squad")]
    public void Enhance_opens_the_popup_with_the_stars_held_and_the_stars_reward(int stars, string ability)
    {
        Show("archer", copies: 999, level: 3, stars);
        GameClient.Instance = null; // no service here: the popup reveals on its own (a refusal takes it down)
        _pane.OnButtonEnhanceTap();
        _f.Shell.Step();
        var popup = PopupPoolController.GetPopup<Popup_Enhance>(Popup_Enhance.PopupId)!;
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.Equal(stars, popup.StarsBefore);
        Assert.Equal(ability, popup.txtAbilityUnlock!.format);
        // Before the reveal the popup lights only the stars already held; the new one is added
        // during it.
        Assert.Equal(stars, popup.listStarImage.Count(s => s.ActiveSelf));
        Assert.False(popup.btnClose!.ActiveSelf);
        Assert.True(_pane.cardChanged);
        // nothing changes before the service answers
        Assert.Equal(stars, Cache.GetInt("enhance_archer"));

        // the reveal: card, then the new star with the sunshine, then the close button
        _f.Shell.Step(Frames(popup.timeAppearCard + Popup_Enhance.CardDelay + 0.1f));
        Assert.True(popup.cardEnhance!.GameObject.ActiveSelf && popup.particleSunShine!.ActiveSelf);
        Assert.False(popup.imageChestFloating!.ActiveSelf);
        Assert.Equal(stars + 1, popup.listStarImage.Count(s => s.ActiveSelf));
        // The close button has its own delay, counted after the reveal, so a second wait is
        // needed.
        _f.Shell.Step(Frames(Popup_Enhance.CloseDelay + 0.1f));
        Assert.True(popup.btnClose.ActiveSelf);
    }

    /// <summary>
    /// Turns seconds into steps at 60 a second, rounded up, plus one spare so a timer that ends on
    /// the boundary has fired: 3 seconds give 181.
    /// </summary>
    static int Frames(float seconds) => (int)MathF.Ceiling(seconds * 60) + 1;

    [Fact]
    public void Enhancing_the_same_card_again_sets_the_popup_up_again_and_too_few_copies_only_toast()
    {
        Show("archer", copies: 999, level: 3, stars: 1);
        GameClient.Instance = null;
        _pane.OnButtonEnhanceTap();
        // Three seconds let the whole reveal run out, which the visible close button confirms.
        _f.Shell.Step(Frames(3));
        var popup = PopupPoolController.GetPopup<Popup_Enhance>(Popup_Enhance.PopupId)!;
        Assert.True(popup.btnClose!.ActiveSelf);
        popup.Close();
        _pane.OnButtonEnhanceTap();
        _f.Shell.Step();
        Assert.True(popup.GameObject.ActiveSelf);
        Assert.False(popup.btnClose.ActiveSelf); // a fresh reveal

        popup.Close();
        // Leaves 3 copies against a need of 20, so the click must stop at the toast and leave the
        // closed popup down.
        Cache.Set("card_archer", 3); // the common list asks 20 at one star
        _pane.OnButtonEnhanceTap();
        Assert.Equal(NotEnoughCard, Toast());
        Assert.False(popup.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_three_line_sheet_fills_three_lines_and_clears_the_rest_and_the_effect_hides_then_raises_each_line_with_a_sound()
    {
        // The content types are registered before the sheet is loaded, because its JSON names its
        // type through dataType. The sheet in turn must exist before Show selects the archer.
        CollectionContentTypes.Register();
        _f.Shell.Asset<StatsDisplayAsset>("stats_archer", """
            {"dataType":"StatsDisplayAsset","statList":[
              {"statName":"health","flag":1},{"statName":"atk_physic","flag":1},{"statName":"atk_range","flag":0}]}
            """);
        // the third line's animator, driven through its trigger key
        var row = _pane.GameObject.GetComponentsInChildren<Engine.Animator>(true).First(a => a.GameObject.Name == "stat_2");
        // Holds changes of state only: a state is added when it differs from the last one, so many
        // frames in one state count once.
        var states = new List<string>();
        var sounds = new List<string>();
        // The output is static; the finally block sets it to null so that later tests do not write
        // into this list.
        GameSound.Output = (cacheName, sound, _) => sounds.Add(cacheName + "/" + sound);
        try
        {
            Show("archer", copies: 10, level: 2, stars: 0);
            Assert.Equal(3, _pane._curStatsCount);
            Assert.Equal(("stats.atk_range", "0"), (Text("stats_2_label"), Text("stats_2_desc_full")));
            // Lines count from 0, so stats_2 is the third and last one filled. The rest must be
            // blanked, or texts from a card with more lines could stay visible.
            for (int i = 3; i < StatLineCount; i++) Assert.Equal(("", ""), (Text($"stats_{i}_desc_full"), Text($"stats_{i}_desc_short")));

            Cache.Set(TutorialKey, 1); // the effect without a flow
            _pane.OnButtonUpgradeClick();
            // Steps 49 frames singly and looks after each, since a state that lasts only briefly
            // would be missed by one long step.
            for (int frame = 0; frame < Frames(0.8f); frame++)
            {
                _f.Shell.Step();
                if (row.CurrentStateName is { } state && (states.Count == 0 || states[^1] != state)) states.Add(state);
            }
            Assert.Equal([HideTrigger, LevelUpTrigger, "Idle"], states);
            // One upgrade sound for each of the three filled lines; the blank lines stay silent.
            Assert.Equal(3, sounds.Count(s => s == UpgradeSound));
        }
        finally { GameSound.Output = null; }
    }
}
