using System.Numerics;

namespace Engine.Physics;

public enum BodyType
{
    /// <summary>Moved by its velocity and pushed out of what it overlaps, in proportion to mass.</summary>
    Dynamic,
    /// <summary>Moved only by its velocity; pushes dynamic bodies but is never pushed.</summary>
    Kinematic,
}

/// <summary>Axes the solver may not move; values match the content's constraint numbers (7 freezes all).</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezePosition = FreezePositionX | FreezePositionY,
    /// <summary>Kept for content: bodies never rotate here, so this changes nothing.</summary>
    FreezeRotation = 4,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A 2D body on its scene object. Its position is the object's world x and y; colliders on the object or
/// its children (down to the next body) move with it. There is no gravity: velocity changes only by
/// drag, contacts and game code.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Masses below this are raised to it, so every dynamic body has a finite inverse mass.</summary>
    public const float MinMass = 0.0001f;

    float _mass = 1f;
    float _drag;
    internal PhysicsWorld? Physics;
    /// <summary>Index in the physics' body list, -1 when not registered.</summary>
    internal int PhysicsSlot = -1;
    /// <summary>Registration number: orders contacts and ties the same way every run.</summary>
    internal long Serial;
    internal int Slot => PhysicsSlot;
    internal int StepIndex = -1;  // index in the current step's arrays, -1 when not simulated
    Transform? _transform;
    /// <summary>Its object's transform, held here: a component never changes object, and the step skips a hop per body.</summary>
    internal Transform CachedTransform => _transform ??= Transform;

    public BodyType BodyType { get; set; } = BodyType.Dynamic;

    public bool IsKinematic
    {
        get => BodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    /// <summary>Off: the body and its colliders take no part in steps, contacts or queries.</summary>
    public bool Simulated { get; set; } = true;

    public Vector2 Velocity { get; set; }

    public float Mass
    {
        get => _mass;
        set => _mass = float.IsNaN(value) || value < MinMass ? MinMass : value;
    }

    /// <summary>Linear drag per second; 0 keeps the velocity.</summary>
    public float Drag
    {
        get => _drag;
        set => _drag = float.IsNaN(value) || value < 0 ? 0 : value;
    }

    public BodyConstraints Constraints { get; set; }

    public bool FreezeX => (Constraints & BodyConstraints.FreezePositionX) != 0;
    public bool FreezeY => (Constraints & BodyConstraints.FreezePositionY) != 0;

    /// <summary>World x and y of the body's object; setting it moves the object (its z stays).</summary>
    public Vector2 Position
    {
        get => ReadPosition(CachedTransform);
        set => WritePosition(CachedTransform, value);
    }

    internal bool IsSimulating => Simulated && IsActiveAndEnabled;

    protected override void OnEnable()
    {
        Physics = PhysicsWorld.For(GameObject.World);
        Physics.Add(this);
        CachedTransform.Bodies++;
    }

    protected override void OnDisable()
    {
        Physics?.Remove(this);
        StepIndex = -1;
        CachedTransform.Bodies--;
    }

    // PERF: a root's world position is its local position, so the common case reads no matrix
    internal static Vector2 ReadPosition(Transform t)
    {
        var p = t.Parent is null ? t.LocalPosition : t.Position;
        return new Vector2(p.X, p.Y);
    }

    internal static void WritePosition(Transform t, Vector2 p)
    {
        if (t.Parent is null)
        {
            var l = t.LocalPosition;
            if (l.X != p.X || l.Y != p.Y) t.LocalPosition = new Vector3(p.X, p.Y, l.Z);
        }
        else
        {
            var w = t.Position;
            if (w.X != p.X || w.Y != p.Y) t.Position = new Vector3(p.X, p.Y, w.Z);
        }
    }
}
