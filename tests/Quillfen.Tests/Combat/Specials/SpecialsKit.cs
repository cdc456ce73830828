using System.Numerics;
using Engine;
using Engine.Physics;
using Quillfen.Combat;

namespace Quillfen.Tests.Combat.Specials;

/// <summary>Bare units with a bound graphic, filters and brains for the special and projectile brain tests.</summary>
public static class SpecialsKit
{
    public static CombatEntity Unit(CombatFixture f, BattleSide side, Vector2 at, float moveSpeed = 0, float range = 0,
        CombatEntityTag tag = CombatEntityTag.Troop, float maxHealth = 100)
    {
        var unit = f.Bare(side, maxHealth, tag, at);
        var go = new GameObject(unit.behaviour.GameObject.World, "graphic", unit.behaviour.Transform);
        go.AddComponent<CombatGraphic>().OnAttachedToEntity(unit);
        unit.moveSpeed.Base = moveSpeed;
        unit.atkRange.Base = range;
        return unit;
    }

    /// <summary>A trigger collider on the unit's graphic, as authored projectile and unit graphics carry.</summary>
    public static void AddCollider(CombatEntity unit, float radius, bool checkCollision = false)
    {
        var graphic = unit.MainGraphic!;
        graphic.checkCollision = checkCollision;
        var c = graphic.GameObject.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
        unit.Collider2D = c;
    }

    public static TargetFilter Filter(BattleSide sides, float range, float maxTargets,
        TargetFilter.SeekingPriority priority = TargetFilter.SeekingPriority.InRangeNearest)
    {
        var filter = new TargetFilter { sideFilter = sides, tagFilter = CombatEntityTag.Combatant, seekingPriority = priority };
        filter.rangeVal.value = range;
        filter.maxTargetVal.value = maxTargets;
        return filter;
    }

    public static T Give<T>(CombatEntity unit, string brainType, TargetFilter? filter = null) where T : Brain
    {
        SpecialBrainKinds.Register();
        var brain = BrainCreator.Create(new BrainInfo { brainType = brainType }, filter ?? new TargetFilter());
        var typed = Assert.IsType<T>(brain);
        unit.SetBrain(typed);
        return typed;
    }

    /// <summary>Every firing of <paramref name="trigger"/> with the unit's first target at that moment.</summary>
    public static List<CombatEntity?> Hits(CombatEntity unit, int trigger)
    {
        var list = new List<CombatEntity?>();
        unit.behaviour.onCombatTrigger.AddListener(id =>
        {
            if (id == trigger) list.Add(unit.relation.Targets.Count > 0 ? unit.relation.Targets[0] : null);
        });
        return list;
    }

    /// <summary>Frame numbers (counted from the call) at which <paramref name="trigger"/> fired.</summary>
    public static List<int> Frames(CombatFixture f, CombatEntity unit, int trigger, int frames)
    {
        var list = new List<int>();
        int frame = 0;
        unit.behaviour.onCombatTrigger.AddListener(id => { if (id == trigger) list.Add(frame); });
        for (frame = 1; frame <= frames; frame++) f.Frames(1);
        return list;
    }
}
