using BraskTools.Data;
using BraskTools.Pooling;
using Engine;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>
/// The scene component of every unit: builds its unit and is the unit's trigger bus. Firing a trigger
/// runs the combat action of every shell of the main equipment bound to it; equipment items beyond the
/// meta's own shells come with the behaviour layer.
/// </summary>
public class CombatEntityBehaviour : Component
{
    public const string MainEquipmentName = "main";

    public CombatEntity Entity = null!;
    /// <summary>The height attachment, set in the object template.</summary>
    public HeightBehaviour? heightBehaviour;
    /// <summary>The main equipment's shells, cloned from the meta so resolution never writes content.</summary>
    protected readonly List<CombatActionShell> mainShells = new();

    /// <summary>Raised with every trigger id fired on this unit, before its shells run.</summary>
    public readonly GameEvent<int> onCombatTrigger = new();

    /// <summary>Builds the unit from a squad slot and a meta; the spawner's one call.</summary>
    public virtual void SetData(SquadData slot, CombatEntityMeta meta, BattleSide side, CombatRelation? ownerRelation)
    {
        var unit = new CombatEntity(this, ownerRelation, side, meta, slot.runeStatEffects, slot.flag);
        unit.level.Value = slot.FinalLevel;
        unit.Body2D = GetComponent<Rigidbody>();
        if (heightBehaviour != null) heightBehaviour.OnAttachedToEntity(unit);
        else Log.Info("heightBehaviour null, id = " + slot.uid);

        string name = meta.Name;
        int dot = name.LastIndexOf('.');
        GameObject.Name = (dot >= 0 ? name[(dot + 1)..] : name) + "_" + unit.UId.ToString(System.Globalization.CultureInfo.InvariantCulture);

        mainShells.Clear();
        foreach (var shell in meta.Shells) mainShells.Add(shell.Clone());
        TriggerCombatEvent(CombatTrigger.Created);
        unit.SpawnShadow();
        if (BattleDefine.DebugBody) AttachBodyMarker(meta.BodySize);
        unit.CheckAmmo();
    }

    public const string DebugBodyTemplate = "graphic_vfx/debug_body";

    void AttachBodyMarker(BodySize size)
    {
        var marker = PrefabMasterPool.Instance?.Pull(DebugBodyTemplate);
        if (marker == null) return;
        marker.Transform.SetParent(Transform, false);
        marker.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        var range = TroopProperties.GetBodyRange(size);
        marker.Transform.LocalScale = new System.Numerics.Vector3(2 * range.X, 2 * range.Y, 0);
    }

    /// <summary>Fires a trigger on this unit. "Destroyed" also flags the unit and removes its scene object.</summary>
    public virtual void TriggerCombatEvent(int id)
    {
        onCombatTrigger.Invoke(id);
        var relation = Entity?.relation;
        if (relation != null)
        {
            // a copy: actions this trigger starts must not disturb the walk
            var shells = mainShells.ToArray();
            foreach (var shell in shells)
            {
                var trigger = shell.CombatTrigger;
                if (trigger != null && shell.TriggerHash == id) CombatActionCreator.Create(shell.data, relation);
            }
        }
        if (id == CombatTrigger.Destroyed && Entity != null)
        {
            Entity.CanBeDestroyed = true;
            Entity.DetachGraphic();
            GameObject.Destroy(GameObject);
        }
    }
}
