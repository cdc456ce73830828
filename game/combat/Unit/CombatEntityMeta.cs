using BraskTools.Asset;

namespace Quillfen.Combat;

/// <summary>
/// A unit kind's content asset. This holds what the unit itself reads (tag, layout, the action shells its
/// main equipment is made of); equipment items and variables come with the behaviour layer.
/// </summary>
public class CombatEntityMeta : DataAsset
{
    public CombatEntityTag tag;
    public string layoutId = "layout_single_center";
    public List<CombatActionShell> shells = new();

    public virtual string LayoutId => layoutId;
    public virtual List<CombatActionShell> Shells => shells;
    /// <summary>Override-aware tag; <see cref="BodySize"/> and <see cref="IsCombatant"/> read the stored one.</summary>
    public virtual CombatEntityTag CombatTag => tag;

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
