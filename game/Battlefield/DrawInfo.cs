using System.Numerics;
using BraskEntity;
using BraskTools;
using Quillfen.Combat;

namespace Quillfen;

/// <summary>A unit's ground shadow: no scene object, just a record the sprite drawer draws.</summary>
public class DrawInfo : Entity
{
    public Vector2 position;
    public Vector2 scale;
    /// <summary>Rotation about the view axis, in degrees.</summary>
    public float angle;
    public int layer;
    public bool hidden;
    /// <summary>0: the first sprite; anything else: the second.</summary>
    public int spriteIndex;
    public CombatEntity? selfEntity;

    public bool Hidden
    {
        get
        {
            if (hidden) return true;
            var b = selfEntity?.behaviour;
            // PERF: a unit component that is active and enabled has a live, active object; only the rare
            // other case reads the object, which the draw would otherwise fetch for every record
            if (b is { IsActiveAndEnabled: true }) return false;
            return b == null || b.IsDestroyed || b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy;
        }
    }

    public override void OnCreated()
    {
        base.OnCreated();
        scale = Vector2.Zero;
        angle = 0;
        layer = 0;
    }

    public override void OnUpdated()
    {
        if (!CombatEntity.IsAlive(selfEntity) || selfEntity!.MainGraphic == null) CanBeDestroyed = true;
    }
}

/// <summary>The registry of draw records; after its tick it hands every record to the sprite drawer.</summary>
public sealed class DrawInfoManager : BattleRegistry<DrawInfo>
{
    SpriteDrawer? _drawer;

    public DrawInfoManager() : base(50000) { }

    // PERF: a record's tick reads its unit; asked for a few records ahead
    protected override bool PrefetchesParts => true;

    protected override void PrefetchParts(DrawInfo info) => Engine.CacheHint.Prefetch(info.selfEntity);

    public static DrawInfoManager Instance => SingletonUtils.Get<DrawInfoManager>();

    public override void Update()
    {
        base.Update();
        if (_drawer != null && !_drawer.IsDestroyed) _drawer.Draw(_entitiesMap.Values);
        else _drawer = SpriteDrawer.Instance; // drawing starts the step after the drawer is found
    }
}
