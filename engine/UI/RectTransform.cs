using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A UI rectangle placed in its parent's rectangle by anchors, pivot, anchored position and size delta.
/// UI space is y-up: the root canvas maps it to screen pixels with the origin bottom-left, so the
/// object's <see cref="Transform"/> world position is in those pixels. The local position stays the
/// truth (motion code moves UI objects through the transform); when the parent's rectangle changes, the
/// local position shifts so the anchored position is kept.
/// </summary>
public sealed class RectTransform : Component
{
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f), _sizeDelta = new(100, 100);
    Vector2 _anchorRef;          // where the pivot sits, in the parent's space, for a zero anchored position
    bool _placed;
    GameObject? _parentObject;
    RectTransform? _parentRect;
    Rect _walkRect;
    Vector2 _walkSize;
    int _walkStamp;

    /// <summary>On the last full walk every descendant lay inside this rectangle, so a walk may skip the subtree when the rectangle is out of view.</summary>
    internal bool SubtreeInside;
    /// <summary>
    /// How far the subtree's rectangles reached past this one's on the last full walk (world units, low
    /// and high corners, never negative), when known: a hit test skips the subtree when the point lies
    /// outside this rectangle grown by them.
    /// </summary>
    internal Vector2 OverhangMin, OverhangMax;
    internal bool OverhangKnown;
    /// <summary>The layout pass that last rebuilt this rectangle's subtree.</summary>
    internal int RebuiltPass;
    readonly UiNode _node = new();

    internal UiNode Node
    {
        get
        {
            var node = _node;
            if (node.Stale) node.Refresh(GameObject);
            return node;
        }
    }

    protected override void OnDestroy() => _node.Detach();

    protected override void OnEnable()
    {
        LayoutStamp.Touch(this);
        ForgetOverhangAbove();
    }

    /// <summary>A rectangle switched on or moved to another parent may reach past what its ancestors last held.</summary>
    internal void ForgetOverhangAbove()
    {
        for (var p = Transform.Parent; p != null; p = p.Parent)
            if (UiSystem.RectOf(p.GameObject) is { } prt) prt.OverhangKnown = false;
    }
    protected override void OnDisable() => LayoutStamp.Touch(this);

    public Vector2 AnchorMin { get => _anchorMin; set => Reanchor(value, _anchorMax, _pivot); }
    public Vector2 AnchorMax { get => _anchorMax; set => Reanchor(_anchorMin, value, _pivot); }
    public Vector2 Pivot { get => _pivot; set => Reanchor(_anchorMin, _anchorMax, value); }

    /// <summary>Size beyond what the anchors span of the parent.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set
        {
            if (_sizeDelta == value) return;
            _sizeDelta = value; // own anchor reference depends only on the parent
            SizeChanged();
            LayoutStamp.Touch(this);
        }
    }

    // PERF: sizes are kept until a size they can depend on changes: a rectangle with children changing
    // its size or anchors, or a rectangle moving to another parent, moves the stamp and every kept size is
    // stale; a rectangle without children changing only drops its own
    static int _sizeStamp;
    int _sizeKey = -1;
    Vector2 _keptSize;

    void SizeChanged()
    {
        _sizeKey = -1;
        if (GameObject is not { } go || go.Transform.ChildCount > 0) Interlocked.Increment(ref _sizeStamp);
    }

    /// <summary>A rectangle moved to another parent: the sizes below it may differ now.</summary>
    internal static void ParentChanged() => Interlocked.Increment(ref _sizeStamp);

    /// <summary>Placed under its current parent (nothing to keep when the layout passes over it).</summary>
    internal bool Placed
    {
        get
        {
            _ = ParentRect; // notices a new parent
            return _placed;
        }
    }

    public Vector2 AnchoredPosition
    {
        get
        {
            Sync();
            return new Vector2(Transform.LocalPosition.X - _anchorRef.X, Transform.LocalPosition.Y - _anchorRef.Y);
        }
        set
        {
            Sync();
            var lp = Transform.LocalPosition;
            float x = _anchorRef.X + value.X, y = _anchorRef.Y + value.Y;
            if (lp.X != x || lp.Y != y) Transform.LocalPosition = new Vector3(x, y, lp.Z);
        }
    }

    /// <summary>The parent's UI rectangle, or none at the top of a UI tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            var p = Transform.Parent?.GameObject;
            if (p != _parentObject)
            {
                _parentObject = p;
                _parentRect = p is null ? null : UiSystem.RectOf(p);
                _placed = false; // re-parented: keep the local position, take the new anchor reference
            }
            return _parentRect;
        }
    }

    /// <summary>Size in own units: the anchors' share of the parent plus <see cref="SizeDelta"/>.</summary>
    public Vector2 Size
    {
        get
        {
            // PERF: during a walk the size it placed this rectangle with, instead of a climb up the parents
            if (_walkStamp != 0 && _walkStamp == WalkStamp.Active) return _walkSize;
            int key = Volatile.Read(ref _sizeStamp);
            var parent = ParentRect;
            if (_sizeKey == key) return _keptSize;
            var size = parent is null ? _sizeDelta : (_anchorMax - _anchorMin) * parent.Size + _sizeDelta;
            _keptSize = size;
            _sizeKey = key;
            return size;
        }
    }

    /// <summary>The rectangle in own local space (the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            var s = Size;
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets one axis' size so the rectangle is <paramref name="size"/> long whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect?.Size ?? Vector2.Zero;
        var sd = _sizeDelta;
        if (axis == 0) sd.X = size - (_anchorMax.X - _anchorMin.X) * parentSize.X;
        else sd.Y = size - (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        SizeDelta = sd;
    }

    /// <summary>Anchors both corners to the parent's corners with no margin.</summary>
    public void Stretch()
    {
        Reanchor(Vector2.Zero, Vector2.One, _pivot);
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    // ---- space conversions ----

    /// <summary>Local point (own space) to UI world space (screen pixels, y-up).</summary>
    public Vector2 LocalToWorld(Vector2 local) => Vector3.Transform(new Vector3(local, 0), Transform.LocalToWorld).Xy();

    public Vector2 WorldToLocal(Vector2 world) => Vector3.Transform(new Vector3(world, 0), Transform.WorldToLocal).Xy();

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        var r = Rect;
        var m = Transform.LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m).Xy();
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m).Xy();
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m).Xy();
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m).Xy();
    }

    /// <summary>Axis-aligned bounds of the rectangle in world space (y-up).</summary>
    public Rect WorldRect
    {
        get
        {
            if (_walkStamp != 0 && _walkStamp == WalkStamp.Active) return _walkRect;
            return Bounds(Transform.LocalToWorld, Rect);
        }
    }

    /// <summary>Axis-aligned world bounds of a local rectangle under <paramref name="m"/> (the corners as <see cref="GetWorldCorners"/> gives them).</summary>
    public static Rect Bounds(in Matrix4x4 m, Rect r)
    {
        var c0 = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m).Xy();
        var c1 = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m).Xy();
        var c2 = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m).Xy();
        var c3 = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m).Xy();
        var min = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
        var max = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
        return Rect.FromMinMax(min, max);
    }

    /// <summary>Screen rectangle in pixels, y-down, as the backend draws (the screen is <paramref name="screenHeight"/> tall).</summary>
    public Rect ScreenRect(float screenHeight) => UiSpace.WorldToScreen(WorldRect, screenHeight);

    /// <summary>True when a screen point (pixels, y-down) lies inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, float screenHeight) =>
        Rect.Contains(WorldToLocal(UiSpace.ScreenToWorld(screenPoint, screenHeight)));

    /// <summary>A screen point (pixels, y-down) in this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint, float screenHeight) =>
        WorldToLocal(UiSpace.ScreenToWorld(screenPoint, screenHeight));

    // ---- keeping the anchored position when the parent changes ----

    internal void Sync()
    {
        var cur = ComputeAnchorRef();
        if (_placed && cur != _anchorRef)
        {
            var lp = Transform.LocalPosition;
            Transform.LocalPosition = new Vector3(lp.X + cur.X - _anchorRef.X, lp.Y + cur.Y - _anchorRef.Y, lp.Z);
        }
        _anchorRef = cur;
        _placed = true;
    }

    Vector2 ComputeAnchorRef()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var pr = parent.Rect;
        var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return new Vector2(pr.X + a.X * pr.Width, pr.Y + a.Y * pr.Height);
    }

    /// <summary>Places this rectangle for the current walk from its parent's frame; returns the frame its children get.</summary>
    internal WalkFrame Walk(in WalkFrame parent, int stamp, out Rect world)
    {
        var t = Transform;
        var lp = t.LocalPosition;
        var ls = t.LocalScale;
        // a top rectangle's parent frame has no size, which leaves the size delta alone as it should
        var size = (_anchorMax - _anchorMin) * parent.Size + _sizeDelta;
        if (parent.UseMatrix || t.LocalEulerAngles != Vector3.Zero)
        {
            // PERF: the size comes down the walk instead of up the parents
            world = _walkRect = Bounds(t.LocalToWorld, new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y));
            _walkSize = size;
            _walkStamp = stamp;
            return new WalkFrame(default, default, size, true);
        }
        var origin = parent.Origin + parent.Scale * new Vector2(lp.X, lp.Y);
        var scale = parent.Scale * new Vector2(ls.X, ls.Y);
        var a = origin + scale * (-_pivot * size);
        var b = a + scale * size;
        world = _walkRect = Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        _walkSize = size;
        _walkStamp = stamp;
        return new WalkFrame(origin, scale, size, false);
    }

    /// <summary>The frame a walk starts from above this rectangle (its parent's world placement).</summary>
    internal WalkFrame ParentFrame()
    {
        var p = Transform.Parent;
        if (p is null) return new WalkFrame(Vector2.Zero, Vector2.One, Vector2.Zero, false);
        var m = p.LocalToWorld;
        bool rotated = MathF.Abs(m.M12) > 1e-6f || MathF.Abs(m.M21) > 1e-6f;
        var s = p.LossyScale;
        return new WalkFrame(m.Translation.Xy(), new Vector2(s.X, s.Y), ParentRect?.Size ?? Vector2.Zero, rotated);
    }

    void Reanchor(Vector2 min, Vector2 max, Vector2 pivot)
    {
        if (min == _anchorMin && max == _anchorMax && pivot == _pivot) return;
        LayoutStamp.Touch(this);
        var ap = AnchoredPosition;
        _anchorMin = min;
        _anchorMax = max;
        _pivot = pivot;
        _placed = false;
        SizeChanged();
        AnchoredPosition = ap;
    }

    /// <summary>Sets anchors, pivot, anchored position and size delta at once (layout groups place children this way).</summary>
    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        if (_anchorMin != anchorMin || _anchorMax != anchorMax || _pivot != pivot || _sizeDelta != sizeDelta)
        {
            SizeChanged();
            LayoutStamp.Touch(this);
        }
        if (_anchorMin != anchorMin || _anchorMax != anchorMax || _pivot != pivot)
        {
            _anchorMin = anchorMin;
            _anchorMax = anchorMax;
            _pivot = pivot;
            _placed = false;
        }
        _sizeDelta = sizeDelta;
        AnchoredPosition = anchoredPosition;
    }
}

/// <summary>Conversions between UI world space (y-up pixels) and screen pixels (y-down).</summary>
public static class UiSpace
{
    public static Vector2 ScreenToWorld(Vector2 screen, float screenHeight) => new(screen.X, screenHeight - screen.Y);
    public static Vector2 WorldToScreen(Vector2 world, float screenHeight) => new(world.X, screenHeight - world.Y);
    public static Rect WorldToScreen(Rect world, float screenHeight) => new(world.X, screenHeight - world.YMax, world.Width, world.Height);

    /// <summary>Adds a UI rectangle to an object that has none, so UI code can place it.</summary>
    public static RectTransform Rect(this GameObject go) => UiSystem.RectOf(go) ?? go.AddComponent<RectTransform>();
}
