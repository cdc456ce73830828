/*
 * Tests how combat actions find their targets, what they do to them and when they leave the
 * CombatActionManager. Actions are made with CombatActionCreator.Create, which also carries them
 * out, so most effects can be checked without stepping the battle. Scene sets up a fixed group of
 * units around an acting one for the target, stat and spawn tests; the others place their own
 * units. Frames are stepped only where something depends on a pass, such as positions or the
 * removal of finished actions.
 */
using System.Numerics;
using Quillfen.Combat;
using static Quillfen.Tests.Combat.Behaviour.Shells;
using TT = Quillfen.Combat.CombatActionInfo.TargetType;

namespace Quillfen.Tests.Combat.Behaviour;

/// <summary>
/// Entities and actions live in static managers, so these tests share a collection with the other
/// combat tests and do not run beside them.
/// </summary>
[Collection(CombatStatics.Name)]
public class CombatActionTests
{
    /// <summary>Self at the origin with an owner; targets A (near, in melee reach), B (far) and an invisible C near.</summary>
    sealed class Scene : IDisposable
    {
        public readonly BehaviourFixture F = new();
        public readonly CombatEntity Owner, Self, A, B, C;

        /// <summary>
        /// C is left out of Self's target list, so it can turn up only through a search by range.
        /// </summary>
        public Scene()
        {
            Owner = F.Dummy(BattleSide.Ally, new Vector2(-5, 0));
            Self = F.Dummy(BattleSide.Ally, new Vector2(0, 0));
            Self.relation.Owner = Owner;
            A = F.Dummy(BattleSide.Enemy, new Vector2(1, 0));
            B = F.Dummy(BattleSide.Enemy, new Vector2(6, 0));
            C = F.Dummy(BattleSide.Enemy, new Vector2(0, 1));
            CombatFixture.Apply(C, C, "Invisible", 10);
            Self.relation.Targets.AddRange(new[] { A, B });
            F.Frames(1); // ground positions follow the bodies from the first step
        }

        /// <summary>
        /// Creates an AddStats action without any stats: creating it changes no unit, and its
        /// GetTargets shows how the type resolves.
        /// </summary>
        public List<CombatEntity> Targets(TT type, TargetFilter? filter = null)
        {
            var data = new CombatActionData { info = { actionType = "AddStats", targetType = type } };
            if (filter != null) data.targetFilter = filter;
            return CombatActionCreator.Create(data, Self.relation)!.GetTargets();
        }

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Target_types_resolve_as_their_table_says()
    {
        using var s = new Scene();
        Assert.Equal(new[] { s.Self }, s.Targets(TT.Self));
        Assert.Equal(new[] { s.Owner }, s.Targets(TT.Owner));
        Assert.Equal(new[] { s.A, s.B }, s.Targets(TT.Targets));
        // World and an undefined type both give an empty list, not null and not an exception.
        Assert.Empty(s.Targets(TT.World));
        Assert.Empty(s.Targets((TT)42));
        // in range includes invisible units; the far one is out of range
        var inRange = s.Targets(TT.TargetsInRange, Filter(TargetFilter.SeekingPriority.InRangeNearest, BattleSide.Enemy, 1.5f, 5));
        Assert.Equal(new[] { s.A, s.C }, inRange);
        // A range of 10 takes in B as well, yet this priority finds nobody among these units.
        Assert.Empty(s.Targets(TT.TargetsInRange, Filter(TargetFilter.SeekingPriority.InRangeNotPoison, BattleSide.Enemy, 10, 5)));
        // melee: only the first target, and only within 0.4 beyond both bodies (0.4 + 0.4 for two small units)
        Assert.Equal(new[] { s.A }, s.Targets(TT.TargetMelee));
        // B is now first and too far away; the action does not go on to A, although A is in reach.
        s.Self.relation.Targets.Reverse();
        Assert.Empty(s.Targets(TT.TargetMelee));
        // Without an owner the result is an empty list.
        s.Self.relation.Owner = null;
        Assert.Empty(s.Targets(TT.Owner));
    }

    /// <summary>
    /// The limit is 0.4 + 0.4 + 0.4 = 1.2, and the two rows lie just on either side of it.
    /// </summary>
    [Theory]
    [InlineData(1.19f, true)]
    [InlineData(1.21f, false)]
    public void Melee_reach_is_point_four_beyond_the_two_bodies(float x, bool hit)
    {
        using var f = new BehaviourFixture();
        var self = f.Dummy(BattleSide.Ally, Vector2.Zero);
        var target = f.Dummy(BattleSide.Enemy, new Vector2(x, 0));
        self.relation.Targets.Add(target);
        f.Frames(1);
        var data = new CombatActionData { info = { actionType = "AddStats", targetType = TT.TargetMelee } };
        Assert.Equal(hit ? 1 : 0, CombatActionCreator.Create(data, self.relation)!.GetTargets().Count);
    }

