/*
 * Drives the squad editor through scripted taps, drags and keys and checks selection, dragging,
 * card changes, deletion, duplication, developer commands and the tutorial pointer. A test creates
 * a SquadEditorFixture as a test or player battle, since the editing rules differ between the two,
 * and loads armies through their cache keys. It then acts through the pointer or calls the UI
 * directly. Results are read from the live squads, from the army text written back to the cache,
 * and from cache keys that carry toasts and pointer positions. After an edit that changes the
 * number of squads, a frame lets the army be rebuilt from that text.
 */
using System.Numerics;
using BraskTools.Json;
using Engine;
using Engine.Physics;
using Engine.UI;
using Quillfen.Collection;
using Quillfen.Combat;
using Quillfen.UI;
using static Quillfen.Tests.Battlefield.BattlefieldFixture;
using static Quillfen.Tests.Battlefield.SquadEditorFixture;

namespace Quillfen.Tests.Battlefield;

[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class SquadEditorTests
{
    /// <summary>
    /// The editor reports refusals by writing a message to this cache key, so the tests read it
    /// there and need no visible popup.
    /// </summary>
    static string Toast(SquadEditorFixture e) => e.F.Cache.GetString(MessageNoti.Key);

    /// <summary>
    /// Builds the JSON that the cache should hold, so a comparison covers the text, the colour and
    /// the local flag together.
    /// </summary>
    static string ToastOf(string text, string color, bool local = false) =>
        JsonWriter.ToJson(new MessageStruct(text, color, local))!;

    [Fact]
    public void Picking_stops_at_the_user_interface_clicks_world_buttons_and_deselects_on_empty_field()
    {
        using var e = new SquadEditorFixture(testBattle: false);
        e.Load(Army(Slot("swordsman", -3, 1), Slot("archer", -5, -2)));
        var sword = e.Left.Squads[0];

        // a UI element over the squad takes the tap
        var canvas = Canvas.Create(e.F.World, "blocker", 90);
        var blocker = new GameObject(e.F.World, "blocker", canvas.Transform).AddComponent<Image>();
        // Stretched over the whole canvas, so the image lies under the pointer wherever the squad
        // is drawn.
        blocker.RectTransform.Stretch();
        e.Tap(At(sword));
        Assert.Null(e.UI.squad);
        canvas.GameObject.SetActive(false);

        // a world button on "GameUI" over the squad is clicked and the squad stays unselected
        int clicks = 0;
        var go = new GameObject(e.F.World, "world_button", null) { Layer = LayerMask.NameToLayer("GameUI") };
        go.Transform.Position = new Vector3(At(sword), 0);
        go.AddComponent<BoxCollider>().Size = new Vector2(0.5f, 0.5f);
        // Counts the clicks, so the test can tell that the button got the tap exactly once and not
        // merely that the squad missed it.
        go.AddComponent<WorldButton>().onClick.AddListener(() => clicks++);
        e.Tap(At(sword));
        Assert.Equal(1, clicks);
        Assert.Null(e.UI.squad);
        GameObject.Destroy(go);
        // The button is gone only after this frame. Without it the next tap could still hit the
        // button and not the squad.
        e.F.Frames(1);

        e.Tap(At(sword));
        Assert.Same(sword, e.UI.squad);
        Assert.True(e.UI.squadSelection!.GameObject.ActiveSelf);
        Assert.True(e.Panel.GameObject.ActiveSelf);

        // a second tap on the selected squad keeps it and reopens nothing
        e.Panel.Hide();
        e.Tap(At(sword));
        Assert.Same(sword, e.UI.squad);
        Assert.False(e.Panel.GameObject.ActiveSelf);

        // This point is above the left rectangle, whose top edge is at y = 3.5, and far from both
        // squads, so the tap hits nothing.
        e.Tap(new Vector2(-3, 4.5f));
        Assert.Null(e.UI.squad);
        Assert.False(e.UI.squadSelection.GameObject.ActiveSelf);
        Assert.Equal(0, e.F.Cache.GetInt(SquadUI.ChangePointerEnableKey));

        // with the result popup open ("lock_edit_troop") nothing is picked
        e.F.Cache.Set(SquadUI.LockEditTroopKey, 1);
        e.Tap(At(sword));
        Assert.Null(e.UI.squad);
    }

    /// <summary>
    /// The drag rule compares the pointer with the last accepted point, not with its last position.
    /// From (-2.5, 0.7) the points at distance 3 and 2 are refused, and (-1.5, 1.2), about 1.1
    /// away, is accepted. Refused points do not become the new reference, so a jump cannot be
    /// completed in two halves.
    /// </summary>
    [Fact]
    public void A_drag_follows_short_steps_ignores_jumps_and_stays_inside_the_side()
    {
        using var e = new SquadEditorFixture(testBattle: false);
        e.Load(Army(Slot("swordsman", -3, 0), Slot("archer", -5, -2, flag: 2)));
        var sword = e.Left.Squads[0];
        e.Press(new Vector2(-3, 0.2f)); // picked a little above its centre: the offset is kept
        e.Move(new Vector2(-2.5f, 0.7f));
        Assert.Equal(new Vector3(-2.5f, 0.5f, 0), sword.Transform.Position, new Vec3Near());
        // The collider is a trigger for the length of the drag and becomes solid again on release,
        // which is checked further down.
        Assert.True(sword.GetComponent<Collider>()!.IsTrigger);

        e.Move(new Vector2(-5.5f, 0.7f)); // a jump of 3: the squad stays
        Assert.Equal(new Vector3(-2.5f, 0.5f, 0), sword.Transform.Position, new Vec3Near());
        e.Move(new Vector2(-4.5f, 0.7f)); // still 2 from the last accepted point
        Assert.Equal(new Vector3(-2.5f, 0.5f, 0), sword.Transform.Position, new Vec3Near());
        e.Move(new Vector2(-1.5f, 1.2f)); // back near it: follows again
        Assert.Equal(new Vector3(-1.5f, 1f, 0), sword.Transform.Position, new Vec3Near());

        // the left rectangle is centred at (-5, -0.5), 8 x 8: its right edge is x = -1
        for (float x = -0.5f; x <= 3; x += 0.5f) e.Move(new Vector2(x, 1.2f));
        Assert.Equal(new Vector3(-1f, 1f, 0), sword.Transform.Position, new Vec3Near());
        e.Release();
        Assert.False(sword.GetComponent<Collider>()!.IsTrigger);

        // outside a test battle a NeedToProtect squad, or a right-side one, does not move
        var guard = e.Left.Squads[1];
        var start = guard.Transform.Position;
        e.Press(At(guard));
        e.Move(At(guard) + new Vector2(1, 1));
        e.Release();
        // The squad may still be selected by the press; only its movement is blocked.
        Assert.Same(guard, e.UI.squad);
        Assert.Equal(start, guard.Transform.Position);

        e.Load(Army(Slot("archer", -3, 0)), right: true);
        var enemy = e.Right.Squads[0];
        // The enemy squad is selected by calls and not by a tap, so that the drag below starts
        // with it selected and tests the movement rule alone.
        e.UI.DetachSquad();
        e.UI.AttachSquad(enemy);
        var enemyStart = enemy.Transform.Position;
        e.Press(At(enemy));
        e.Move(At(enemy) + new Vector2(0.5f, 0.5f));
        Assert.Equal(enemyStart, enemy.Transform.Position);
    }

    [Fact]
    public void Selecting_sets_the_ring_side_the_range_circle_the_picker_for_empty_slots_and_the_change_button()
    {
        using var e = new SquadEditorFixture(testBattle: true);
        // A slot with the uid "none" at level 0 is an empty one: it can be tapped but has no
        // troop.
        e.Load(Army(Slot("archer", -3, 1), Slot("none", -5, -2, lvl: 0)));
        e.Load(Army(Slot("swordsman", -3, 1)), right: true);
        var animator = e.UI.squadSelection!.GameObject.GetComponent<Animator>()!;

        e.Tap(At(e.Right.Squads[0]));
        // Blend picks the look of the ring: 1 for a squad on the right, 0 for one on the left.
        Assert.Equal(1f, animator.GetFloat("Blend"));
        var ind = e.UI.rangeIndicator!;
        Assert.True(ind.GameObject.ActiveSelf);
        // The circle's scale is the troop's range times circleScale. The swordsman's 0.3 and the
        // archer's 3.5 further down give clearly different sizes, so a circle left over from the
        // last selection would fail.
        Assert.Equal(0.3f * ind.circleScale, ind.circle!.Transform.LocalScale.X, 4);

        e.Tap(At(e.Left.Squads[0]));
        Assert.Equal(0f, animator.GetFloat("Blend"));
        Assert.Equal(3.5f * ind.circleScale, ind.circle.Transform.LocalScale.X, 4);
        Assert.True(e.UI.btChangeSquad!.GameObject.ActiveSelf);
        Assert.False(e.Picker.IsOpen);

        // an empty slot opens the picker at once and keeps the info panel hidden
        e.Tap(At(e.Left.Squads[1]));
        Assert.True(e.Picker.IsOpen);
        Assert.False(e.Panel.GameObject.ActiveSelf);
        Assert.False(ind.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_change_button_shows_only_for_squads_the_player_may_edit()
    {
        using var e = new SquadEditorFixture(testBattle: false);
        // Flag 1 marks a friendly squad that the stage supplies. In a player battle it can be
        // selected, but the change button stays hidden.
        e.Load(Army(Slot("archer", -3, 1), Slot("swordsman", -5, -2, flag: 1)));
        e.Tap(At(e.Left.Squads[0]));
        Assert.True(e.UI.btChangeSquad!.GameObject.ActiveSelf);
        e.Tap(At(e.Left.Squads[1]));
        Assert.Same(e.Left.Squads[1], e.UI.squad);
        Assert.False(e.UI.btChangeSquad.GameObject.ActiveSelf);

        // tapping the button opens the picker on the far side
        e.Tap(At(e.Left.Squads[0]));
        // The offset is where the change button sits beside the selected squad. Had the tap gone
        // to the field, the squad would have been deselected and the picker left closed.
        e.Tap(At(e.Left.Squads[0]) + new Vector2(0.85f, 0.75f));
        Assert.True(e.Picker.IsOpen);
        Assert.Same(e.Left.Squads[0], e.UI.squad);
    }

    [Fact]
    public void Card_clicks_follow_the_battle_kind()
    {
        var table = CardTable.Instance;
        // test battle: any card, level at least 1; no card empties the slot
        using (var e = new SquadEditorFixture(testBattle: true))
        {
            // The first slot starts at level 0, so the card click has to raise it to 1, the lowest
            // level a test battle gives.
            e.Load(Army(Slot("archer", -3, 1, lvl: 0), Slot("archer", -5, 1)));
            e.Tap(At(e.Left.Squads[0]));
            var squad = e.UI.squad!;
            e.UI.OnCardClick(CardTable.Instance!.GetMeta("card_swordsman"));
            Assert.Equal(("swordsman", 1), (squad.curSquadData!.uid, squad.curSquadData.lvl));
            e.UI.OnCardClick(null);
            Assert.Equal("none", squad.curSquadData.uid);
            Assert.False(squad.HasUnits);
        }
        // player battle: the card's level and the side's runes; no card changes nothing; a locked card is refused
        var old = RuneDatabase.Parser;
        // Only "r_sword" yields an effect, and it applies to the swordsman alone. The stat can
        // therefore appear only after the card changes the troop from archer to swordsman.
        RuneDatabase.Parser = id => id == "r_sword"
            ? [new RuneEffects { code = "atk", tier = 1, meta = new RuneEffectMeta { filterFlags = FilterFlags.Ability, applyTroopId = "swordsman", stats = [new StatData("Attack", 3)] } }]
            : [];
        try
        {
            using var e = new SquadEditorFixture(testBattle: false);
            var army = Army(Slot("archer", -3, 1, lvl: 2), Slot("archer", -5, 1));
            army.runes.Add("r_sword");
            e.Load(army);
            // The level key makes the swordsman's card owned, at level 6. The knight has no such
            // key and counts as locked.
            e.F.Cache.Set("level_swordsman", 6);
            e.Tap(At(e.Left.Squads[0]));
            var squad = e.UI.squad!;
            // Unlike in a test battle, a click without a card must leave troop and level as they
            // were, so a player cannot empty a slot this way.
            e.UI.OnCardClick(null);
            Assert.Equal(("archer", 2), (squad.curSquadData!.uid, squad.curSquadData.lvl));
            e.UI.OnCardClick(CardTable.Instance!.GetMeta("card_knight")); // not owned
            Assert.Equal("archer", squad.curSquadData.uid);
            e.UI.OnCardClick(CardTable.Instance!.GetMeta("card_swordsman"));
            Assert.Equal(("swordsman", 6), (squad.curSquadData.uid, squad.curSquadData.lvl));
            // Shows that the army's runes are applied again for the new troop and not carried over
            // from the old one.
            Assert.Equal(["Attack"], squad.curSquadData.runeStatEffects!.Select(s => s.id));
            Assert.False(e.Picker.IsOpen);
            e.F.Seconds(0.3f); // the appear routine shows the new units
            Assert.True(squad.HasUnits);
        }
        finally
        {
            RuneDatabase.Parser = old;
        }
    }

    [Fact]
    public void Delete_keeps_the_last_squad_and_removes_the_selected_twin()
    {
        using var e = new SquadEditorFixture(testBattle: false);
        e.Load(Army(Slot("archer", -3, 1)));
        e.Tap(At(e.Left.Squads[0]));
        e.UI.OnDeleteSquad();
        Assert.Equal(ToastOf("Cannot delete last squad", "red"), Toast(e));
        Assert.Single(e.Left.Squads);

        // twins: same troop, level and y; the outer one is selected and goes
        e.Load(Army(Slot("archer", -2, 1), Slot("archer", -4, 1), Slot("swordsman", -3, -2)));
        // The second archer matches the first in troop, level and y, and only x differs: -4
        // against -2. A deletion that looked for the first match on the other values would remove
        // the wrong one, and the written list would keep -4.
        e.Tap(At(e.Left.Squads[1]));
        e.UI.OnDeleteSquad();
        e.F.Frames(1);
        var written = e.Written();
        Assert.Equal([("archer", -2f), ("swordsman", -3f)], written.squads.Select(s => (s.uid, s.x)));
        // The text in the cache and the live army must agree in content and order, or the next
        // load would bring back a different army.
        Assert.Equal(written.squads.Select(s => (s.uid, s.x, s.y)), e.Left.ToArmyData()!.squads.Select(s => (s.uid, s.x, s.y)));
        Assert.Null(e.UI.squad);
    }

    [Fact]
    public void A_duplicate_lands_beside_its_squad_and_stops_at_the_side_limit()
    {
        using (var e = new SquadEditorFixture(testBattle: true))
        {
            e.Load(Army(Slot("archer", -3, 1, lvl: 4)));
            e.Tap(At(e.Left.Squads[0]));
            e.UI.OnDuplicateSquad();
            e.F.Frames(1);
            var slots = e.Written().squads;
            Assert.Equal(2, slots.Count);
            // The copy is placed 0.8 to the right and 0.8 up: -3 + 0.8 = -2.2 and 1 + 0.8 = 1.8.
            // It keeps the level.
            Assert.Equal(("archer", 4, -2.2f, 1.8f), (slots[1].uid, slots[1].lvl, slots[1].x, slots[1].y));
            Assert.Equal(2, e.Left.Squads.Count);
            Assert.Equal(new Vector3(-2.2f, 1.8f, 0), e.Left.Squads[1].Transform.Position, new Vec3Near());

            // a test battle's side holds one squad per grid cell
            var full = new ArmyData();
            // Fills a grid of four columns and four rows with a spacing of 2, using integer
            // division for the row. For i = 5 the column is 1 and the row is 1, which gives x =
            // -1.5 - 2 = -3.5 and y = -3.5 + 2 = -1.5.
            for (int i = 0; i < SquadUI.TestBattleSquadLimit; i++) full.squads.Add(Slot("archer", -1.5f - i % 4 * 2, -3.5f + i / 4 * 2));
            e.Load(full);
            e.Tap(At(e.Left.Squads[0]));
            e.UI.OnDuplicateSquad();
            Assert.Equal(ToastOf(SquadUI.SquadLimitTextId, "red", true), Toast(e));
            Assert.Equal(16, e.Left.Squads.Count);
        }
        using (var e = new SquadEditorFixture(testBattle: false))
        {
            // the stage gave two deployable slots (and a friendly squad that does not count)
            e.Load(Army(Slot("archer", -3, 1), Slot("none", -5, -2, lvl: 0), Slot("swordsman", -6, 2, flag: 1)));
            // In a player battle the limit is the number of slots the stage gave. The empty slot
            // counts towards it, so the archer and the empty slot already use up both places and
            // no copy is made.
            e.Tap(At(e.Left.Squads[0]));
            e.UI.OnDuplicateSquad();
            Assert.Equal(ToastOf(SquadUI.SquadLimitTextId, "red", true), Toast(e));
            Assert.Equal(3, e.Left.Squads.Count);
            Assert.Same(e.Left.Squads[0], e.UI.squad);

            // nor is a stage's friendly squad copied
            e.F.Cache.Set(MessageNoti.Key, "");
            e.Tap(At(e.Left.Squads[2]));
            Assert.Same(e.Left.Squads[2], e.UI.squad);
            e.UI.OnDuplicateSquad();
            Assert.Equal(ToastOf(SquadUI.SquadLimitTextId, "red", true), Toast(e));
            Assert.Equal(3, e.Left.Squads.Count);
        }
    }

    /// <summary>
    /// The tier is given either by the number of stars or by a digit before one star, from 1 to 5.
    /// A tier of 0 in a row means that the command is out of range and must be ignored.
    /// </summary>
    [Theory]
    [InlineData("*", 1)]
    [InlineData("1*", 1)]
    [InlineData("**", 2)]
    [InlineData("2*", 2)]
    [InlineData("3*", 3)]
    [InlineData("4*", 4)]
    [InlineData("5*", 5)]
    [InlineData("******", 0)]
    [InlineData("6*", 0)]
    public void Star_commands_set_the_tier(string text, int tier)
    {
        using var e = new SquadEditorFixture(testBattle: true, developer: true);
        // Starting from the elite troop shows that a valid command also goes back to the base
        // troop, "swordsman", while the level of 3 is kept.
        e.Load(Army(Slot("swordsman_elite", -3, 1, lvl: 3)));
        e.Tap(At(e.Left.Squads[0]));
        e.UI.SetSquadId(text);
        var data = e.UI.squad!.curSquadData!;
        if (tier == 0) Assert.Equal(("swordsman_elite", 0), (data.uid, data.enhanced));
        else Assert.Equal(("swordsman", tier, 3), (data.uid, data.enhanced, data.lvl));
    }

    [Fact]
    public void Level_elite_and_troop_commands()
    {
        using var e = new SquadEditorFixture(testBattle: true, developer: true);
        e.Load(Army(Slot("swordsman", -3, 1, lvl: 2), Slot("archer", -5, -2, lvl: 3)));
        e.Load(Army(Slot("archer", -3, 1, lvl: 1)), right: true);
        e.Tap(At(e.Left.Squads[1]));
        // The prefix "alv" sets the level of the whole side that the selected squad belongs to,
        // here both left squads. The right one keeps its 1.
        e.UI.SetSquadId("alv7");
        Assert.Equal([7, 7], e.Left.Squads.Select(s => s.curSquadData!.lvl));
        Assert.Equal(1, e.Right.Squads[0].curSquadData!.lvl);
        // Neither text has a number after "lv", so both must leave the level at 7.
        e.UI.SetSquadId("lvx");
        e.UI.SetSquadId("lv");
        Assert.Equal(7, e.UI.squad!.curSquadData!.lvl);
        e.UI.SetSquadId("lv9");
        Assert.Equal(9, e.UI.squad.curSquadData.lvl);

        // The archer has no elite form. The command answers with a message and leaves the troop
        // alone, whereas the swordsman below does change.
        e.UI.SetSquadId("elite");
        Assert.Equal(ToastOf("Elite version not existed", "white"), Toast(e));
        Assert.Equal("archer", e.UI.squad.curSquadData.uid);

        // Part of an id is enough to find a troop. The level of 9 set before survives the change.
        e.UI.SetSquadId("swor");
        Assert.Equal(("swordsman", 9), (e.UI.squad.curSquadData.uid, e.UI.squad.curSquadData.lvl));
        e.UI.SetSquadId("elite");
        Assert.Equal("swordsman_elite", e.UI.squad.curSquadData.uid);
        // An id that matches nothing brings a message and keeps the current troop.
        e.UI.SetSquadId("zzz");
        Assert.Equal(ToastOf("Troop id not found", "white"), Toast(e));
        Assert.Equal("swordsman_elite", e.UI.squad.curSquadData.uid);
    }

    [Fact]
    public void The_developer_keys_and_command_line_exist_only_with_the_developer_setting()
    {
        using (var e = new SquadEditorFixture(testBattle: true, developer: true))
        {
            e.Load(Army(Slot("archer", -3, 1, lvl: 2), Slot("swordsman", -5, -2)));
            Assert.NotNull(e.UI.inputField);
            Assert.False(e.UI.inputField!.GameObject.ActiveSelf);
            e.Tap(At(e.Left.Squads[0]));
            Assert.True(e.UI.inputField.GameObject.ActiveSelf);
            // The right bracket raises the selected squad's level by one and the left one lowers
            // it, so the level goes 2, 3, 2, 1.
            e.Key(Key.RightBracket);
            Assert.Equal(3, e.UI.squad!.curSquadData!.lvl);
            e.Key(Key.LeftBracket);
            e.Key(Key.LeftBracket);
            Assert.Equal(1, e.UI.squad.curSquadData.lvl);
            // The equals key duplicates the selected squad. The count is checked in the written
            // text and in the live army, as the second is rebuilt from the first.
            e.Key(Key.Equal);
            Assert.Equal(3, e.Written().squads.Count);
            Assert.Equal(3, e.Left.Squads.Count);
            // The copy is the last squad in the list. It is selected here so that Escape, which
            // deletes the selected squad, removes it.
            e.Tap(At(e.Left.Squads[2]));
            e.Key(Key.Escape);
            Assert.Equal(2, e.Written().squads.Count);
            Assert.Equal(2, e.Left.Squads.Count);
        }
        using (var e = new SquadEditorFixture(testBattle: true, developer: false))
        {
            e.Load(Army(Slot("archer", -3, 1, lvl: 2), Slot("swordsman", -5, -2)));
            Assert.Null(e.UI.inputField);
            // The search includes inactive objects, so it also rules out a command line that was
            // created and merely hidden.
            Assert.Null(e.F.World.FindAnyOfType<InputField>(includeInactive: true));
            e.Tap(At(e.Left.Squads[0]));
            // Calling the command directly, without an input field, must be refused as well. The
            // level therefore stays 2 and the count 2 after this and the three keys.
            e.UI.SetSquadId("lv9");
            e.Key(Key.RightBracket);
            e.Key(Key.Equal);
            e.Key(Key.Escape);
            Assert.Equal(2, e.UI.squad!.curSquadData!.lvl);
            Assert.Equal(2, e.Left.Squads.Count);
        }
    }

    [Fact]
    public void The_tutorial_points_at_its_squad_until_it_is_selected_and_takes_only_the_wanted_card()
    {
        using var e = new SquadEditorFixture(testBattle: false);
        // The level keys make both cards owned, so a refused card below is refused by the tutorial
        // and not because it is locked.
        e.F.Cache.Set("level_swordsman", 1);
        e.F.Cache.Set("level_archer", 1);
        e.Load(Army(Slot("archer", -3, 1), Slot("archer", -5, -2)));
        // The number at the end of the squad id is the index in the army, so "squad_ally_1" is the
        // second left squad. The troopId names the only card that the tutorial will take.
        e.F.Cache.Set(SquadUI.SquadFocusKey, """{"squadId":"squad_ally_1","troopId":"swordsman"}""");
        e.F.Frames(1);
        var pointer = JsonParser.Parse<TutorialPointer.PointerData>(e.F.Cache.GetString(SquadUI.PointerPosKey))!;
        // The pointer stands 1.5 above the squad: -2 + 1.5 = -0.5.
        Assert.Equal((-5f, -0.5f, -90f), (pointer.x, pointer.y, pointer.r));

        e.Tap(At(e.Left.Squads[1]));
        pointer = JsonParser.Parse<TutorialPointer.PointerData>(e.F.Cache.GetString(SquadUI.PointerPosKey))!;
        // An x of 10000 puts the pointer far outside the view, which is how it is hidden. The
        // change button's own pointer takes over through its enable key.
        Assert.Equal(10000f, pointer.x);
        Assert.Equal(1, e.F.Cache.GetInt(SquadUI.ChangePointerEnableKey));

        // the change button for another squad does nothing while the tutorial focuses this one
        e.UI.OnChangeButtonClick();
        Assert.True(e.Picker.IsOpen);
        e.F.Frames(1);
        Assert.Equal(0, e.F.Cache.GetInt(SquadUI.ChangePointerEnableKey));

        var cells = e.Picker._allCards;
        // The wrong card changes nothing and leaves the picker open, so the player can still
        // choose the wanted one.
        cells.First(c => c.id == "card_archer")._btnCard!.OnClick.Invoke();
        Assert.Equal("archer", e.UI.squad!.curSquadData!.uid);
        Assert.True(e.Picker.IsOpen);
        cells.First(c => c.id == "card_swordsman")._btnCard!.OnClick.Invoke();
        Assert.Equal("swordsman", e.UI.squad.curSquadData.uid);
        // The right card ends this step: the focus key is emptied, and with it go the focus and
        // both pointers.
        Assert.Equal("", e.F.Cache.GetString(SquadUI.SquadFocusKey));
        Assert.False(e.UI.Tutorial.Focusing);
        pointer = JsonParser.Parse<TutorialPointer.PointerData>(e.F.Cache.GetString(SquadUI.PointerPosKey))!;
        Assert.Equal(10000f, pointer.x);
        Assert.Equal(0, e.F.Cache.GetInt(SquadUI.ChangePointerEnableKey));

        // focusing another squad while this one is selected keeps pointing at it
        e.F.Cache.Set(SquadUI.SquadFocusKey, """{"squadId":"squad_ally_0","troopId":""}""");
        e.F.Frames(1);
        pointer = JsonParser.Parse<TutorialPointer.PointerData>(e.F.Cache.GetString(SquadUI.PointerPosKey))!;
        // Again 1.5 above the squad, this time the first one: 1 + 1.5 = 2.5.
        Assert.Equal((-3f, 2.5f), (pointer.x, pointer.y));
        // A focus without a squad id ends the pointing. The pointer is read without a frame in
        // between, so the change must take effect as soon as the key is set.
        e.F.Cache.Set(SquadUI.SquadFocusKey, "{}");
        pointer = JsonParser.Parse<TutorialPointer.PointerData>(e.F.Cache.GetString(SquadUI.PointerPosKey))!;
        Assert.Equal(10000f, pointer.x);
    }

    [Fact]
    public void Battle_start_hides_the_rectangles_and_the_ring()
    {
        using var e = new SquadEditorFixture(testBattle: true);
        e.Load(Army(Slot("archer", -3, 1)));
        // The rectangle has to be visible in edit mode first, or finding it hidden after the start
        // would show nothing.
        Assert.True(e.UI.leftBounds!.GameObject.ActiveSelf);
        e.Tap(At(e.Left.Squads[0]));
        e.UI.OnBattleStart();
        Assert.False(e.UI.leftBounds.GameObject.ActiveSelf);
        Assert.False(e.UI.rightBounds!.GameObject.ActiveSelf);
        Assert.False(e.UI.squadSelection!.GameObject.ActiveSelf);
    }
}

/// <summary>
/// Compares positions by distance with a tolerance of 0.001, because pointer positions pass through
/// the camera's projection and back and do not return exactly.
/// </summary>
sealed class Vec3Near : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
    /// <summary>
    /// Vectors that count as equal must have equal hash codes. Two that differ slightly would
    /// usually hash differently, so one constant is used for all of them.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
