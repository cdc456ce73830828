using BraskTools.Asset;

namespace Quillfen.Combat;

/// <summary>
/// A unit kind's content asset: its kind flags, formation layout, the action shells of its main
/// equipment, the equipment it starts with and the named variables its actions read.
/// </summary>
public class CombatEntityMeta : DataAsset
{
    public CombatEntityTag tag;
    public string layoutId = "layout_single_center";
    public List<CombatActionShell> shells = new();
    public List<CombatEquipData> items = new();
    public List<StatVariableData> variables = new();

    public virtual List<StatVariableData> Variables => variables;
    public virtual string LayoutId => layoutId;
    public virtual List<CombatActionShell> Shells => shells;
    /// <summary>Override-aware tag; <see cref="BodySize"/> and <see cref="IsCombatant"/> read the stored one.</summary>
    public virtual CombatEntityTag CombatTag => tag;
    public virtual List<CombatEquipData> Items => items;

    /// <summary>One equip per item, in order, built for this meta.</summary>
    public virtual List<CombatEquip> GetEquipments()
    {
        var source = Items;
        var list = new List<CombatEquip>(source.Count);
        for (int i = 0; i < source.Count; i++) list.Add(new CombatEquip(source[i], this));
        return list;
    }

    public BodySize BodySize
    {
        get
        {
            if ((tag & CombatEntityTag.MediumSize) != 0) return BodySize.Medium;
            if ((tag & CombatEntityTag.LargeSize) != 0) return BodySize.Large;
            if ((tag & CombatEntityTag.HugeSize) != 0) return BodySize.Huge;
            if ((tag & CombatEntityTag.Projectile) != 0) return BodySize.None;
            return BodySize.Small;
        }
    }

    public bool IsCombatant => tag.IsCombatant();
}

/// <summary>Which parts an override meta takes from itself instead of its parent.</summary>
[Flags]
public enum OverrideFlag
{
    None = 0,
    Action = 1,
    Variables = 2,
    LayoutOrder = 4,
    CombatTag = 8,
}

/// <summary>
/// A variant of another meta that replaces the parts its flags name. The parent is named in content by
/// "parentId" and found in the registry on first use, so files may load in any order.
/// </summary>
public class CombatEntityOverrideMeta : CombatEntityMeta
{
    public string parentId = "";
    public OverrideFlag overrideFlag;

    CombatEntityMeta? _parent;
    bool _parentLooked;

    public CombatEntityMeta? parent
    {
        get
        {
            if (_parent == null && !_parentLooked)
            {
                _parentLooked = true;
                if (AssetCaches.TryGet<CombatEntityMeta>(parentId, out var found) && found != this) _parent = found;
            }
            return _parent;
        }
        set
        {
            _parent = value;
            _parentLooked = true;
        }
    }

    bool Own(OverrideFlag flag) => (overrideFlag & flag) != 0 || parent == null;

    public override string LayoutId => Own(OverrideFlag.LayoutOrder) ? layoutId : parent!.LayoutId;
    public override CombatEntityTag CombatTag => Own(OverrideFlag.CombatTag) ? tag : parent!.CombatTag;
    public override List<StatVariableData> Variables => Own(OverrideFlag.Variables) ? variables : parent!.Variables;
    public override List<CombatActionShell> Shells => Own(OverrideFlag.Action) ? shells : parent!.Shells;
    public override List<CombatEquipData> Items => Own(OverrideFlag.Action) ? items : parent!.Items;
}
