using System.Globalization;
using BraskTools.Data;
using BraskTools.Pooling;
using Engine;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>
/// The scene component of every unit: builds its unit from a squad slot and a meta, wears its
/// equipment, and is the unit's trigger bus. Firing a trigger runs the combat action of every worn
/// shell bound to it, item by item and shell by shell.
/// </summary>
public class CombatEntityBehaviour : Component
{
    public const string MainEquipmentName = "main";

    public CombatEntity Entity = null!;
    /// <summary>The height attachment, set in the object template.</summary>
    public HeightBehaviour? heightBehaviour;
    /// <summary>Where attached graphics go; the unit's own transform when the template sets none.</summary>
    public Transform? graphicNode;
    /// <summary>Where ground attachments go; the unit's own transform when the template sets none.</summary>
    public Transform? groundNode;
    /// <summary>Owned but not worn.</summary>
    public List<CombatEquip> storedEquips = new();
    /// <summary>Worn: their shells listen to the bus.</summary>
    public List<CombatEquip> equipments = new();

    /// <summary>Raised with every trigger id fired on this unit, before its shells run.</summary>
    public readonly GameEvent<int> onCombatTrigger = new();

    public void InitDebug() { }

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
        // one string per spawn: shots are spawned all battle long
        GameObject.Name = string.Create(CultureInfo.InvariantCulture, $"{name.AsSpan(dot + 1)}_{unit.UId}");

        // a fresh behaviour's lists are empty already; only a reused one needs new ones
        if (equipments.Count > 0) equipments = new List<CombatEquip>();
        EquipItem(new CombatEquip(meta.Shells, MainEquipmentName, meta));
        // only the meta's own shells hear "Created": starting items hear their own "OnItemEquiped"
        TriggerCombatEvent(CombatTrigger.Created);
        EquipStartingItems(meta);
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
        if (relation != null && equipments.Count > 0) RunItems(id, relation);
        if (id == CombatTrigger.Destroyed && Entity != null)
        {
            Entity.CanBeDestroyed = true;
            Entity.DetachGraphic();
            GameObject.Destroy(GameObject);
        }
    }

    /// <summary>
    /// The items worn when the trigger fired, from a copy: items put on or taken off by the actions this
    /// trigger starts do not disturb the walk. The copy is a pooled array (a lone item needs none), since
    /// triggers fire on every hit.
    /// </summary>
    void RunItems(int id, CombatRelation relation)
    {
        int count = equipments.Count;
        if (count == 1)
        {
            RunShells(equipments[0], id, relation);
            return;
        }
        var items = System.Buffers.ArrayPool<CombatEquip>.Shared.Rent(count);
        try
        {
            equipments.CopyTo(items);
            for (int i = 0; i < count; i++) RunShells(items[i], id, relation);
        }
        finally
        {
            Array.Clear(items, 0, count);
            System.Buffers.ArrayPool<CombatEquip>.Shared.Return(items);
        }
    }

    /// <summary>Every shell of the item bound to the trigger makes its action, in list order.</summary>
    static void RunShells(CombatEquip item, int trigger, CombatRelation relation)
    {
        var shells = item.ActionShells;
        for (int k = 0; k < shells.Count; k++)
            if (shells[k].TriggerHash == trigger) CombatActionCreator.Create(shells[k].data, relation);
    }

    /// <summary>Puts on an item: its "OnItemEquiped" shells run, then it listens to the bus.</summary>
    public void EquipItem(CombatEquip item)
    {
        var relation = Entity?.relation;
        if (relation != null) RunShells(item, CombatTrigger.OnItemEquiped, relation);
        equipments.Add(item);
    }

    /// <summary>Puts on the first stored item of that name; nothing when there is none.</summary>
    public void EquipItem(string itemId)
    {
        for (int i = 0; i < storedEquips.Count; i++)
        {
            if (!string.Equals(storedEquips[i].name, itemId, StringComparison.Ordinal)) continue;
            var item = storedEquips[i];
            EquipItem(item);
            storedEquips.Remove(item);
            return;
        }
    }

    /// <summary>Takes off the first worn item of that name (the main one too): its "OnItemUnequiped" shells run.</summary>
    public void UnequipItem(string itemId)
    {
        for (int i = 0; i < equipments.Count; i++)
        {
            var item = equipments[i];
            if (!string.Equals(item.name, itemId, StringComparison.Ordinal)) continue;
            var relation = Entity?.relation;
            if (relation != null) RunShells(item, CombatTrigger.OnItemUnequiped, relation);
            storedEquips.Add(item);
            equipments.Remove(item);
            return;
        }
    }

    /// <summary>Auto-equipped items are put on; the others are kept for an action to equip.</summary>
    public void EquipStartingItems(CombatEntityMeta meta)
    {
        if (storedEquips.Count > 0) storedEquips = new List<CombatEquip>();
        var items = meta.GetEquipments();
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].autoEquip) EquipItem(items[i]);
            else storedEquips.Add(items[i]);
        }
    }
}
