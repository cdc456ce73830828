using Engine;

namespace Quillfen.Combat;

/// <summary>
/// The component of pooled effect objects, as far as the combat actions call it: sorting by the owner's
/// graphic and attaching to a unit. Lifetimes and playback come with the battle effects.
/// </summary>
public class VfxBehaviour : Component
{
    public bool effectByParentOrder;
    public int sortingOrder;
    public CombatEntity? Entity { get; private set; }

    public virtual void SetSortingOrder(int order) => sortingOrder = order;

    public virtual void OnAttachToEntity(CombatEntity entity) => Entity = entity;
}
