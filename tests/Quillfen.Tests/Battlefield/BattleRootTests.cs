using System.Collections;
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;
using static Quillfen.Tests.Battlefield.BattlefieldFixture;

namespace Quillfen.Tests.Battlefield;

/// <summary>A manager that counts its start routines and reports its lifecycle calls.</summary>
sealed class CountingManager : BattleManager_Default
{
    public int Starts;
    /// <summary>
    /// Null when the test only needs the start count; the logging calls are then skipped.
    /// </summary>
    public readonly List<string>? Calls;

    public CountingManager(List<string>? calls = null) => Calls = calls;

    public override void Init()
    {
        Calls?.Add("Init");
        base.Init();
    }

    /// <summary>
    /// Only logs; the base teardown is not run.
    /// </summary>
    public override void OnDestroyed() => Calls?.Add("OnDestroyed");

    /// <summary>
    /// As an iterator its body runs only when the routine is stepped, so Starts counts routines
    /// that really ran, not mere calls. It ends at once, so no battle follows.
    /// </summary>
    public override IEnumerator C_StartBattle()
    {
        Starts++;
        yield break;
    }
}

/// <summary>A root whose manager factory reports when it runs.</summary>
sealed class RecordingBattle : Battle
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// Logs before building the manager and hands it the same list, so "Create" comes ahead of that
    /// manager's "Init".
    /// </summary>
    protected override BattleManager? CreateManager(string mode)
    {
        Calls.Add("Create " + mode);
        return new CountingManager(Calls);
    }
}

[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class BattleRootTests : IDisposable
{
    readonly BattlefieldFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Start_starts_once_then_reads_empty_so_the_next_start_starts_again()
    {
        Assert.Equal("", _f.Cache.GetString(BattleRule.RuleDisplayKey));
        _f.Cache.Set(Battle.BattleStageKey, "Start"); // no manager: nothing to start
        Assert.Equal("", _f.Cache.GetString(Battle.BattleStageKey));
        Assert.False(_f.Battle.CanRetry);

        var manager = new CountingManager();
        _f.Battle.Manager = manager;
        _f.Cache.Set(Battle.BattleStageKey, "Start");
        // No frame has run since the write, so the root starts the routine within the cache write
        // itself.
        Assert.Equal(1, manager.Starts);
        Assert.Equal("", _f.Cache.GetString(Battle.BattleStageKey));
        // The key went back to empty after the start, which is why writing "Start" again counts as
        // a new value and starts the manager a second time.
        _f.Cache.Set(Battle.BattleStageKey, "End");
        _f.Cache.Set(Battle.BattleStageKey, "Start");
        Assert.Equal(2, manager.Starts);
    }

    [Fact]
    public void The_same_mode_written_twice_replaces_the_manager_in_order()
    {
        var root = new GameObject(_f.World, "root2", null).AddComponent<RecordingBattle>();
        _f.Frames(1);
        _f.Cache.Set(Battle.BattleModeKey, "Offline");
        var first = root.Manager;
        // The value is unchanged, so force is needed to have it delivered again. The old manager
        // is torn down before its replacement is created.
        _f.Cache.Set(Battle.BattleModeKey, "Offline", force: true);
        Assert.NotSame(first, root.Manager);
        Assert.Equal(["Create Offline", "Init", "OnDestroyed", "Create Offline", "Init"], root.Calls);

        // the real factory: names it knows, none for others
        Assert.IsType<BattleManager_Offline>(BattleManagerCreator.Create("Offline"));
        Assert.Null(BattleManagerCreator.Create("Nope"));
        Assert.Null(BattleManagerCreator.Create(null));
    }

    [Fact]
    public void Army_slots_keep_a_recently_edited_army_and_skip_the_text_loaded_last()
    {
        var writes = new List<string>();
        // Records each text written to the left army, so a slot choice that loads nothing shows up
        // as an empty list.
        _f.Cache.Get(BattleManager.LeftArmyKey).OnData(c => writes.Add(c.value));
        string text = Army(Slot("swordsman")).Zip();
        _f.Cache.Set("army_1", text);

        // The flag protects an edited army for one selection: the first choice only clears it, and
        // the second loads the slot's text and stores index 1.
        _f.Battle.ArmyRecentlyEdited = true;
        _f.Battle.OnArmySlotSelected(1);
        Assert.False(_f.Battle.ArmyRecentlyEdited);
        Assert.Empty(writes);

        _f.Battle.OnArmySlotSelected(1);
        Assert.Equal([text], writes);
        Assert.Equal(1, _f.Cache.GetInt(Battle.CurrentArmyIndexKey));

        // The left army now differs from slot 1, but that slot's text is still the one loaded
        // last. Choosing it again updates the index and leaves "other" in place.
        _f.Cache.Set(BattleManager.LeftArmyKey, "other");
        _f.Cache.Set(Battle.CurrentArmyIndexKey, 0);
        _f.Battle.OnArmySlotSelected(1);
        Assert.Equal("other", _f.Cache.GetString(BattleManager.LeftArmyKey));
        Assert.Equal(1, _f.Cache.GetInt(Battle.CurrentArmyIndexKey));
    }

    [Fact]
    public void Clearing_the_field_removes_every_unit_without_touching_the_counts()
    {
        _f.Left.LoadFromArmyDataAsync(Army(Slot("trio")), false);
        _f.Right.LoadFromArmyDataAsync(Army(Slot("swordsman")), false);
        int removed = 0;
        CombatEntityManager.Instance.onEntityRemoved.AddListener(_ => removed++);
        // The units are copied into a list first, since clearing takes them off the field and they
        // are checked afterwards.
        var units = _f.Left.Squads[0].Units().ToList();
        _f.Battle.ClearBattleField();
        _f.Frames(2);
        // Clearing bypasses the removal event, so the counts keep 3 for the trio and 1 for the
        // swordsman although no entity is left. The stage reads "End".
        Assert.Equal(0, removed);
        Assert.Empty(CombatEntityManager.Instance.EntitiesMap);
        Assert.All(units, u => Assert.True(u.behaviour.GameObject.IsDestroyed));
        Assert.Equal((3, 1), (_f.Cache.GetInt("ally_count"), _f.Cache.GetInt("enemies_count")));
        Assert.Equal("End", _f.Cache.GetString(Battle.BattleStageKey));
    }

    [Fact]
    public void Retreat_before_the_start_does_nothing()
    {
        var manager = new CountingManager { battleRule = new BattleRule_DeathMatch() };
        _f.Battle.Manager = manager;
        // RightWin ends the rule only once the manager is marked as started; the same call before
        // that has no effect.
        _f.Battle.RightWin();
        Assert.False(manager.battleRule.Ended);
        manager.Started = true;
        _f.Battle.RightWin();
        Assert.True(manager.battleRule.Ended);
    }

    [Fact]
    public void The_test_root_edits_both_sides_and_enters_edit_mode_after_two_seconds()
    {
        var root = new GameObject(_f.World, "test_root", null).AddComponent<BattleTest>();
        Assert.True(Battle.Testing);
        Assert.Same(root, Battle.Instance);
        // Checks just before and just after the two-second mark, at 1.9 and 2.1 seconds. The key
        // has no value at all until then.
        _f.Seconds(1.9f);
        Assert.False(_f.Cache.HasValue(BattleTest.TroopEditModeKey));
        _f.Seconds(0.2f);
        Assert.Equal(1, _f.Cache.GetInt(BattleTest.TroopEditModeKey));
    }
}