    [Fact]
    public void Add_stats_skips_a_target_that_is_gone_and_goes_on_and_remove_stats_negates_a_copy()
    {
        using var s = new Scene();
        // A's object is gone, but A is still first in Self's target list, so the action has to get
        // past it to reach B.
        Engine.GameObject.DestroyImmediate(s.A.behaviour.GameObject);
        var shell = Stats("x", TT.Targets, new StatData("Attack", 5));
        // The return value is not needed, as the stats are added during the call.
        CombatActionCreator.Create(shell.data, s.Self.relation);
        Assert.Equal(0, s.A.attack.Base);
        Assert.Equal(5, s.B.attack.Base);

        // RemoveStats takes the amount as a positive number and subtracts it: B goes from 5 back
        // to 0.
        var remove = Make("x", "RemoveStats", TT.Targets, d => d.addStatsParam.stats.Add(new StatData("Attack", 5)));
        var action = CombatActionCreator.Create(remove.data, s.Self.relation)!;
        Assert.Equal(0, s.B.attack.Base);
        // The action data can be used again, so the sign must not be turned in it; otherwise a
        // second use would add 5.
        Assert.Equal(5, remove.data.addStatsParam.stats[0].value);
        Assert.True(action.CanBeDestroyed);
        // An unknown action type gives null, so callers have to expect it.
        Assert.Null(CombatActionCreator.Create(new CombatActionData { info = { actionType = "NoSuchAction" } }, s.Self.relation));
    }

    /// <summary>
    /// World resolves to no target and Self to one, but either way exactly one unit is made.
    /// </summary>
    [Theory]
    [InlineData(TT.World)]
    [InlineData(TT.Self)]
    public void A_spawned_unit_holds_each_of_the_spawners_targets_once(TT targetType)
    {
        using var s = new Scene();
        var shell = Make("x", "CreateCombatEntity", targetType, d =>
        {
            d.combatEntityId = "bear";
            d.addStatsParam.stats.Add(new StatData("Attack", 3));
        });
        // Counted beforehand because the scene has already put its own five units in the map.
        int before = CombatEntityManager.Instance.EntitiesMap.Count;
        CombatActionCreator.Create(shell.data, s.Self.relation);
        // looked at before its combat begins: its brain starts by clearing the list
        var spawned = CombatEntityManager.Instance.EntitiesMap.Values.Last();
        Assert.Equal(before + 1, CombatEntityManager.Instance.EntitiesMap.Count);
        Assert.Equal("bear", spawned.Meta.Name);
        Assert.Same(s.Self, spawned.relation.Owner);
        Assert.Equal(new[] { s.A, s.B }, spawned.relation.Targets);
        // 14 is the attack the bear has by its own definition, and 3 comes from the action's
        // stats.
        Assert.Equal(14 + 3, spawned.attack.Base);

        // An unknown unit id is passed over without an exception; the frame is stepped so that a
        // late arrival would be counted too.
        shell.data.combatEntityId = "no_such_unit";
        CombatActionCreator.Create(shell.data, s.Self.relation);
        s.F.Frames(1);
        Assert.Equal(before + 1, CombatEntityManager.Instance.EntitiesMap.Count);
    }

    [Fact]
    public void Scene_objects_attach_under_their_slot_one_per_slot_and_other_is_not_recorded()
    {
        using var f = new BehaviourFixture();
        var unit = f.Spawn("swordsman");
        var first = unit.ChildObjects[ChildTag.MainGraphic];
        Assert.Same(unit.MainGraphic!.GameObject, first);
        Assert.NotNull(unit.MainGraphAnimator);

        // The slot is already taken by the unit's own graphic, so this must replace it and not add
        // a second one.
        var add = Make("x", "AddSceneObject", TT.Self, d => d.sceneObjectParam = new SceneObjectParam { childTag = ChildTag.MainGraphic, templateId = "graphic_unit/unit_ranged" });
        CombatActionCreator.Create(add.data, unit.relation);
        Assert.NotSame(first, unit.ChildObjects[ChildTag.MainGraphic]);
        Assert.False(first.ActiveSelf); // back in the pool

        // The object is still made for Other, but ChildObjects gets no entry, so it cannot be
        // found through that map later.
        add.data.sceneObjectParam.childTag = ChildTag.Other;
        CombatActionCreator.Create(add.data, unit.relation);
        Assert.False(unit.ChildObjects.ContainsKey(ChildTag.Other));

        // Removal goes by slot alone and needs no template id.
        var remove = Make("x", "DestroySceneObject", TT.Self, d => d.sceneObjectParam.childTag = ChildTag.MainGraphic);
        CombatActionCreator.Create(remove.data, unit.relation);
        Assert.False(unit.ChildObjects.ContainsKey(ChildTag.MainGraphic));
    }

    /// <summary>
    /// AddStats is finished as soon as it has run and is gone after one frame; the sound action is
    /// still held then and goes after the second.
    /// </summary>
    [Fact]
    public void Actions_that_finish_themselves_leave_at_the_next_pass_and_the_others_a_pass_later()
    {
        using var f = new BehaviourFixture();
        var unit = f.Dummy(BattleSide.Ally, Vector2.Zero);
        var stats = CombatActionCreator.Create(Stats("x", TT.Self, new StatData("Attack", 1)).data, unit.relation)!;
        var sound = CombatActionCreator.Create(Sound("x", "sfx/a").data, unit.relation)!;
        // Action ids come from the range 40000 to 49999.
        Assert.InRange(stats.UId, 40000, 49999);
        f.Frames(1);
        Assert.False(CombatActionManager.Instance.Contains(stats.UId));
        Assert.True(CombatActionManager.Instance.Contains(sound.UId));
        f.Frames(1);
        Assert.False(CombatActionManager.Instance.Contains(sound.UId));
    }
}
