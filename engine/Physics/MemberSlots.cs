namespace Engine.Physics;

/// <summary>Where a body keeps its slot in the physics' body list.</summary>
internal struct BodySlot : ISlotOf<Rigidbody>
{
    public static ref int Slot(Rigidbody item) => ref item.PhysicsSlot;
}

/// <summary>Where a collider keeps its slot in the physics' collider list.</summary>
internal struct ColliderSlot : ISlotOf<Collider>
{
    public static ref int Slot(Collider item) => ref item.PhysicsSlot;
}
