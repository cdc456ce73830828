using BraskTools.Pooling;
using Engine;
using Engine.Physics;
using Quillfen.Combat;
using Quillfen.Combat.FX;

namespace Quillfen.Tests.Combat.Specials;

/// <summary>
/// The scene content a headless battle of the special troops needs beyond the unit graphic templates of
/// the animators, standing in for what the battlefield builds for the real scene: the shot graphic
/// (a trigger collider that reports contacts), the trigger colliders the spawner gives units placed before
/// the battle, health bars, beam objects and short-lived effects. Shared by the tests and the benchmarks.
/// </summary>
public static class SpecialsScene
{
    /// <summary>Unit graphics touch only shots, so a crowd of troops makes no contact pairs among itself.</summary>
    public const int UnitLayer = 8;
    public const int ShotLayer = 9;

    static readonly string[] Effects = { "smoke_puff", "hit_spark", "dust_trail" };
    static bool _registered;

    /// <summary>Registers the templates once per process and keeps unit and shot contacts apart in this battle.</summary>
    public static void Install(HeadlessBattle battle)
    {
        Register();
        var physics = PhysicsWorld.For(battle.World);
        physics.IgnoreLayerCollision(UnitLayer, UnitLayer);
        physics.IgnoreLayerCollision(ShotLayer, ShotLayer);
    }

    /// <summary>Registers the templates once per process (a test may then replace some of them).</summary>
    public static void Register()
    {
        if (_registered) return;
        _registered = true;
        CombatContentTypes.Register();
        AttackStateHooks.Register();
        UnitGraphicTemplates.Register();
        PrefabCacheAsset.Register("graphic_unit/shot", Shot);
        PrefabCacheAsset.Register("graphic_ui/health_bar", p => Plain(p, "health_bar").AddComponent<HealthDisplayBar>().GameObject);
        PrefabCacheAsset.Register("graphic_vfx/flame_ray", p => Plain(p, "flame_ray").AddComponent<ContinuousRayRenderer>().GameObject);
        PrefabCacheAsset.Register("graphic_vfx/lightning_chain", p => Plain(p, "lightning_chain").AddComponent<ContinuousRayRenderer>().GameObject);
        foreach (var name in Effects)
            PrefabCacheAsset.Register("graphic_vfx/" + name, p => Plain(p, name).AddComponent<BackToPool>().GameObject);
    }

    static GameObject Plain(Transform? parent, string name) => new(name, parent);

    static GameObject Shot(Transform? parent)
    {
        var go = new GameObject("shot", parent) { Layer = ShotLayer };
        var graphic = go.AddComponent<CombatGraphic>();
        graphic.checkCollision = true;
        graphic.ignoreFacing = true;
        AddTrigger(go, 0.12f);
        return go;
    }

    static void AddTrigger(GameObject go, float radius)
    {
        var c = go.AddComponent<CircleCollider>();
        c.Radius = radius;
        c.IsTrigger = true;
    }

    /// <summary>What the spawner does for units placed before the battle: a trigger collider on each main graphic.</summary>
    public static void GiveColliders(IEnumerable<CombatEntity> units)
    {
        foreach (var unit in units)
        {
            var graphic = unit.MainGraphic;
            if (graphic == null || graphic.GetComponent<Collider>() != null) continue;
            graphic.GameObject.Layer = UnitLayer;
            AddTrigger(graphic.GameObject, 0.3f);
        }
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
}
