/*
 * Checks how a StatData entry becomes a change on a unit: scaling by the owner's parameter,
 * truncation, pushes, transforms and statuses. It also covers the life of the action behind it,
 * which finishes at once when it succeeds, or is registered with StatActionManager when its target
 * object has no combat entity. Entries go in through CombatFixture.Apply, StatActionCreator.Create
 * or StatActionCreator.Apply, and the results are read from the target's cells or from the
 * manager.
 */
using Engine;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat;

[Collection(CombatStatics.Name)]
public class StatActionTests
{
    /// <summary>
    /// OwnerLevel gives 2 x 3 = 6 and OwnerMaxHealth gives 0.5 x 200 = 100. A facing of 0 counts as
    /// the negative direction, so 10 becomes -10, while a facing of 1 keeps it.
    /// </summary>
    [Theory]
    [InlineData("MaxHealth", 100, StatParamId.LevelingBonus, 3, 0, 110)]
    [InlineData("MaxHealth", 2, StatParamId.OwnerLevel, 3, 0, 6)]
    [InlineData("MaxHealth", 10, StatParamId.FacingDirection, 1, 0, -10)]
    [InlineData("MaxHealth", 10, StatParamId.FacingDirection, 1, 1, 10)]
    [InlineData("MaxHealth", 0.5f, StatParamId.OwnerMaxHealth, 1, 0, 100)]
    public void The_amount_is_scaled_by_the_owners_parameter(string id, float value, StatParamId param, int level,
        float facing, float added)
    {
        using var f = new CombatFixture();
        var owner = f.Bare(maxHealth: 200);
        owner.level.Value = level;
        owner.facingDirection.Value = facing;
        // Starting from a maximum of 0 makes the target's MaxBase equal to the amount added.
        var target = f.Bare(maxHealth: 0);
        CombatFixture.Apply(owner, target, id, value, param);
        Assert.Equal(added, target.health.MaxBase, 3);
    }

    [Fact]
    public void A_status_runs_for_the_raw_value_whatever_the_owner()
    {
        using var f = new CombatFixture();
        var owner = f.Bare();
        CombatFixture.Apply(owner, owner, "Attack", 50);
        var target = f.Bare();
        // The owner's attack of 50 would turn 2 into 100 if statuses were scaled. The status keeps
        // the plain 2.
        CombatFixture.Apply(owner, target, "Slowed", 2, StatParamId.OwnerAttack);
        Assert.Equal(2, target.GetStatusValue("Slowed"));
    }

