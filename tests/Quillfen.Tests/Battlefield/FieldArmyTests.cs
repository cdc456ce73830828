/*
 * Checks how an army record becomes squads on the field and turns back into a record.
 * LoadFromArmyDataAsync creates the squads of one side and publishes counts in the cache,
 * ToArmyData and ReportCasualties read the field back, and the state keys in the cache show or
 * hide a side. BattlefieldFixture supplies both armies, the cache and the frame stepping for
 * FieldArmyTests. TestSceneArmyTests builds its own fixture, because its save file must be written
 * before the armies load.
 */
using System.Numerics;
using Quillfen.Combat;
using static Quillfen.Tests.Battlefield.BattlefieldFixture;

namespace Quillfen.Tests.Battlefield;

[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class FieldArmyTests : IDisposable
{
    readonly BattlefieldFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// An empty slot needs a squad of its own, without units, so that the order of slots survives a
    /// round trip.
    /// </summary>
    [Fact]
    public void Empty_slots_load_as_placeholders_and_read_back_with_six_runes()
    {
        var army = Army(Slot("none", -3, 1, lvl: 0), Slot("swordsman", -2, -1, lvl: 2));
        army.runes.AddRange(["r1", "", "r3"]);
        _f.Left.LoadFromArmyDataAsync(army, false);
        Assert.Equal(2, _f.Left.Squads.Count);
        Assert.Empty(_f.Left.Squads[0].uids);
        Assert.Single(_f.Left.Squads[1].uids);
        var back = _f.Left.ToArmyData()!;
        Assert.Equal(["none", "swordsman"], back.squads.Select(s => s.uid));
        // The rune list is padded to six with empty text, and the blank in the middle stays, so a
        // rune keeps its slot index.
        Assert.Equal(["r1", "", "r3", "", "", ""], back.runes);

        // a troop without a "none" meta: that slot has no squad and drops out of the record
        var unknown = Army(Slot("no_such_troop"), Slot("swordsman"));
        _f.Left.LoadFromArmyDataAsync(unknown, false);
        Assert.Single(_f.Left.Squads);
        Assert.Single(_f.Left.ToArmyData()!.squads);

        // Even an army with nothing in it reads back with a full list of six runes.
        _f.Right.LoadFromArmyDataAsync(new ArmyData(), false);
        var none = _f.Right.ToArmyData()!;
        Assert.Empty(none.squads);
        Assert.Equal(6, none.runes.Count);
    }

    /// <summary>
    /// Records use one orientation for both sides. The right army negates x on loading, -2 to 2, so
    /// curSquadData holds field coordinates, and ToArmyData negates it again; y stays as it is.
    /// </summary>
    [Fact]
    public void The_right_side_mirrors_x_on_the_field_and_reads_back_unmirrored()
    {
        _f.Right.LoadFromArmyDataAsync(Army(Slot("swordsman", -2, 1.5f)), false);
        _f.Frames(1);
        var squad = _f.Right.Squads[0];
        Assert.Equal(new Vector3(2, 1.5f, 0), squad.Transform.Position);
        Assert.Equal((2f, 1.5f), (squad.curSquadData!.x, squad.curSquadData.y));
        var back = _f.Right.ToArmyData()!.squads[0];
        Assert.Equal((-2f, 1.5f), (back.x, back.y));
    }

    /// <summary>
    /// The counts are of units and not of squads. Flag 4 feeds boss_count just on the right and
    /// flag 3 feeds defense_count just on the left; the first half swaps them, and neither key may
    /// appear.
    /// </summary>
    [Fact]
    public void Count_keys_count_the_right_boss_and_the_left_stronghold_only()
    {
        _f.Left.LoadFromArmyDataAsync(Army(Slot("swordsman", flag: 4), Slot("swordsman", -3), Slot("swordsman", -4)), false);
        _f.Right.LoadFromArmyDataAsync(Army(Slot("swordsman", flag: 3)), false);
        Assert.Equal(3, _f.Cache.GetInt("ally_count"));
        Assert.Equal(1, _f.Cache.GetInt("enemies_count"));
        Assert.False(_f.Cache.HasValue("boss_count"));
        Assert.False(_f.Cache.HasValue("defense_count"));

        // The left trio with flag 3 gives 3. On the right a swordsman and a trio, both with flag
        // 4, give 1 + 3 = 4.
        _f.Left.LoadFromArmyDataAsync(Army(Slot("trio", flag: 3), Slot("swordsman")), false);
        _f.Right.LoadFromArmyDataAsync(Army(Slot("swordsman", flag: 4), Slot("trio", -3, flag: 4)), false);
        Assert.Equal(3, _f.Cache.GetInt("defense_count"));
        Assert.Equal(4, _f.Cache.GetInt("boss_count"));
        Assert.Equal("squad_ally_0", _f.Left.Squads[0].quickAccessId);
        Assert.True(QuickAccessObjectCenter.TryGet("squad_enemy_1", out var go) && go == _f.Right.Squads[1].GameObject);
        Assert.NotEqual(_f.Left.Squads[0].GameObject.Layer, _f.Right.Squads[0].GameObject.Layer); // not a test battle
    }

    /// <summary>
    /// Two loaded units and the summon make a troop count of 3. Losing the summon and one swordsman
    /// leaves 1, yet the report names the swordsman alone, since a summon has no slot in the army's
    /// record.
    /// </summary>
    [Fact]
    public void A_summoned_unit_counts_while_alive_and_is_never_a_casualty()
    {
        _f.Left.LoadFromArmyDataAsync(Army(Slot("swordsman", -2, 1), Slot("swordsman", -2, -1)), false);
        var manager = new Quillfen.Tests.Combat.RecordingManager();
        _f.Battle.Manager = manager;
        // Fetched through the uid of the second squad, so the loss later shows up at the second
        // place of the report.
        var lost = Quillfen.Combat.CombatEntityManager.Instance.EntitiesMap[_f.Left.Squads[1].uids[0]];

        var meta = new CombatEntityMeta { Name = "test.summon", tag = CombatEntityTag.Troop | CombatEntityTag.Summoned };
        var summon = CombatEntitySpawner.Create(new SquadData { uid = "summon", lvl = 1 }, meta, BattleSide.Ally, Vector3.Zero, null).Entity;
        Assert.Equal(3, _f.Left.TroopCount);
        Assert.Equal(3, _f.Cache.GetInt("ally_count"));
        summon.CanBeDestroyed = true;
        lost.CanBeDestroyed = true;
        _f.Frames(2);
        Assert.Equal(1, _f.Left.TroopCount);

        // The flag decides what a lost squad leaves in the remaining army: with false its slot
        // disappears, with true a "casualty" entry holds the place, so later slots do not move up.
        var casualties = _f.Left.ReportCasualties(out var remaining, false);
        Assert.Equal(["swordsman"], casualties);
        Assert.Single(remaining.squads);
        _f.Left.ReportCasualties(out var listed, true);
        Assert.Equal(["swordsman", "casualty"], listed.squads.Select(s => s.uid));
    }

    /// <summary>
    /// Writing the state key acts at once, without a frame. Appear activates the squad with
    /// transparent units that come in over time, while AppearNow shows them in full immediately.
    /// </summary>
    [Fact]
    public void Army_state_key_hides_and_shows_the_squads()
    {
        _f.Left.LoadFromArmyDataAsync(Army(Slot("trio")), false);
        var squad = _f.Left.Squads[0];
        var graphics = squad.Units().Select(u => u.MainGraphic!).ToList();
        Assert.Equal(3, graphics.Count);

        _f.Cache.Set(CombatArmy.LeftStateKey, "Hide");
        Assert.False(squad.GameObject.ActiveSelf);
        // Empty text is no state of its own, so the squad stays as it was, hidden.
        _f.Cache.Set(CombatArmy.LeftStateKey, "");
        Assert.False(squad.GameObject.ActiveSelf);

        _f.Cache.Set(CombatArmy.LeftStateKey, "Appear");
        Assert.True(squad.GameObject.ActiveSelf);
        Assert.All(graphics, g => Assert.Equal(0, g.spriteColor.A));
        // The units are still transparent at 0.9 s and must be opaque at 1.5 s.
        _f.Seconds(0.9f);
        Assert.Equal(0, graphics[0].spriteColor.A);
        _f.Seconds(0.6f);                       // after the entry pop (0.6 up to 1.2 and back to 1)
        Assert.All(graphics, g => Assert.Equal(1, g.spriteColor.A));

        _f.Cache.Set(CombatArmy.LeftStateKey, "Hide");
        // The graphics are hidden by hand, so AppearNow has to restore both alpha and shadow;
        // activating the squad would not be enough.
        foreach (var g in graphics) g.Hide();
        _f.Cache.Set(CombatArmy.LeftStateKey, "AppearNow");
        Assert.True(squad.GameObject.ActiveSelf);
        Assert.All(graphics, g => Assert.Equal((1f, g.designedShadowScale), (g.spriteColor.A, g.shadowScale)));
    }

    /// <summary>
    /// A new card level changes the living unit in place, so the first squad keeps its uids. A new
    /// enhancement needs a different meta, "archer_3", so the second squad's units are replaced and
    /// get new uids. The third squad has flag 1 and keeps level 2.
    /// </summary>
    [Fact]
    public void A_level_refresh_takes_the_players_card_levels_for_own_squads_only()
    {
        _f.Left.LoadFromArmyDataAsync(Army(Slot("swordsman", lvl: 2), Slot("archer", -3, lvl: 2), Slot("swordsman", -4, lvl: 2, flag: 1)), false);
        // Copies the uid lists, because a refresh that changes a squad's own list would otherwise
        // change the expected values too.
        var before = _f.Left.Squads.Select(s => s.uids.ToList()).ToList();
        var player = new Quillfen.Data.PlayerData();
        player.Set("level_swordsman", new Quillfen.Flow.GameDataNumber("level_swordsman", 6));
        player.Set("level_archer", new Quillfen.Flow.GameDataNumber("level_archer", 2));
        player.Set("enhance_archer", new Quillfen.Flow.GameDataNumber("enhance_archer", 3));
        // PlayerData.Instance is static, so the old one goes back in the finally block even when
        // the refresh throws.
        var old = Quillfen.Data.PlayerData.Instance;
        Quillfen.Data.PlayerData.Instance = player;
        try
        {
            _f.Left.RefreshLevel();
        }
        finally
        {
            Quillfen.Data.PlayerData.Instance = old;
        }
        var squads = _f.Left.Squads;
        Assert.Equal(6, squads[0].curSquadData!.lvl);
        Assert.Equal(before[0], squads[0].uids);
        Assert.Equal(6, squads[0].Units().Single().level.Value);
        Assert.Equal(3, squads[1].curSquadData!.enhanced);
        Assert.NotEqual(before[1], squads[1].uids);
        Assert.Equal("archer_3", squads[1].Units().Single().Meta.Name);
        Assert.Equal(2, squads[2].curSquadData!.lvl); // an Ally squad is not the player's
    }

    /// <summary>
    /// The key is written before the army exists, so loading has to read the current state; waiting
    /// for a change would leave the squad visible.
    /// </summary>
    [Fact]
    public void A_squad_loaded_hidden_starts_with_hidden_units()
    {
        _f.Cache.Set(CombatArmy.RightStateKey, "Hide");
        _f.Right.LoadFromArmyDataAsync(Army(Slot("swordsman")), false);
        var squad = _f.Right.Squads[0];
        Assert.False(squad.GameObject.ActiveSelf);
        var g = squad.Units().Single().MainGraphic!;
        Assert.Equal((0f, Vector2.Zero), (g.spriteColor.A, g.shadowScale));
    }
}

/// <summary>The makers' test scene: armies from the local save "battle_test", else from their assets.</summary>
[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class TestSceneArmyTests
{
    [Fact]
    public void Test_scene_armies_load_from_the_test_save_or_their_asset()
    {
        string oldPath = Engine.App.DataPath;
        // A unique directory keeps the saves of this test away from real ones and from those of
        // parallel runs.
        Engine.App.DataPath = Path.Combine(Path.GetTempPath(), "quillfen-battle-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Engine.App.DataPath);
        try
        {
            BattlefieldContent.Register();
            BraskTools.Asset.AssetCaches.TryGet("army_test_left", out ArmyDataAsset? left);
            BraskTools.Asset.AssetCaches.TryGet("army_test_right", out ArmyDataAsset? right);
            // Just the right army is saved, so one test covers both sources: the left side gets
            // the 4 squads of its asset and the right side the single saved one, although it has
            // an asset too.
            Quillfen.Data.LocalSaveGame.Open(CombatArmy.TestSaveName).Set("right_army_test", Army(Slot("swordsman")).Zip());
            using var f = new BattlefieldFixture(new BattleSceneOptions { testRoot = true, leftArmyAsset = left, rightArmyAsset = right });
            Assert.Equal(4, f.Left.Squads.Count);
            Assert.Single(f.Right.Squads);
            Assert.Equal((4, 1), (f.Cache.GetInt("player_total_squad"), f.Cache.GetInt("enemy_total_squad")));
            int layer = Engine.Physics.LayerMask.NameToLayer("LeftArmy");
            Assert.Equal(layer, f.Right.Squads[0].GameObject.Layer); // a test battle edits both sides
        }
        finally
        {
            // The order matters: saves are closed while their directory and DataPath still stand,
            // then the directory is deleted, and the old path returns last because the delete
            // still needs the temporary one. The fixture is already disposed when this block
            // starts.
            Quillfen.Data.LocalSaveGame.CloseAll();
            Directory.Delete(Engine.App.DataPath, true);
            Engine.App.DataPath = oldPath;
        }
    }
}
