using System.Numerics;
using BraskTools.Pooling;
using Engine;
using Engine.Physics;
using Quillfen.Combat;
using Quillfen.Combat.FX;

namespace Quillfen.Tests.Combat.Specials;

/// <summary>
/// The scene content a headless battle of the special troops needs and the battlefield issues author for
/// the real scene: the object pool with unit graphics (an animator whose attack state fires the clip
/// event "Attack" and reports its end, a looping burst state, a trigger collider), health bars, beam
/// objects and short-lived effects. Shared by the tests and the benchmarks.
/// </summary>
public static class SpecialsScene
{
    public const float AttackLength = 0.5f;
    /// <summary>Unit graphics touch only shots, so a crowd of troops makes no contact pairs among itself.</summary>
    public const int UnitLayer = 8;
    public const int ShotLayer = 9;
    public const float BurstLoopLength = 0.3f;

    static readonly string[] Units =
    {
        "ninja", "gunner", "knight", "fire_mage", "storm_mage", "shaman", "ranger", "arbalester", "trebuchet",
        "plague_rat", "swordsman", "archer", "ogre", "plague_doctor", "priest", "crossbowman", "bear", "catapult",
    };
    static readonly string[] Shots = { "arbalest_bolt", "trebuchet_stone", "arrow", "bolt", "rock" };
    static readonly string[] Effects = { "smoke_puff", "hit_spark", "dust_trail", "shield_bubble", "aura_ground", "support_line", "ice_grow", "blood_drops" };
    static bool _registered;

    /// <summary>Puts the object pool into the battle's scene; templates are registered once per process.</summary>
    public static void Install(HeadlessBattle battle)
    {
        Register();
        battle.Battle.GameObject.AddComponent<PrefabMasterPool>();
        var physics = PhysicsWorld.For(battle.World);
        physics.IgnoreLayerCollision(UnitLayer, UnitLayer);
        physics.IgnoreLayerCollision(ShotLayer, ShotLayer);
        SpecialBrainKinds.Register();
    }

    static void Register()
    {
        if (_registered) return;
        _registered = true;
        StateHooks.Register<SmdAttackEnded>();
        StateHooks.Register<SmbBurstAttackEnded>();
        foreach (var name in Units) PrefabCacheAsset.Register("graphic_unit/" + name, p => Graphic(p, 0.3f, false));
        foreach (var name in Shots) PrefabCacheAsset.Register("graphic_unit/" + name, p => Graphic(p, 0.12f, true));
        PrefabCacheAsset.Register("graphic_ui/health_bar", p => Plain(p, "health_bar").AddComponent<HealthDisplayBar>().GameObject);
        PrefabCacheAsset.Register("graphic_vfx/flame_ray", p => Plain(p, "flame_ray").AddComponent<ContinuousRayRenderer>().GameObject);
        PrefabCacheAsset.Register("graphic_vfx/lightning_chain", p => Plain(p, "lightning_chain").AddComponent<ContinuousRayRenderer>().GameObject);
        foreach (var name in Effects)
            PrefabCacheAsset.Register("graphic_vfx/" + name, p => Plain(p, name).AddComponent<BackToPool>().GameObject);
    }

    static GameObject Plain(Transform? parent, string name) => new(name, parent);

    static GameObject Graphic(Transform? parent, float radius, bool shot)
    {
        var go = new GameObject("graphic", parent) { Layer = shot ? ShotLayer : UnitLayer };
        var graphic = go.AddComponent<CombatGraphic>();
        graphic.checkCollision = shot;
        graphic.ignoreFacing = shot;
        go.AddComponent<Animator>().RuntimeAnimatorController = Controller;
        var c = go.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
        return go;
    }

    /// <summary>
    /// Idle; any state to "Attack" on the trigger "Attack" (clip event "Attack" half way, end hook on
    /// leaving); any state to "Burst" on "BurstAttack": three loops, each firing the clip event
    /// "BurstAttack" early and reporting its end, then back to idle.
    /// </summary>
    public static readonly AnimatorController Controller = BuildController();

    static AnimatorController BuildController()
    {
        var c = new AnimatorController("special_unit")
            .AddParameter("MoveSpd", AnimatorParameterType.Float)
            .AddParameter("HasAmmo", AnimatorParameterType.Float)
            .AddParameter("Attacking", AnimatorParameterType.Bool);
        foreach (var t in new[] { "Attack", "BurstAttack", "EndBurst", "Stand", "Appear", "Reload" })
            c.AddParameter(t, AnimatorParameterType.Trigger);
        c.AddState("Idle", new AnimationClip("idle", 1, loop: true));
        c.AddState("Attack", new AnimationClip("attack", AttackLength).AddEvent(AttackLength / 2, CombatGraphic.TriggerEventFunction, "Attack"))
            .WithHook<SmdAttackEnded>();
        c.AddState("Burst", new AnimationClip("burst", BurstLoopLength, loop: true).AddEvent(0.02f, CombatGraphic.TriggerEventFunction, "BurstAttack"))
            .WithHook<SmbBurstAttackEnded>();
        c.DefaultState = "Idle";
        c.AddTransition(null, "Attack").When("Attack");
        c.AddTransition("Attack", "Idle").AfterExitTime(1);
        c.AddTransition(null, "Burst").When("BurstAttack");
        c.AddTransition("Burst", "Idle").AfterExitTime(3);
        return c;
    }

    /// <summary>An effect that goes back to its pool after a moment.</summary>
    public sealed class BackToPool : Component
    {
        float _age;

        protected override void OnEnable() => _age = 0;

        protected override void Update()
        {
            _age += Time.DeltaTime;
            if (_age >= 0.3f) PrefabMasterPool.Instance?.Push(GameObject);
        }
    }

    /// <summary>A troop of <paramref name="meta"/> placed before the battle; combat begins with <see cref="Begin"/>.</summary>
    public static CombatEntity Place(HeadlessBattle battle, string troop, BattleSide side, Vector2 at, int level = 1)
    {
        BraskTools.Asset.AssetCaches.TryGet<CombatEntityMeta>(troop, out var meta);
        return battle.Spawn(meta ?? throw new KeyNotFoundException(troop), new SquadData { uid = troop, lvl = level }, side, at, begin: false);
    }
}
