/*
 * Loads squads into a left and a right army and checks what a squad makes of its slot data: its
 * units, their mirrored places, the placeholder markers, its flag and the position it writes back.
 * xUnit builds a new instance of the class per test, so a test starts on its own fixture and
 * Dispose tears it down. Squad tests go through Load, change the squad, and run frames where the
 * result is read after an update. The last two tests skip the army and call CombatEntitySpawner
 * directly.
 */
using System.Numerics;
using Engine;
using Quillfen.Combat;
using static Quillfen.Tests.Battlefield.BattlefieldFixture;

namespace Quillfen.Tests.Battlefield;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other, which matters here
/// because the tests touch static state such as Engine.Log.Sink.
/// </summary>
[Collection(Quillfen.Tests.Combat.CombatStatics.Name)]
public sealed class SquadTests : IDisposable
{
    readonly BattlefieldFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads Squads[0] straight after the load call, so the squad must already exist when that call
    /// returns.
    /// </summary>
    CombatSquad Load(CombatArmy army, SquadData slot)
    {
        army.LoadFromArmyDataAsync(Army(slot), false);
        return army.Squads[0];
    }

    [Fact]
    public void A_level_change_keeps_the_units_and_a_tier_change_rebuilds_them()
    {
        var squad = Load(_f.Left, Slot("swordsman", lvl: 2));
        // ToList takes a snapshot of the ids; comparing against the live collection could pass
        // even if the squad had replaced its units.
        var before = squad.uids.ToList();
        squad.SetSquadData(Slot("swordsman", lvl: 5), false);
        Assert.Equal(before, squad.uids);
        Assert.Equal(5, squad.Units().Single().level.Value);
        Assert.Equal("5", squad.txtLevel!.text);

        // The level stays at 5, so new ids can only come from the enhanced value; 3 also shows up
        // as the suffix of the unit's record, swordsman_3.
        squad.SetSquadData(Slot("swordsman", lvl: 5, enhanced: 3), false);
        Assert.NotEqual(before, squad.uids);
        Assert.Equal("swordsman_3", squad.Units().Single().Meta.Name);
    }

    [Fact]
    public void Three_layout_points_give_three_units_mirrored_on_the_right()
    {
        var left = Load(_f.Left, Slot("trio", -2, 0));
        var right = Load(_f.Right, Slot("trio", -2, 0));
        _f.Frames(1);
        Assert.Equal([0.6f, 0f, -0.6f], left.children.Select(c => c.LocalPosition.Y));
        Assert.Equal(3, right.uids.Count);
        var wedge = Quillfen.Combat.TroopLayoutAsset.Default!.Get("layout_wedge_3")!;
        Assert.Equal(new Vector2(0.4f, 0), wedge[0]);
        var l = left.Units().Select(u => u.behaviour.Transform.Position.X).ToList();
        var r = right.Units().Select(u => u.behaviour.Transform.Position.X).ToList();
        // Both squads get the same slot at x = -2. The left units all stand at -2, so this layout
        // spreads along Y only, and the right ones at 2 with facing -1: the side negates x and
        // turns the unit round.
        Assert.All(l, x => Assert.Equal(-2, x, 4));
        Assert.All(r, x => Assert.Equal(2, x, 4));
        Assert.All(left.Units(), u => Assert.Equal(1, u.facingDirection.Value));
        Assert.All(right.Units(), u => Assert.Equal(-1, u.facingDirection.Value));
    }

    [Fact]
    public void The_squad_writes_its_world_position_back_rounded_to_four_decimals()
    {
        var squad = Load(_f.Left, Slot("swordsman"));
        squad.Transform.Position = new Vector3(1.23456f, -0.00004f, 0);
        _f.Frames(1);
        // 1.23456 rounds to 1.2346, and -0.00004 is less than half of 0.0001, so it rounds to
        // zero. Abs drops the minus sign that such a zero can carry.
        Assert.Equal((1.2346f, 0f), (squad.curSquadData!.x, MathF.Abs(squad.curSquadData.y)));
    }

