using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>Told when a watched node changes (see <see cref="Transform.Changed"/>); must run no game code.</summary>
internal interface ITransformWatcher
{
    void NodeChanged();
}

/// <summary>
/// Told when a node's place in the world may have changed: the node or a node above it moved, turned,
/// scaled or changed parent. It is told inside that change, so it only notes it (see
/// <see cref="Transform.AddPlacementListener"/>).
/// </summary>
public interface IPlacementListener
{
    void PlacementChanged();
}

/// <summary>
/// Position, rotation (Euler degrees) and scale of a scene object, local to its parent. Child order
/// is draw order. A Y rotation of 180 mirrors the subtree, which is how the right army faces left.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    // PERF: the children again in a bare array, kept in step with the list, so marking a subtree reaches
    // each child through one object fewer; its length past _childCount holds nulls
    Transform[] _childArray = [];
    int _childCount;
    Vector3 _localPosition;
    Vector3 _localEuler;
    Vector3 _localScale = Vector3.One;
    Matrix4x4 _world = Matrix4x4.Identity;
    Quaternion _localRotation;
    bool _dirty = true;
    bool _rotationStale = true; // PERF: the Euler angles' quaternion is kept until they change; most units never turn

    internal Transform(GameObject owner) => GameObject = owner;

    /// <summary>Enabled physics bodies on this node's object (writing one back moves the subtree).</summary>
    internal int Bodies;

    // PERF: the slot of this node's renderer in the render system that keeps the node's world matrix for it
    // (-1: none), which is told whenever the matrix goes stale, so drawing reads only the nodes that moved since
    // it last did (see WorldRenderSystem.KeptWorld); the slot lies by the dirty flag that marking writes
    internal int DrawSlot = -1;

    WorldRenderSystem DrawKeeper => GameObject.World.DrawKeeper!;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public IReadOnlyList<Transform> Children => _children;
    internal List<Transform> ChildList => _children;
    public Transform GetChild(int index) => _children[index];

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); Changed(); } }
    public Vector3 LocalEulerAngles { get => _localEuler; set { _localEuler = value; _rotationStale = true; MarkDirty(); Changed(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; MarkDirty(); Changed(); } }

    public Quaternion LocalRotation
    {
        get
        {
            if (_rotationStale)
            {
                _localRotation = EulerToQuaternion(_localEuler);
                _rotationStale = false;
            }
            return _localRotation;
        }
        set { _localEuler = QuaternionToEuler(value); _rotationStale = true; MarkDirty(); Changed(); }
    }

    public Matrix4x4 LocalToWorld => WorldMatrix;

    // PERF: by reference, so reading a position copies three floats rather than the whole matrix
    internal ref readonly Matrix4x4 WorldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = LocalMatrix(_localScale, LocalRotation, _localPosition);
                _world = Parent is null ? local : local * Parent.WorldMatrix;
                _dirty = false;
            }
            return ref _world;
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation: the bits of the product of the three matrices, without two full
    /// products. PERF: every moved node makes one. The scale and translation matrices hold one value a row,
    /// so each entry of the product is one term plus zeros: the rotation's row times its scale, or the
    /// position, with a -0 turned +0 by the +0 terms (adding +0 does that and leaves any other value as it is).
    /// A value that is not finite makes NaN through the zero terms, so it goes the long way.
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 scale, Quaternion rotation, Vector3 position)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        // each finite value times 0 is a zero; infinity and NaN give NaN, which equals nothing
        var zeros = new Vector4(scale, 0) * 0 + new Vector4(position, 0) * 0 + new Vector4(rotation.X, rotation.Y, rotation.Z, rotation.W) * 0;
        if (zeros != Vector4.Zero)
            return Matrix4x4.CreateScale(scale) * r * Matrix4x4.CreateTranslation(position);
        return Matrix4x4.Create(
            r.X * scale.X + Vector4.Zero,
            r.Y * scale.Y + Vector4.Zero,
            r.Z * scale.Z + Vector4.Zero,
            new Vector4(position, 1) + Vector4.Zero);
    }

    public Matrix4x4 WorldToLocal => Matrix4x4.Invert(LocalToWorld, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Parent.Rotation * LocalRotation;
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Parent is null ? _localEuler : QuaternionToEuler(Rotation);
        set => Rotation = EulerToQuaternion(value);
    }

    /// <summary>World scale, ignoring skew.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    public Vector3 Right => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, LocalToWorld));
    public Vector3 Up => Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, LocalToWorld));

    /// <summary>True when the world X axis points left (mirrored by a Y rotation of 180 or a negative scale).</summary>
    public bool IsMirrored => Vector3.TransformNormal(Vector3.UnitX, LocalToWorld).X < 0;

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);
    public Vector3 TransformDirection(Vector3 local) => Vector3.TransformNormal(local, LocalToWorld);

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under itself");
        Vector3 worldPos = Position;
        Vector3 worldScale = LossyScale;
        Quaternion worldRot = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent.ChildrenChanged();
        }
        Parent = parent;
        if (parent != null)
        {
            parent._children.Add(this);
            parent.ChildrenChanged();
        }
        GameObject.OnReparented();
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        MarkDirty();
        Changed();
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    static float SafeDiv(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? GameObject.World.RootIndex(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) { GameObject.World.SetRootIndex(GameObject, index); return; }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Parent.ChildrenChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    internal void RemoveChildInternal(Transform child)
    {
        _children.Remove(child);
        ChildrenChanged();
    }

    /// <summary>Copies the child list into the bare array after every change to it.</summary>
    void ChildrenChanged()
    {
        int n = _children.Count;
        if (_childArray.Length < n) _childArray = new Transform[Math.Max(n, _childArray.Length * 2)];
        _children.CopyTo(_childArray);
        if (_childCount > n) Array.Clear(_childArray, n, _childCount - n);
        _childCount = n;
        SubtreeChanged();
    }

    // what keeps values derived from this node (physics keeps a collider's shape and body): told of every
    // change of its local values, its parent, its object's layer and its object's component list
    RefList<ITransformWatcher> _watchers;

    internal void Watch(ITransformWatcher w) => _watchers.Add(w);

    internal void Unwatch(ITransformWatcher w) => _watchers.Remove(w);

    /// <summary>Tells the watchers; they only drop what they keep, so no game code runs here.</summary>
    internal void Changed()
    {
        for (int i = 0; i < _watchers.Count; i++) _watchers[i].NodeChanged();
    }

    // what wants to know when this node's world matrix goes stale (a unit graphic keeps its depth order)
    RefList<IPlacementListener> _placementListeners;

    /// <summary>
    /// Tells <paramref name="listener"/> whenever this node's world matrix goes stale: once when it first
    /// changes after the matrix was read, so a node nobody read since it moved is not told again. A listener
    /// added to a stale node hears of changes after the node is next read.
    /// </summary>
    public void AddPlacementListener(IPlacementListener listener)
    {
        _placementListeners.Add(listener);
        SubtreeChanged();
    }

    public void RemovePlacementListener(IPlacementListener listener)
    {
        if (_placementListeners.Remove(listener)) SubtreeChanged();
    }

    void TellPlacementChanged()
    {
        for (int i = 0; i < _placementListeners.Count; i++) _placementListeners[i].PlacementChanged();
    }

    /// <summary>Marks this node's world matrix stale, and with it those of its subtree.</summary>
    void MarkDirty()
    {
        // PERF: a dirty transform has only dirty descendants (cleaning one cleans its parents first, and a
        // reparented one is marked), so moving it again need not walk its subtree
        if (_dirty) return;
        _dirty = true;
        if (DrawSlot >= 0) DrawKeeper.WorldStale(DrawSlot);
        if (_placementListeners.Count != 0) TellPlacementChanged();
        if (_childCount == 0) return;
        if (_belowState == BelowState.Stale) GatherBelow();
        if (_belowState == BelowState.Kept) MarkBelow();
        else MarkChildren();
    }

    /// <summary><see cref="MarkDirty"/> of a node reached from above: down the child arrays, keeping no list.</summary>
    void MarkSubtree()
    {
        if (_dirty) return;
        _dirty = true;
        if (DrawSlot >= 0) DrawKeeper.WorldStale(DrawSlot);
        if (_placementListeners.Count != 0) TellPlacementChanged();
        if (_childCount != 0) MarkChildren();
    }

    void MarkChildren()
    {
        var children = _childArray;
        for (int i = 0, n = _childCount; i < n; i++) children[i].MarkSubtree();
    }

    // PERF: the subtree below a node that is moved, in the order marking visits it, kept from move to move
    // while no node of it gains or loses a child or a placement listener. Marking a unit then asks for all
    // its nodes (and their listeners) at once and finds them in the cache, instead of following child
    // arrays node by node, each a cache miss waited for in turn. Only a node moved itself keeps one, and only
    // of a subtree of at most MaxBelow nodes.
    enum BelowState : byte { Stale, Kept, TooBig }

    struct Below
    {
        public Transform Node;
        /// <summary>Its one placement listener, or null when it has none or several (<see cref="Many"/>).</summary>
        public IPlacementListener? Listener;
        /// <summary>Nodes of its own subtree, the entries right after it: skipped when it is already stale.</summary>
        public int Skip;
        public bool Many;
    }

    internal const int MaxBelow = 64;
    Below[]? _below;
    int _belowCount;
    BelowState _belowState;
    bool _markingBelow;

    /// <summary>What this node and those above keep of their subtrees no longer holds.</summary>
    void SubtreeChanged()
    {
        for (var a = this; a != null; a = a.Parent)
        {
            // keeps no node alive; a list being walked is cleared once the walk is done
            if (a._belowState == BelowState.Kept && !a._markingBelow) Array.Clear(a._below!, 0, a._belowCount);
            a._belowCount = 0;
            a._belowState = BelowState.Stale;
        }
    }

    void GatherBelow()
    {
        _below ??= new Below[Math.Min(MaxBelow, Math.Max(4, 2 * _childCount))];
        _markingBelow = false;
        _listedAhead = false;
        _belowCount = 0;
        if (GatherBelow(this))
        {
            _belowState = BelowState.Kept;
            return;
        }
        Array.Clear(_below, 0, _belowCount);
        _belowCount = 0;
        _belowState = BelowState.TooBig;
    }

    /// <summary>Appends the subtree below <paramref name="t"/> in marking order; false once it outgrows <see cref="MaxBelow"/>.</summary>
    bool GatherBelow(Transform t)
    {
        var children = t._childArray;
        for (int i = 0, n = t._childCount; i < n; i++)
        {
            var c = children[i];
            if (_belowCount == MaxBelow) return false;
            if (_belowCount == _below!.Length) Array.Resize(ref _below, Math.Min(MaxBelow, 2 * _below.Length));
            int at = _belowCount++;
            int listeners = c._placementListeners.Count;
            _below[at] = new Below { Node = c, Listener = listeners == 1 ? c._placementListeners[0] : null, Many = listeners > 1 };
            if (c._childCount != 0 && !GatherBelow(c)) return false;
            _below[at].Skip = _belowCount - at - 1;
        }
        return true;
    }

    /// <summary>
    /// Asks for what moving this node will read, for a pass that moves many nodes to ask ahead in two stages:
    /// first the list of its subtree (the node itself should have come in), then the nodes and listeners the
    /// list names (the list should have come in). A hint only: it changes nothing.
    /// </summary>
    internal void PrefetchMarking(bool listed)
    {
        if (_dirty || _belowState != BelowState.Kept) return;
        var below = _below!;
        if (!listed)
        {
            CacheHint.Prefetch(GameObject, 64); // its world, for the render system that keeps listed nodes
            for (int at = 0, bytes = _belowCount * Unsafe.SizeOf<Below>(); at < bytes; at += 64)
                CacheHint.Prefetch(ref Unsafe.AddByteOffset(ref below[0], (nint)at));
            return;
        }
        PrefetchListed(below, _belowCount);
        _listedAhead = true;
    }

    /// <summary>Asks for the dirty flags and listeners the first <paramref name="n"/> entries of a kept list name.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static void PrefetchListed(Below[] below, int n)
    {
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref below[i];
            // tested by value: taking the field of a node not known to be there reads the node for a null test
            if (e.Node is { } node) CacheHint.Prefetch(ref node._dirty);
            CacheHint.Prefetch(e.Listener, 64);
        }
    }

    // the nodes and listeners of the list were asked for ahead (see PrefetchMarking): marking need not ask again
    bool _listedAhead;

    void MarkBelow()
    {
        var below = _below!;
        int n = _belowCount;
        WorldRenderSystem? keeper = null; // the world's, looked up once a list has a node it keeps
        _markingBelow = true;
        if (!_listedAhead) PrefetchListed(below, n);
        _listedAhead = false;
        for (int i = 0; i < n; i++)
        {
            ref readonly var e = ref below[i];
            var t = e.Node;
            if (t._dirty)
            {
                i += e.Skip;
                continue;
            }
            t._dirty = true;
            if (t.DrawSlot >= 0) (keeper ??= DrawKeeper).WorldStale(t.DrawSlot);
            if (e.Listener != null) e.Listener.PlacementChanged();
            else if (e.Many) t.TellPlacementChanged();
        }
        _markingBelow = false;
        // a listener changed the subtree meanwhile (it should only take note): the list walked is stale
        if (_belowState != BelowState.Kept) Array.Clear(below, 0, n);
    }

    public static Quaternion EulerToQuaternion(Vector3 eulerDegrees)
    {
        // Z, then X, then Y, about fixed axes, matching the usual game-engine convention
        var r = eulerDegrees * Mathx.Deg2Rad;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Y) *
               Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X) *
               Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z);
    }

    public static Vector3 QuaternionToEuler(Quaternion q)
    {
        // inverse of EulerToQuaternion (ZXY order)
        var m = Matrix4x4.CreateFromQuaternion(q);
        float sx = Math.Clamp(-m.M32, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.9999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Norm(x * Mathx.Rad2Deg), Norm(y * Mathx.Rad2Deg), Norm(z * Mathx.Rad2Deg));
    }

    static float Norm(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        float r = MathF.Round(deg, 3);
        return r >= 360f ? 0f : r;
    }
}
