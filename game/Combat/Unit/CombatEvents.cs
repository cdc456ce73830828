using BraskTools.Data;
using Engine.Physics;

namespace Quillfen.Combat;

/// <summary>Carries one hit; every hit reaches a unit through its own one.</summary>
public sealed class DamageEvent : GameEvent<DamageInfo> { }

/// <summary>Carries a uid.</summary>
public sealed class EntityEvent : GameEvent<int> { }

/// <summary>Carries the other collider.</summary>
public sealed class CollisionEvent : GameEvent<Collider> { }

/// <summary>Raised true when a status (the stun) starts and false when it ends.</summary>
public sealed class StatusChangedEvent : GameEvent<bool> { }

/// <summary>Event without arguments.</summary>
public sealed class SimpleEvent : GameEventBase<Action>
{
    public void Invoke()
    {
        var list = Listeners;
        for (int i = 0; i < list.Length; i++) list[i]();
    }
}
