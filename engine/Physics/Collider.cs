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
        set { _offset = value; Gathered = false; }
    }

    // PERF: what the last step gathered for a child of its body, kept while nothing it came from changed, so
    // the next step reads neither this node nor its object nor the body: the body and its member slot, the
    // local position, the shape (its centre set per step) and the layer
    internal bool Gathered;
    internal Rigidbody? GatheredBody;
    internal int GatheredBodySlot;
    internal Vector3 GatheredLocal;
    internal Shape GatheredShape;
    internal int GatheredLayer;

    public bool IsTrigger { get; set; }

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
        NodeChanged();
    }

    void ITransformWatcher.NodeChanged() => NodeChanged();

    void NodeChanged()
    {
        _bodyKnown = false;
        Gathered = false;
    }

    /// <summary>Shape values changed: the gathered shape is stale.</summary>
    protected void ShapeChanged() => Gathered = false;

    internal Rigidbody? ResolveBody()
    {
        // PERF: a body on the collider's own object cannot change under it; one on the parent stays the
        // nearest until this node is reparented or its object's components change (the watch reports both);
        // anything else is looked up
        if (_body is { IsDestroyed: false } b && (_bodyKnown || b.GameObject == GameObject)) return b;
        _body = GameObject.GetComponentInParent<Rigidbody>();
        _bodyKnown = _watching && _body != null && CachedTransform.Parent == _body.CachedTransform;
        return _body;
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

    /// <summary>
    /// <see cref="WorldShape"/> for a collider whose object is a direct child of its body's object, when the
    /// body's world matrix is the identity with <paramref name="bodyPosition"/> as translation: the child's
    /// world matrix then has its own local axes and its local position plus the body's, the same floats the
    /// matrices give (an axis's zero may differ in sign). False where that does not hold.
    /// </summary>
    internal bool ChildShape(Transform bodyTransform, Vector2 bodyPosition, out Shape shape)
    {
        // PERF: no matrix walk and no look at the parent; the axes are kept while the child keeps its turn and scale
        shape = default;
        var t = CachedTransform;
        if (t.Parent != bodyTransform || Offset != Vector2.Zero) return false;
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
        GatheredLocal = l;
        // + 0 turns a negative zero positive, as the matrices' sums do
        shape = BuildShape(new Vector2(l.X + bodyPosition.X + 0f, l.Y + bodyPosition.Y + 0f), _unitX, _unitY);
        return true;
    }

    /// <summary>
    /// <see cref="ChildShape"/> again from what it kept (<see cref="GatheredShape"/> and <see cref="GatheredLocal"/>),
    /// for a body at <paramref name="bodyPosition"/>: the same floats, the centre being the only part that moves.
    /// </summary>
    internal Shape GatheredShapeAt(Vector2 bodyPosition)
    {
        var s = GatheredShape;
        var l = GatheredLocal;
        s.Center = new Vector2(l.X + bodyPosition.X + 0f, l.Y + bodyPosition.Y + 0f);
        return s;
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
