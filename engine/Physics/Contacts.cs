using System.Numerics;

namespace Engine.Physics;

/// <summary>Implemented by a component to hear when another collider starts overlapping a trigger of its object (or the other way round).</summary>
public interface ITriggerEnterHandler
{
    void OnTriggerEnter(Collider other);
}

/// <summary>Implemented by a component to hear when such an overlap ends (the other may be disabled or destroyed by then).</summary>
public interface ITriggerExitHandler
{
    void OnTriggerExit(Collider other);
}

/// <summary>Implemented by a component to hear when one of its object's solid colliders first touches another.</summary>
public interface ICollisionEnterHandler
{
    void OnCollisionEnter(Collision collision);
}

/// <summary>A solid contact as one side sees it.</summary>
public readonly struct Collision
{
    public Collision(Collider collider, Collider otherCollider, Vector2 normal, Vector2 relativeVelocity)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>This side's collider.</summary>
    public Collider Collider { get; }
    public Collider OtherCollider { get; }
    public Rigidbody? OtherRigidbody => OtherCollider.AttachedRigidbody;
    /// <summary>Unit vector from the other collider toward this one: the way this side is pushed.</summary>
    public Vector2 Normal { get; }
    /// <summary>The other body's velocity minus this one's when the contact began.</summary>
    public Vector2 RelativeVelocity { get; }
}

/// <summary>One ray-cast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector2 Point, Vector2 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
}