    /// <summary>
    /// The colour of an empty slot depends on the side, while a casualty has the same colour on
    /// both.
    /// </summary>
    [Theory]
    [InlineData("none", BattleSide.Ally, 0f, 0.67f, 1f)]
    [InlineData("none", BattleSide.Enemy, 1f, 0.2f, 0f)]
    [InlineData("casualty", BattleSide.Ally, 0.5f, 0.15f, 0f)]
    [InlineData("casualty", BattleSide.Enemy, 0.5f, 0.15f, 0f)]
    public void Placeholders_show_their_marker_colour_and_build_no_units(string uid, BattleSide side, float r, float g, float b)
    {
        var squad = Load(side == BattleSide.Ally ? _f.Left : _f.Right, Slot(uid, lvl: 0));
        Assert.Empty(squad.uids);
        Assert.Equal(new Color(r, g, b, 1), squad.flag!.Color);
        Assert.True(squad.flag.GameObject.ActiveSelf);
        Assert.Equal(uid == "none", squad.txtEmpty!.GameObject.ActiveSelf);
        Assert.Equal(uid == "casualty", squad.txtDestroy!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Markers_constraints_and_edit_rights_follow_the_flag()
    {
        var squad = Load(_f.Left, Slot("swordsman", flag: 4));
        Assert.Equal("common.boss", squad.txtMarker!.format);
        Assert.True(squad.CanDrag);
        // NeedToProtect shows the same marker text as flag 4, so the text cannot tell them apart;
        // the frozen body, the lost drag right and the value 2 passed on to the unit do.
        squad.MarkFlag(BattleFlag.NeedToProtect);
        Assert.Equal("common.boss", squad.txtMarker.format);
        Assert.Equal(Engine.Physics.BodyConstraints.FreezeAll, squad.GetComponent<Engine.Physics.Rigidbody>()!.Constraints);
        Assert.False(squad.CanDrag);
        Assert.Equal(2, squad.Units().Single().BattleFlag);
        squad.MarkFlag(BattleFlag.Ally);
        Assert.False(squad.CanEditTroop);
        Assert.Equal("common.ally", squad.txtMarker.format);
        // Clearing the flag must undo the earlier locks: editing comes back and the body freezes
        // its rotation only, so it can move again.
        squad.MarkFlag(BattleFlag.None);
        Assert.True(squad.CanEditTroop);
        Assert.Equal("common.null", squad.txtMarker.format);
        Assert.Equal(Engine.Physics.BodyConstraints.FreezeRotation, squad.GetComponent<Engine.Physics.Rigidbody>()!.Constraints);
        Assert.Equal(Engine.Physics.LayerMask.NameToLayer("LeftArmy"), squad.GameObject.Layer);
    }

    [Fact]
    public void A_unit_spawned_while_the_battle_runs_begins_combat_one_physics_step_later()
    {
        var manager = new Quillfen.Tests.Combat.RecordingManager();
        _f.Battle.Manager = manager;
        // The spawn point has z = 5, yet the unit's transform ends at z = 0, so depth in the given
        // position is not kept.
        var unit = CombatEntitySpawner.Create(Slot("swordsman"), Quillfen.Tests.Combat.Behaviour.BehaviourContent.Unit("swordsman"),
            BattleSide.Ally, new Vector3(0, 0, 5), null).Entity;
        Assert.Equal(0, unit.behaviour.Transform.Position.Z);
        Assert.False(unit.Started);
        _f.Frames(1);
        Assert.True(unit.Started);

        // With the manager no longer started, a newly placed unit stays idle. Three frames are run
        // because one is enough to start a unit during battle.
        manager.Started = false;
        var placed = CombatEntitySpawner.Create(Slot("swordsman"), unit.Meta, BattleSide.Ally, Vector3.Zero, null).Entity;
        _f.Frames(3);
        Assert.False(placed.Started);
        // the unit's body stays on its object; heights lift only the graphic node
        Assert.NotSame(placed.behaviour.GameObject, placed.behaviour.heightBehaviour!.GameObject);
        placed.height.Value = 2;
        Assert.Equal(2, placed.behaviour.graphicNode!.LocalPosition.Y);
        Assert.Equal(0, placed.behaviour.Transform.Position.Y);
    }

    [Fact]
    public void Before_the_battle_a_unit_without_a_main_graphic_is_logged()
    {
        var logs = new List<string>();
        void Sink(Engine.LogLevel _, string m) => logs.Add(m);
        // The sink is static, so the finally block must take the handler off again or later tests
        // would keep writing into this list.
        Engine.Log.Sink += Sink;
        try
        {
            var meta = new CombatEntityMeta { Name = "test.bare" };
            CombatEntitySpawner.Create(Slot("bare"), meta, BattleSide.Ally, Vector3.Zero, null);
            var unit = CombatEntitySpawner.Create(Slot("swordsman"), Quillfen.Tests.Combat.Behaviour.BehaviourContent.Unit("swordsman"),
                BattleSide.Ally, Vector3.Zero, null).Entity;
            Assert.Contains("Null main graphic test.bare", logs);
            Assert.NotNull(unit.MainGraphic);
            // Only a message that starts with Null and names the swordsman fails the test; other
            // log lines are allowed.
            Assert.DoesNotContain(logs, l => l.Contains("swordsman", StringComparison.Ordinal) && l.StartsWith("Null", StringComparison.Ordinal));
        }
        finally
        {
            Engine.Log.Sink -= Sink;
        }
    }
}
