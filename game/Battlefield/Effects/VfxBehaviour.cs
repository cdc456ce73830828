using BraskTools.Pooling;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// The common component of pooled effect objects: the effect lives under the battlefield, is scaled to
/// the unit it is attached to, can take its owner's sorting order, and goes back to the pool once its
/// <see cref="lifeTime"/> has passed. Creation runs once per copy; the timer restarts at every reuse.
/// </summary>
public class VfxBehaviour : Component
{
    /// <summary>The effect takes its owner's sorting order when placed in the world.</summary>
    public bool effectByParentOrder;
    /// <summary>Seconds before the effect returns to the pool; 0 or below keeps it until something else removes it.</summary>
    public float lifeTime;
    public float _lifeTimeTimer;
    /// <summary>The order last given by <see cref="SetSortingOrder"/>.</summary>
    public int sortingOrder;
    public CombatEntity? Entity { get; private set; }

    protected override void Awake()
    {
        // outside a battle scene there is no battlefield: the effect stays where it was made
        if (Battle.Instance is { battleField: { } field } && !field.GameObject.IsDestroyed)
            Transform.SetParent(field, true);
    }

    protected override void OnEnable() => _lifeTimeTimer = 0;

    protected override void Update()
    {
        if (lifeTime <= 0) return;
        _lifeTimeTimer += GameObject.World.Clock.DeltaTime;
        if (lifeTime > _lifeTimeTimer) return;
        _lifeTimeTimer = -1;
        if (PrefabMasterPool.Instance is { } pool) pool.Push(GameObject);
        else GameObject.SetActive(false);
    }

    /// <summary>The sorting group on the effect's object gets the order.</summary>
    public virtual void SetSortingOrder(int order)
    {
        sortingOrder = order;
        if (GetComponent<SortingGroup>() is { } group) group.SortingOrder = order;
    }

    /// <summary>Scales the effect by the unit's body size (depth keeps 1, so the effect's space stays invertible).</summary>
    public virtual void OnAttachToEntity(CombatEntity entity)
    {
        Entity = entity;
        var s = TroopProperties.GetScale(entity.Meta.BodySize);
        Transform.LocalScale = new System.Numerics.Vector3(s.X, s.Y, 1);
    }
}
