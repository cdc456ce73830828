using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A 2D shape on a scene object. It belongs to the nearest <see cref="Rigidbody"/> on its object or
/// above it; without one it is static. Its layer is its object's layer. A trigger reports overlaps but
/// pushes nothing.
/// </summary>
public abstract class Collider : Component, ITransformWatcher
{
    Rigidbody? _body;
    // the body found on the parent is still the nearest: cleared by any change of this node the watch reports
    bool _bodyKnown;
    bool _watching;
    internal bool IsWatching => _watching;
    internal PhysicsWorld? Physics;
    /// <summary>Index in the physics' collider list, -1 when not registered.</summary>
    internal int PhysicsSlot = -1;
    /// <summary>Registration number: orders contacts and ties the same way every run.</summary>
    internal long Serial;
    /// <summary>The layer the physics counts it under while registered.</summary>
    internal int CountedLayer;
    Transform? _transform;
    /// <summary>Its object's transform, held here: a component never changes object, and the step skips a hop per collider.</summary>
    internal Transform CachedTransform => _transform ??= Transform;
    // the components of its object and of its body's object that contact events go to
    internal PhysicsWorld.Receivers? OwnReceivers, BodyReceivers;

    Vector2 _offset;

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { _offset = value; Forget(); }
    }

    bool _isTrigger;

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            Forget();
        }
    }

    /// <summary>What the physics keeps of this collider between steps is stale: the next step reads it again.</summary>
    void Forget()
    {
        if (PhysicsSlot >= 0) Physics!.Forget(this);
    }

    public int Layer => GameObject.Layer;

    public Rigidbody? AttachedRigidbody => ResolveBody();

    /// <summary>World bounding box of the shape as the transforms stand now.</summary>
    public Rect Bounds
    {
        get
        {
            WorldShape().Bounds(out var min, out var max);
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>True when the world point lies in the shape (edges count).</summary>
    public bool OverlapPoint(Vector2 point) => Geometry.ContainsPoint(WorldShape(), point);

    protected override void OnEnable()
    {
        Physics = PhysicsWorld.For(GameObject.World);
        Physics.Add(this);
        CachedTransform.Watch(this);
        _watching = true;
        NodeChanged();
    }

    protected override void OnDisable()
    {
        Physics?.Remove(this);
        if (_watching) CachedTransform.Unwatch(this);
        _watching = false;
        UnwatchBetween();
        NodeChanged();
    }

    void ITransformWatcher.NodeChanged() => NodeChanged();

    void NodeChanged()
    {
        _bodyKnown = false;
        if (PhysicsSlot < 0) return;
        Physics!.Forget(this);
        Physics.Relayer(this);
    }

    /// <summary>Shape values changed: the gathered shape is stale.</summary>
    protected void ShapeChanged() => Forget();

    internal Rigidbody? ResolveBody()
    {
        // PERF: a body on the collider's own object cannot change under it; one on the parent, or above
        // watched nodes between, stays the nearest until one of those nodes is reparented or its object's
        // components change (the watches report both); anything else is looked up
        if (_body is { IsDestroyed: false } b && (_bodyKnown || b.GameObject == GameObject)) return b;
        _body = GameObject.GetComponentInParent<Rigidbody>();
        _bodyKnown = _watching && _body != null && WatchesPathTo(_body.CachedTransform);
        return _body;
    }

    /// <summary>Every node from this one's parent up to <paramref name="top"/> is watched, so a change on the way up is heard.</summary>
    bool WatchesPathTo(Transform top)
    {
        var p = CachedTransform.Parent;
        for (int i = 0; i < _watchedCount && p != top; i++, p = p.Parent)
            if (!ReferenceEquals(_watchedBetween![i], p)) return false;
        return p == top;
    }

    /// <summary>Enabled, active, and its body (if any) simulated: it takes part in steps and queries.</summary>
    internal bool IsLive(out Rigidbody? body)
    {
        body = null;
        if (!IsActiveAndEnabled) return false;
        body = ResolveBody();
        return body is null || body.IsSimulating;
    }

    internal Shape WorldShape()
    {
        var t = CachedTransform;
        var euler = t.LocalEulerAngles;
        if (t.Parent is null && euler == Vector3.Zero)
        {
            // PERF: an unrotated root needs no matrix
            var p = t.LocalPosition;
            var s = t.LocalScale;
            return BuildShape(new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y), new Vector2(s.X, 0), new Vector2(0, s.Y));
        }
        var m = t.LocalToWorld;
        var c = Vector3.Transform(new Vector3(Offset, 0), m);
        var ux = Vector3.TransformNormal(Vector3.UnitX, m);
        var uy = Vector3.TransformNormal(Vector3.UnitY, m);
        return BuildShape(new Vector2(c.X, c.Y), new Vector2(ux.X, ux.Y), new Vector2(uy.X, uy.Y));
    }

    // the world images of the local unit axes for the transform's turn and scale below
    Vector3 _axesEuler, _axesScale;
    Vector2 _unitX, _unitY;
    bool _axesKnown;

    /// <summary>Most plain nodes between a collider's object and its body's that the step walks instead of the matrices.</summary>
    internal const int MaxBetween = 4;
    // the plain nodes between this node and its body's (nearest first), as the last ChildShape found them;
    // while a kept shape leans on them they are watched like this node
    Transform[]? _between;
    int _betweenCount;
    Transform[]? _watchedBetween;
    int _watchedCount;

    /// <summary>
    /// <see cref="WorldShape"/> for a collider below its body's object, when the body's world matrix is the
    /// identity with <paramref name="bodyPosition"/> as translation and every node between them only moves
    /// (no turn, a scale of one): each of those world matrices is then a bare translation, its local
    /// position plus the one above, and the collider's has its own local axes and its local position plus
    /// its parent's, the same floats the matrices give (an axis's zero may differ in sign). False where
    /// that does not hold.
    /// </summary>
    internal bool ChildShape(Transform bodyTransform, Vector2 bodyPosition, out Shape shape)
    {
        var path = new KeptShape();
        return ChildShape(bodyTransform, bodyPosition, ref path, out shape);
    }

    /// <summary><see cref="ChildShape(Transform, Vector2, out Shape)"/>, leaving the local positions it summed in <paramref name="path"/>.</summary>
    internal bool ChildShape(Transform bodyTransform, Vector2 bodyPosition, ref KeptShape path, out Shape shape)
    {
        // PERF: no matrix walk and no look at the body; the axes are kept while the collider keeps its turn and scale
        shape = default;
        var t = CachedTransform;
        if (Offset != Vector2.Zero) return false;
        int n = 0;
        for (var p = t.Parent; p != bodyTransform; p = p.Parent)
        {
            if (p is null || n == MaxBetween) return false;
            var pl = p.LocalPosition;
            if (p.LocalEulerAngles != Vector3.Zero || p.LocalScale != Vector3.One ||
                !float.IsFinite(pl.X) || !float.IsFinite(pl.Y) || !float.IsFinite(pl.Z)) return false;
            (_between ??= new Transform[MaxBetween])[n] = p;
            path.Between[n] = new Vector2(pl.X, pl.Y);
            n++;
        }
        var l = t.LocalPosition;
        if (!float.IsFinite(l.X) || !float.IsFinite(l.Y) || !float.IsFinite(l.Z)) return false;
        var euler = t.LocalEulerAngles;
        var scale = t.LocalScale;
        if (!_axesKnown || euler != _axesEuler || scale != _axesScale)
        {
            // the first product of the transform's own local matrix: its rows are the axes
            var m = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Transform.EulerToQuaternion(euler));
            _unitX = new Vector2(m.M11, m.M12);
            _unitY = new Vector2(m.M21, m.M22);
            _axesEuler = euler;
            _axesScale = scale;
            // non-finite axes would meet NaN in the full product (0 times infinity); leave those to it
            _axesKnown = float.IsFinite(m.M11) && float.IsFinite(m.M12) && float.IsFinite(m.M13) &&
                         float.IsFinite(m.M21) && float.IsFinite(m.M22) && float.IsFinite(m.M23) &&
                         float.IsFinite(m.M31) && float.IsFinite(m.M32) && float.IsFinite(m.M33);
            if (!_axesKnown) return false;
        }
        _betweenCount = n;
        path.BetweenCount = n;
        path.Local = new Vector2(l.X, l.Y);
        shape = BuildShape(path.CentreAt(bodyPosition), _unitX, _unitY);
        return true;
    }

    /// <summary>The step keeps the shape ChildShape gave: from now on a change of a node between drops it, as one of this node does.</summary>
    internal void WatchBetween()
    {
        if (_watchedCount == _betweenCount)
        {
            bool same = true;
            for (int i = 0; i < _betweenCount && same; i++) same = ReferenceEquals(_watchedBetween![i], _between![i]);
            if (same) return;
        }
        UnwatchBetween();
        if (_betweenCount == 0) return;
        _watchedBetween ??= new Transform[MaxBetween];
        for (int i = 0; i < _betweenCount; i++)
        {
            _watchedBetween[i] = _between![i];
            _between[i].Watch(this);
        }
        _watchedCount = _betweenCount;
    }

    void UnwatchBetween()
    {
        if (_watchedCount > 0) _bodyKnown = false; // it may have leant on those watches
        for (int i = 0; i < _watchedCount; i++)
        {
            _watchedBetween![i].Unwatch(this);
            _watchedBetween[i] = null!;
        }
        _watchedCount = 0;
    }

    /// <summary>The shape around <paramref name="center"/>, given the world images of the local unit axes.</summary>
    internal abstract Shape BuildShape(Vector2 center, Vector2 unitX, Vector2 unitY);

    protected static float NonNegative(float v) => float.IsFinite(v) && v > 0 ? v : 0;
}