    [Fact]
    public void A_negated_clone_undoes_the_addition()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var entry = new StatData("Attack", 7) { statParam = StatParamId.LevelingBonus };
        StatActionCreator.Create(entry, unit, unit.behaviour.GameObject);
        // Negating a clone leaves the entry at 7 for later use. The clone also keeps the
        // LevelingBonus parameter, so both amounts scale alike and cancel out.
        var undo = entry.Clone();
        undo.value = -undo.value;
        StatActionCreator.Create(undo, unit, unit.behaviour.GameObject);
        Assert.Equal(0, unit.attack.Base, 5);
        Assert.Equal(7, entry.value);
    }

    /// <summary>
    /// Truncation goes toward zero on both sides: 3.9 becomes 3, and -1.5 becomes -1 rather than
    /// -2.
    /// </summary>
    [Theory]
    [InlineData("SummonLevel", 3.9f, 3)]
    [InlineData("Ammo", -1.5f, -1)]
    public void Integer_cells_take_the_value_truncated(string id, float value, int expected)
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        // The level cell is cleared first so that the result is the added amount alone.
        unit.level.Value = 0;
        CombatFixture.Apply(unit, unit, id, value);
        Assert.Equal(expected, id == "Ammo" ? unit.ammo.Value : unit.level.Value);
    }

    [Fact]
    public void Applied_stats_reuse_finished_actions_even_when_one_applies_another_and_waiting_ones_register()
    {
        using var f = new CombatFixture();
        var a = f.Bare(maxHealth: 100);
        var b = f.Bare(maxHealth: 100);
        var hit = new StatData("Damage", 10);
        // every hit on a passes 3 on to b from inside a's damage action
        a.onGetHit.AddListener(_ => StatActionCreator.Apply(new StatData("Damage", 3), a, b.behaviour.GameObject));
        // The listener applies a second stat while the first action is still running, so the inner
        // one must not take over the outer one's instance. Three rounds cost a 3 x 10 = 30 and b 3
        // x 3 = 9.
        for (int i = 0; i < 3; i++) StatActionCreator.Apply(hit, b, a.behaviour.GameObject);
        Assert.Equal(70, a.health.Value, 3);
        Assert.Equal(91, b.health.Value, 3);
        Assert.Empty(StatActionManager.Instance.EntitiesMap);

        // The rock has no combat entity, so this action cannot take effect and stays registered.
        StatActionCreator.Apply(new StatData("Stunned", 0.5f), a, new GameObject(f.World, "rock", null));
        Assert.Single(StatActionManager.Instance.EntitiesMap);
        // The same stat on a real unit has to work while the other action is still waiting, so the
        // waiting one must not be picked for reuse.
        StatActionCreator.Apply(new StatData("Stunned", 0.5f), a, a.behaviour.GameObject);
        Assert.True(a.GetStatusValue("Stunned") > 0);
    }

    [Fact]
    public void Successful_actions_are_never_registered_and_unusable_ones_wait_out_their_life()
    {
        using var f = new CombatFixture();
        var unit = f.Bare();
        var logs = new List<string>();
        void Sink(LogLevel _, string m) => logs.Add(m);
        // The sink is static, so the finally block has to remove it or later tests would keep
        // writing to this list.
        Log.Sink += Sink;
        try
        {
            var done = CombatFixture.Apply(unit, unit, "Attack", 1);
            Assert.True(done!.CanBeDestroyed);
            Assert.Empty(StatActionManager.Instance.EntitiesMap);

            var stray = new GameObject(f.World, "rock", null);
            // The action is returned rather than null even though the object is unusable. It stays
            // in the manager for its 0.5 seconds, and the 0.6 seconds below outlast that.
            var waiting = StatActionCreator.Create(new StatData("Stunned", 0.5f), unit, stray);
            Assert.Contains("Combat Entity Behaviour null: rock", logs);
            Assert.True(StatActionManager.Instance.Contains(waiting!.UId));
            f.Seconds(0.6f);
            Assert.False(StatActionManager.Instance.Contains(waiting.UId));

            // An unknown stat id is different: no action is made at all.
            Assert.Null(StatActionCreator.Create(new StatData("NoSuchStat", 1), unit, unit.behaviour.GameObject));
        }
        finally { Log.Sink -= Sink; }
    }

    [Fact]
    public void Pushes_divide_by_a_mass_that_is_never_zero_and_a_zero_direction_stays_zero()
    {
        using var f = new CombatFixture();
        var a = f.Bare();
        var b = f.Bare(BattleSide.Enemy); // same spot: no direction to push along
        Assert.Equal(0, b.designMass.Value);
        // The design mass is 0 while the body's mass stays positive, so dividing a force by the
        // body's mass cannot give infinity.
        Assert.True(b.Body2D!.Mass > 0);
        CombatFixture.Apply(a, b, "Force", 10);
        CombatFixture.Apply(a, b, "ForceParallel", 10);
        // Both units share one position, and normalizing a zero vector naively would give NaN,
        // which would then spread into the velocity.
        Assert.False(float.IsNaN(b.outsideVelocity.Value.X) || float.IsNaN(b.outsideVelocity.Value.Y));
        Assert.Equal(System.Numerics.Vector2.Zero, b.outsideVelocity.Value);
    }

    [Fact]
    public void Knockback_resistance_of_one_ignores_pushes()
    {
        using var f = new CombatFixture();
        var a = f.Bare();
        var b = f.Bare(BattleSide.Enemy, at: new System.Numerics.Vector2(1, 0));
        CombatFixture.Apply(a, b, "Mass", 2);
        CombatFixture.Apply(a, b, "Force", 10);
        // Force is divided by mass, 10 / 2 = 5, and points from a toward b, hence the positive x.
        Assert.Equal(5, b.outsideVelocity.Value.X, 3);
        CombatFixture.Apply(b, b, "ResKnockback", 1);
        CombatFixture.Apply(a, b, "Force", 10);
        // Without the resistance the second push would have raised this to 10.
        Assert.Equal(5, b.outsideVelocity.Value.X, 3);
    }

    [Fact]
    public void Physic_stats_change_the_target_object()
    {
        using var f = new CombatFixture();
        var owner = f.Bare(at: new System.Numerics.Vector2(3, 2));
        owner.relation.lastPositionAim = new System.Numerics.Vector2(-4, 1);
        var target = f.Bare(BattleSide.Enemy);
        var t = target.behaviour.Transform;

        // The offsets add to the target's position, which starts at the origin. The inherit stats
        // further down overwrite it and ignore their value, so 0 still has an effect.
        CombatFixture.Apply(owner, target, "OffsetX", 1.5f);
        CombatFixture.Apply(owner, target, "OffsetY", -1);
        Assert.Equal(new System.Numerics.Vector2(1.5f, -1), target.Body2D!.Position);
        CombatFixture.Apply(owner, target, "InheritPosition", 0);
        Assert.Equal(new System.Numerics.Vector2(3, 2), target.Body2D.Position);
        CombatFixture.Apply(owner, target, "InheritTargetPosition", 0);
        Assert.Equal(new System.Numerics.Vector2(-4, 1), target.Body2D.Position);
        CombatFixture.Apply(owner, target, "ConstraintPos", 0);
        // The mask keeps the check independent of other constraints the body may carry, such as a
        // frozen rotation.
        Assert.Equal(Engine.Physics.BodyConstraints.FreezePosition, target.Body2D.Constraints & Engine.Physics.BodyConstraints.FreezePosition);
        CombatFixture.Apply(owner, target, "Mass", 3);
        Assert.Equal(3, target.designMass.Value);
        owner.facingDirection.Value = -1;
        CombatFixture.Apply(owner, target, "InheritFacing", 0);
        // A facing of -1 corresponds to a y rotation of 0 on the target.
        Assert.Equal(0, t.EulerAngles.Y, 3);
    }

    [Fact]
    public void The_stat_id_list_names_type_and_id()
    {
        using var f = new CombatFixture();
        // Loads the stat metadata before StatIds is read. The list pairs a display path, type then
        // id, with the bare id.
        StatMetaCache.Reload();
        Assert.Contains(("Primary/MaxHealth", "MaxHealth"), StatData.StatIds);
        Assert.Contains(("Status/Burned", "Burned"), StatData.StatIds);
    }
}