public sealed class CircleCollider : Collider
{
    float _radius = 0.5f;

    /// <summary>Radius in local units; the object's larger scale axis scales it.</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = NonNegative(value); ShapeChanged(); }
    }

    internal override Shape BuildShape(Vector2 center, Vector2 unitX, Vector2 unitY) =>
        Shape.Circle(center, _radius * MathF.Max(unitX.Length(), unitY.Length()));
}

public sealed class BoxCollider : Collider
{
    Vector2 _size = Vector2.One;

    /// <summary>Width and height in local units; the box turns and scales with its object.</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = new Vector2(NonNegative(value.X), NonNegative(value.Y)); ShapeChanged(); }
    }

    internal override Shape BuildShape(Vector2 center, Vector2 unitX, Vector2 unitY)
    {
        float lx = unitX.Length(), ly = unitY.Length();
        var ax = lx > 0 ? unitX / lx : Vector2.UnitX;
        var ay = ly > 0 ? unitY / ly : new Vector2(-ax.Y, ax.X);
        return Shape.Box(center, ax, ay, new Vector2(_size.X * 0.5f * lx, _size.Y * 0.5f * ly));
    }
}

/// <summary>
/// What the step gathered for a collider below its body's object (<see cref="Collider.ChildShape(Transform, Vector2, ref KeptShape, out Shape)"/>),
/// kept by the physics while nothing it came from changes: the body and its member slot, the local x and y
/// of the collider's node and of the nodes between, the shape (its centre set per step), the layer, the
/// trigger flag and the registration number.
/// </summary>
internal struct KeptShape
{
    public Rigidbody? Body;
    public int BodySlot;
    public Shape Shape;
    public Vector2 Local;
    public BetweenLocals Between;
    public int BetweenCount;
    public int Layer;
    public bool Trigger;
    public long Serial;

    /// <summary>
    /// The collider's world centre for its body at <paramref name="bodyPosition"/>, summed down the nodes
    /// between as the matrices sum it; the shape's only part that moves with the body.
    /// </summary>
    public readonly Vector2 CentreAt(Vector2 bodyPosition)
    {
        var p = bodyPosition;
        // + 0 turns a negative zero positive, as the matrices' sums do
        for (int i = BetweenCount - 1; i >= 0; i--)
        {
            var b = Between[i];
            p = new Vector2(b.X + p.X + 0f, b.Y + p.Y + 0f);
        }
        return new Vector2(Local.X + p.X + 0f, Local.Y + p.Y + 0f);
    }

    [System.Runtime.CompilerServices.InlineArray(Collider.MaxBetween)]
    public struct BetweenLocals
    {
        Vector2 _first;
    }
}
