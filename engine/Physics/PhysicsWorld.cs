using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Physics;

/// <summary>
/// The 2D simulation of one world, run on every fixed step. A step, in order: bodies read their
/// objects' positions, dynamic bodies take drag, every body moves by its velocity, overlapping pairs
/// are found (grid broad phase, then exact shapes), solid overlaps are pushed apart in proportion to
/// inverse mass, approaching velocities along contacts are removed, positions go back to the objects,
/// and last trigger enter/exit and collision enter callbacks run in pair order.
/// Which pairs meet: never two colliders of one body, never two static colliders, never layers the
/// matrix keeps apart; a pair with a trigger reports overlaps when at least one side has a body; a
/// solid pair is pushed apart (and reports collision enter) when at least one side is dynamic.
/// Everything runs in registration order and reads no clock, so the same scene steps the same to the bit.
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    // registration order; a body or collider switched off inside a callback leaves a hole until the next step
    readonly SlotList<Rigidbody, BodySlot> _bodies = new();
    readonly SlotList<Collider, ColliderSlot> _colliders = new();
    long _serial;
    readonly uint[] _ignoredLayers = new uint[LayerMask.Count];
    readonly BroadPhase _broad = new();
    bool _stepping;

    /// <summary>The physics of a world, created on first use.</summary>
    public static PhysicsWorld For(World world) => world.GetSystem<PhysicsWorld>() ?? world.AddSystem(new PhysicsWorld());

    public static PhysicsWorld Current => For(World.Current);

    public BroadPhaseMode BroadPhase { get; set; } = BroadPhaseMode.Grid;

    /// <summary>Passes over the solid contacts per step to push overlaps apart.</summary>
    public int PositionIterations { get; set; } = 4;

    /// <summary>Overlap left in place so resting contacts stay touching instead of flickering.</summary>
    public float Slop { get; set; } = 0.005f;

    /// <summary>Share of an overlap corrected per pass; below 1 so piles settle instead of jittering.</summary>
    public float Relaxation { get; set; } = 0.6f;

    /// <summary>Most one contact moves its bodies in one pass, so a deep pile opens up over a few steps.</summary>
    public float MaxCorrection { get; set; } = 0.2f;

    /// <summary>Broad-phase boxes grow by this, so pairs pushed together during a step are still solved.</summary>
    public float ContactMargin { get; set; } = 0.05f;

    /// <summary>Ray casts and overlap queries see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    // ---- layers ----

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        if ((uint)a >= LayerMask.Count || (uint)b >= LayerMask.Count) throw new ArgumentOutOfRangeException(nameof(a), "layers are 0..31");
        if (ignore) { _ignoredLayers[a] |= 1u << b; _ignoredLayers[b] |= 1u << a; }
        else { _ignoredLayers[a] &= ~(1u << b); _ignoredLayers[b] &= ~(1u << a); }
    }

    public bool GetIgnoreLayerCollision(int a, int b) => !LayersCollide(a, b);

    /// <summary>Layers outside 0..31 have no row in the matrix and meet everything.</summary>
    public bool LayersCollide(int a, int b) =>
        (uint)a >= LayerMask.Count || (uint)b >= LayerMask.Count || (_ignoredLayers[a] & (1u << b)) == 0;

    // ---- membership ----

    internal void Add(Rigidbody b)
    {
        if (b.PhysicsSlot >= 0) return;
        b.Serial = ++_serial;
        _bodies.Add(b);
    }

    internal void Remove(Rigidbody b) => _bodies.Remove(b);

    internal void Add(Collider c)
    {
        if (c.PhysicsSlot >= 0) return;
        c.Serial = ++_serial;
        _colliders.Add(c);
        c.CountedLayer = LayerSlot(c.Layer);
        _collidersOnLayer[c.CountedLayer]++;
    }

    internal void Remove(Collider c)
    {
        if (c.PhysicsSlot < 0) return;
        if (c.PhysicsSlot < _kept.Length) _kept[c.PhysicsSlot] = default; // keeps no body alive
        _colliders.Remove(c); // its byte, and so its kept flag, goes with it
        _collidersOnLayer[c.CountedLayer]--;
    }

    // registered colliders per layer, the last entry for layers outside the matrix
    readonly int[] _collidersOnLayer = new int[LayerMask.Count + 1];

    static int LayerSlot(int layer) => (uint)layer < LayerMask.Count ? layer : LayerMask.Count;

    /// <summary>A registered collider's node changed, and with it maybe its object's layer.</summary>
    internal void Relayer(Collider c)
    {
        int now = LayerSlot(c.Layer);
        if (now == c.CountedLayer) return;
        _collidersOnLayer[c.CountedLayer]--;
        _collidersOnLayer[now]++;
        c.CountedLayer = now;
    }

    /// <summary>
    /// False when no two registered colliders lie on layers that meet: then no pair can come of them, and a
    /// step reads no collider (a crowd kept from itself with no shot about, most of a melee battle).
    /// </summary>
    bool LayersMayMeet()
    {
        var on = _collidersOnLayer;
        if (on[LayerMask.Count] != 0) return _colliders.Count > 1; // layers outside the matrix meet everything
        uint present = 0;
        for (int a = 0; a < LayerMask.Count; a++)
            if (on[a] != 0) present |= 1u << a;
        for (uint m = present; m != 0; m &= m - 1)
        {
            int a = BitOperations.TrailingZeroCount(m);
            uint meets = ~_ignoredLayers[a] & present;
            if (on[a] < 2) meets &= ~(1u << a); // a lone collider makes no pair with its own layer
            if (meets != 0) return true;
        }
        return false;
    }

    /// <summary>This step has no colliders: the last step's are let go.</summary>
    void DropProxies()
    {
        Array.Clear(_pc, 0, _proxyCount);
        _proxyCount = 0;
        _candidateCount = 0;
    }

    /// <summary>What is kept of a registered collider between steps is stale.</summary>
    internal void Forget(Collider c) => _colliders.Bytes[c.PhysicsSlot] &= unchecked((byte)~KeptFlag);

    public override void FixedStep(float dt) => Step(dt);

    public override void Shutdown()
    {
        foreach (var b in _bodies.Slots) if (b != null) b.StepIndex = -1;
        _bodies.Clear();
        _colliders.Clear();
        Array.Clear(_kept);
        Array.Clear(_collidersOnLayer);
        _contacts.Clear();
        Array.Clear(_sb);
        Array.Clear(_pc);
        _bodyCount = _proxyCount = 0;
    }

    // ---- the step ----

    // bodies of this step
    Rigidbody[] _sb = Array.Empty<Rigidbody>();
    Vector2[] _pos = Array.Empty<Vector2>(), _vel = Array.Empty<Vector2>();
    // each body's position and velocity as gathered, and the bodies the write-back visits
    Vector2[] _gatheredPos = Array.Empty<Vector2>(), _gatheredVel = Array.Empty<Vector2>();
    int[] _writes = Array.Empty<int>();
    float[] _invX = Array.Empty<float>(), _invY = Array.Empty<float>();
    bool[] _dynamic = Array.Empty<bool>();
    // its colliders take part (the body is active and enabled), its world matrix is a bare translation, and
    // a body lies above it (writing that one back moves this one)
    bool[] _bodyLive = Array.Empty<bool>(), _plainMatrix = Array.Empty<bool>(), _belowBody = Array.Empty<bool>();
    int _bodyCount;
    // per body member slot: its index in this step's arrays, -1 for none
    int[] _stepOfSlot = Array.Empty<int>();

    // colliders of this step; a body's collider keeps its shape relative to the body position
    Collider[] _pc = Array.Empty<Collider>();
    int[] _pBody = Array.Empty<int>();
    Shape[] _pShape = Array.Empty<Shape>();
    int[] _pLayer = Array.Empty<int>();
    bool[] _pTrigger = Array.Empty<bool>();
    long[] _pSerial = Array.Empty<long>();
    float[] _x0 = Array.Empty<float>(), _y0 = Array.Empty<float>(), _x1 = Array.Empty<float>(), _y1 = Array.Empty<float>();
    int _proxyCount;

    readonly List<long> _pairs = new();
    // the candidate pairs of this step, in pair order
    Candidate[] _candidates = Array.Empty<Candidate>();
    int _candidateCount;
    Span<Candidate> Candidates => _candidates.AsSpan(0, _candidateCount);

    struct Candidate
    {
        public int A, B;
        public bool Trigger;
        public bool Touching;
        public Vector2 Normal, RelativeVelocity;
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the host calls it each fixed step).</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || float.IsInfinity(dt) || _stepping) return;
        _stepping = true;
        try
        {
            _bodies.CompactIfSparse();
            if (_colliders.IsSparse) CompactColliders();
            bool pairs = LayersMayMeet();
            GatherBodies();
            if (pairs) GatherColliders();
            else DropProxies();
            Integrate(dt);
            if (pairs) FindCandidates();
            for (int i = 0; i < PositionIterations; i++)
                if (!SolvePositions()) break; // nothing left beyond the slop
            SolveVelocities();
            FindTriggerContacts();
            WriteBack();
            RaiseContactEvents();
        }
        finally { _stepping = false; }
    }

    // PERF: the bodies, colliders and transforms a step visits lie about the heap, a cache miss or more
    // each; asking for a batch of them at a time, in short loops of independent reads, lets those misses
    // overlap one another instead of coming one by one
    const int BodyBytes = 128, ColliderBytes = 256, TransformBytes = 192;
    const int GatherBatch = 32;

    static void Grow<T>(ref T[] a, int n)
    {
        if (a.Length < n) Array.Resize(ref a, Math.Max(n, a.Length * 2));
    }

    void GatherBodies()
    {
        var bodies = _bodies.Slots;
        int n = bodies.Length;
        Grow(ref _sb, n); Grow(ref _pos, n); Grow(ref _gatheredPos, n); Grow(ref _gatheredVel, n); Grow(ref _writes, n); Grow(ref _vel, n); Grow(ref _invX, n); Grow(ref _invY, n); Grow(ref _dynamic, n);
        Grow(ref _bodyLive, n); Grow(ref _plainMatrix, n); Grow(ref _belowBody, n); Grow(ref _stepOfSlot, n);
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            // the bodies of a batch first, then their transforms once the bodies have come in, each a short loop
            // of independent reads so their misses overlap
            if (i % GatherBatch == 0)
            {
                int end = Math.Min(n, i + GatherBatch);
                for (int j = i; j < end; j++) CacheHint.Prefetch(bodies[j], BodyBytes);
                for (int j = i; j < end; j++) CacheHint.Prefetch(bodies[j]?.CachedTransform, TransformBytes);
            }
            _stepOfSlot[i] = -1;
            var b = bodies[i];
            if (b == null) continue;
            if (!b.Simulated) { b.StepIndex = -1; continue; }
            var t = b.CachedTransform;
            var p = Rigidbody.ReadPosition(t);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) { b.StepIndex = -1; continue; }
            b.StepIndex = k;
            _stepOfSlot[i] = k;
            // PERF: the same body at the same place needs no store (and no write barrier)
            if (!ReferenceEquals(_sb[k], b)) _sb[k] = b;
            _pos[k] = p;
            _gatheredPos[k] = p;
            var v = b.Velocity;
            _vel[k] = v;
            _gatheredVel[k] = v;
            bool dyn = b.BodyType == BodyType.Dynamic;
            _dynamic[k] = dyn;
            float inv = dyn ? 1f / b.Mass : 0f;
            _invX[k] = b.FreezeX ? 0 : inv;
            _invY[k] = b.FreezeY ? 0 : inv;
            _bodyLive[k] = b.IsActiveAndEnabled;
            _plainMatrix[k] = IsPlain(t, out _belowBody[k]);
            k++;
        }
        // slots past the end hold no body, so none is kept alive by the step
        if (k < _bodyCount) Array.Clear(_sb, k, _bodyCount - k);
        _bodyCount = k;
    }

    /// <summary>
    /// True when neither the transform nor any above it turns or scales: its world matrix is then the
    /// identity with its world position as translation, exactly (the products are by ones and zeros).
    /// <paramref name="belowBody"/>: a transform above it carries a body, or its own carries another.
    /// </summary>
    static bool IsPlain(Transform t, out bool belowBody)
    {
        bool plain = t.LocalEulerAngles == Vector3.Zero && t.LocalScale == Vector3.One;
        belowBody = t.Bodies > 1;
        for (var a = t.Parent; a != null; a = a.Parent)
        {
            plain &= a.LocalEulerAngles == Vector3.Zero && a.LocalScale == Vector3.One;
            belowBody |= a.Bodies != 0;
        }
        return plain;
    }

    // PERF: per collider slot, what a child collider of a plain body gathered (see KeptShape); valid while the
    // slot's byte holds KeptFlag, which every change of what it came from clears, so a step reads no collider
    // object whose node, shape and body's slot have not changed
    KeptShape[] _kept = Array.Empty<KeptShape>();
    const byte KeptFlag = 1;

    /// <summary>Closes the collider list's holes, the kept values moving with their colliders.</summary>
    void CompactColliders()
    {
        GrowKept();
        var slots = _colliders.Slots;
        int w = 0;
        for (int r = 0; r < slots.Length; r++)
            if (slots[r] != null) _kept[w++] = _kept[r];
        Array.Clear(_kept, w, slots.Length - w);
        _colliders.Compact();
    }

    void GrowKept()
    {
        if (_kept.Length < _colliders.Items.Length) Array.Resize(ref _kept, _colliders.Items.Length);
    }

    void GatherColliders()
    {
        var colliders = _colliders.Slots;
        int n = colliders.Length;
        Grow(ref _pc, n); Grow(ref _pBody, n); Grow(ref _pShape, n);
        Grow(ref _pLayer, n); Grow(ref _pTrigger, n); Grow(ref _pSerial, n);
        GrowKept();
        var flags = _colliders.Bytes;
        var bodySlots = _bodies.Slots;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            var c = colliders[i];
            if (c == null) continue;
            ref var kept = ref _kept[i];
            int bi, layer;
            Shape s;
            bool trigger;
            long serial;
            if ((flags[i] & KeptFlag) != 0 && KeptBody(in kept, bodySlots) is var ki and >= 0)
            {
                // PERF: nothing the last gathering read has changed; only the body moved
                bi = ki;
                s = kept.Shape;
                s.Center = kept.CentreAt(_pos[bi]);
                layer = kept.Layer;
                trigger = kept.Trigger;
                serial = kept.Serial;
            }
            else
            {
                // what IsLive asks, with the body's part read from this step's arrays
                if (!c.IsActiveAndEnabled) continue;
                flags[i] &= unchecked((byte)~KeptFlag); // what was kept is being read again
                bi = -1;
                var body = c.ResolveBody();
                if (body != null)
                {
                    bi = body.StepIndex;
                    if (bi < 0 || !_bodyLive[bi]) continue;
                }
                layer = c.Layer;
                trigger = c.IsTrigger;
                serial = c.Serial;
                if (bi >= 0 && _plainMatrix[bi] && c.ChildShape(body!.CachedTransform, _pos[bi], ref kept, out s))
                {
                    if (c.IsWatching) Keep(c, body, s, layer, trigger, ref kept, ref flags[i]);
                }
                else s = c.WorldShape();
            }
            if (!float.IsFinite(s.Center.X) || !float.IsFinite(s.Center.Y)) continue;
            if (bi >= 0) s = s.Moved(-_pos[bi]);
            if (!ReferenceEquals(_pc[k], c)) _pc[k] = c;
            _pBody[k] = bi;
            _pShape[k] = s;
            _pLayer[k] = layer;
            _pTrigger[k] = trigger;
            _pSerial[k] = serial;
            k++;
        }
        if (k < _proxyCount) Array.Clear(_pc, k, _proxyCount - k);
        _proxyCount = k;
    }

    /// <summary>
    /// The step index of a kept collider's body when what it gathered still holds: the body is still
    /// registered in the same slot, in this step and live, and its matrix is a bare translation. -1 otherwise.
    /// </summary>
    int KeptBody(in KeptShape kept, ReadOnlySpan<Rigidbody?> bodySlots)
    {
        int slot = kept.BodySlot;
        if ((uint)slot >= (uint)bodySlots.Length || !ReferenceEquals(bodySlots[slot], kept.Body)) return -1;
        int bi = _stepOfSlot[slot];
        return bi >= 0 && _bodyLive[bi] && _plainMatrix[bi] ? bi : -1;
    }

    /// <summary>Keeps what the step gathered of a watching collider; from now on a change of a node between drops it, as one of its own node does.</summary>
    static void Keep(Collider c, Rigidbody body, in Shape s, int layer, bool trigger, ref KeptShape kept, ref byte flag)
    {
        kept.Body = body;
        kept.BodySlot = body.Slot;
        kept.Shape = s;
        kept.Layer = layer;
        kept.Trigger = trigger;
        kept.Serial = c.Serial;
        flag |= KeptFlag;
        c.WatchBetween();
    }

    void Integrate(float dt)
    {
        for (int i = 0; i < _bodyCount; i++)
        {
            var v = _vel[i];
            var b = _sb[i];
            if (_dynamic[i] && b.Drag > 0) v *= 1f / (1f + dt * b.Drag);
            if (b.FreezeX) v.X = 0;
            if (b.FreezeY) v.Y = 0;
            _vel[i] = v;
            _pos[i] += v * dt;
        }
    }

    Shape ShapeOf(int proxy)
    {
        int b = _pBody[proxy];
        return b >= 0 ? _pShape[proxy].Moved(_pos[b]) : _pShape[proxy];
    }

    // per proxy: its body (-1 static), and its layer as a mask of the layers it meets and as a bit
    int[] _pGroup = Array.Empty<int>();
    ulong[] _pMask = Array.Empty<ulong>(), _pBit = Array.Empty<ulong>();
    // bit 32 stands for every layer outside the matrix: those meet everything
    const ulong OutsideLayers = 1ul << 32;

    void FindCandidates()
    {
        int n = _proxyCount;
        Grow(ref _x0, n); Grow(ref _y0, n); Grow(ref _x1, n); Grow(ref _y1, n);
        Grow(ref _pGroup, n); Grow(ref _pMask, n); Grow(ref _pBit, n);
        float m = MathF.Max(0, ContactMargin);
        for (int i = 0; i < n; i++)
        {
            ShapeOf(i).Bounds(out var min, out var max);
            _x0[i] = min.X - m; _y0[i] = min.Y - m;
            _x1[i] = max.X + m; _y1[i] = max.Y + m;
            // the same body, both static, or layers kept apart: such pairs are dropped before their boxes are tested
            _pGroup[i] = _pBody[i];
            int layer = _pLayer[i];
            bool inMatrix = (uint)layer < LayerMask.Count;
            _pMask[i] = inMatrix ? ~(ulong)_ignoredLayers[layer] & 0xffffffffUL | OutsideLayers : ulong.MaxValue;
            _pBit[i] = inMatrix ? 1ul << layer : OutsideLayers;
        }
        _broad.Find(BroadPhase, n, _x0, _y0, _x1, _y1, _pairs, new PairFilter(_pGroup, _pMask, _pBit));

        Grow(ref _candidates, _pairs.Count);
        _candidateCount = 0;
        foreach (long key in CollectionsMarshal.AsSpan(_pairs))
        {
            int a = (int)(key >> 32), b = (int)(key & 0xffffffff);
            int ba = _pBody[a], bb = _pBody[b];
            if (ba == bb) continue; // the same body, or both static
            if (!LayersCollide(_pLayer[a], _pLayer[b])) continue;
            bool trigger = _pTrigger[a] || _pTrigger[b];
            if (!trigger && !(ba >= 0 && _dynamic[ba]) && !(bb >= 0 && _dynamic[bb])) continue; // nothing can be pushed
            var cand = new Candidate { A = a, B = b, Trigger = trigger };
            if (!trigger && Overlap(a, b, out var normal, out _))
            {
                cand.Touching = true;
                cand.Normal = normal;
                cand.RelativeVelocity = VelocityOf(bb) - VelocityOf(ba);
            }
            _candidates[_candidateCount++] = cand;
        }
    }

    bool Overlap(int a, int b, out Vector2 normal, out float depth)
    {
        ref var sa = ref _pShape[a];
        ref var sb = ref _pShape[b];
        if (sa.Kind == ShapeKind.Circle && sb.Kind == ShapeKind.Circle)
        {
            // PERF: circles are most of what a battle steps; skip the shape copies
            int ba = _pBody[a], bb = _pBody[b];
            var ca = ba >= 0 ? sa.Center + _pos[ba] : sa.Center;
            var cb = bb >= 0 ? sb.Center + _pos[bb] : sb.Center;
            if (!Geometry.CircleCircle(ca, sa.Radius, cb, sb.Radius, out normal, out depth)) return false;
        }
        else if (!Geometry.Overlap(ShapeOf(a), ShapeOf(b), out normal, out depth)) return false;
        if (normal == Vector2.Zero) normal = Fallback(_pc[a], _pc[b]);
        return true;
    }

    Vector2 VelocityOf(int body) => body >= 0 ? _vel[body] : Vector2.Zero;

    /// <summary>Direction for shapes with the same centre: fixed by the pair, so a pile opens the same way every run.</summary>
    static Vector2 Fallback(Collider a, Collider b)
    {
        double f = (a.Serial * 0.6180339887498949 + b.Serial * 0.4142135623730950) % 1.0;
        double angle = f * 2 * Math.PI;
        return new Vector2((float)Math.Cos(angle), (float)Math.Sin(angle));
    }

    bool SolvePositions()
    {
        bool moved = false;
        float slop = MathF.Max(0, Slop), relax = Math.Clamp(Relaxation, 0f, 1f), maxC = MathF.Max(0, MaxCorrection);
        var span = Candidates;
        for (int k = 0; k < span.Length; k++)
        {
            ref var c = ref span[k];
            if (c.Trigger) continue;
            if (!Overlap(c.A, c.B, out var n, out float depth)) continue;
            float correction = MathF.Min((depth - slop) * relax, maxC);
            if (correction <= 0) continue;
            int ba = _pBody[c.A], bb = _pBody[c.B];
            var wa = ba >= 0 ? new Vector2(_invX[ba] * n.X, _invY[ba] * n.Y) : Vector2.Zero;
            var wb = bb >= 0 ? new Vector2(_invX[bb] * n.X, _invY[bb] * n.Y) : Vector2.Zero;
            float w = Vector2.Dot(wa, n) + Vector2.Dot(wb, n);
            if (w <= 0) continue;
            float p = correction / w;
            if (ba >= 0) _pos[ba] -= wa * p;
            if (bb >= 0) _pos[bb] += wb * p;
            moved = true;
        }
        return moved;
    }

    void SolveVelocities()
    {
        var span = Candidates;
        for (int k = 0; k < span.Length; k++)
        {
            ref var c = ref span[k];
            if (c.Trigger) continue;
            if (!Overlap(c.A, c.B, out var n, out _)) continue;
            int ba = _pBody[c.A], bb = _pBody[c.B];
            float vn = Vector2.Dot(VelocityOf(bb) - VelocityOf(ba), n);
            if (vn >= 0) continue; // already parting
            var wa = ba >= 0 ? new Vector2(_invX[ba] * n.X, _invY[ba] * n.Y) : Vector2.Zero;
            var wb = bb >= 0 ? new Vector2(_invX[bb] * n.X, _invY[bb] * n.Y) : Vector2.Zero;
            float w = Vector2.Dot(wa, n) + Vector2.Dot(wb, n);
            if (w <= 0) continue;
            float j = -vn / w;
            if (ba >= 0) _vel[ba] -= wa * j;
            if (bb >= 0) _vel[bb] += wb * j;
        }
    }

    void FindTriggerContacts()
    {
        var span = Candidates;
        for (int k = 0; k < span.Length; k++)
        {
            ref var c = ref span[k];
            if (c.Trigger) c.Touching = Overlap(c.A, c.B, out _, out _);
        }
    }

    void WriteBack()
    {
        // PERF: only bodies the step moved or sped are visited: any other still stands where it was read, at the
        // velocity read, unless a body above it is moved meanwhile, so those are visited too
        int writes = 0;
        for (int i = 0; i < _bodyCount; i++)
        {
            var p = _pos[i];
            var from = _gatheredPos[i];
            if (p.X != from.X || p.Y != from.Y || _belowBody[i] || !SameBits(_vel[i], _gatheredVel[i])) _writes[writes++] = i;
        }

        for (int from = 0; from < writes; from += WriteBatch)
        {
            int end = Math.Min(writes, from + WriteBatch);
            // a moved body's transform marks its subtree stale: what that reads is asked for a batch of bodies at
            // a time, stage by stage (transforms, their lists, the nodes listed; see Transform.PrefetchMarking),
            // each stage a short loop of independent reads, so the misses of a stage overlap one another
            for (int q = from; q < end; q++) CacheHint.Prefetch(_sb[_writes[q]].CachedTransform, TransformBytes);
            for (int q = from; q < end; q++) _sb[_writes[q]].CachedTransform.PrefetchMarking(listed: false);
            for (int q = from; q < end; q++) _sb[_writes[q]].CachedTransform.PrefetchMarking(listed: true);
            for (int q = from; q < end; q++) WriteBack(_writes[q]);
        }
    }

    // moved bodies whose marking is asked for at once: enough for their misses to overlap, few enough that
    // what they bring in stays in the cache until written
    const int WriteBatch = 32;

    void WriteBack(int i)
    {
        var b = _sb[i];
        var t = b.CachedTransform;
        var p = _pos[i];
        if (t.Parent is not { } parent) Rigidbody.WritePosition(t, p);
        else
        {
            // what setting the world position does, with the parent's inverse kept between bodies
            var w = t.Position;
            if (w.X != p.X || w.Y != p.Y) t.LocalPosition = Vector3.Transform(new Vector3(p.X, p.Y, w.Z), InverseOf(parent));
        }
        b.Velocity = _vel[i];
    }

    // PERF: the last parent matrix inverted and its inverse; a battle's units share one parent, so a step
    // inverts it once instead of once per unit (same bits in, same inverse out)
    Matrix4x4 _invertedFrom, _inverse;
    bool _inverseKept;

    ref readonly Matrix4x4 InverseOf(Transform parent)
    {
        var m = parent.LocalToWorld;
        if (!_inverseKept || !SameBits(m, _invertedFrom))
        {
            _inverse = Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
            _invertedFrom = m;
            _inverseKept = true;
        }
        return ref _inverse;
    }

    static bool SameBits(Vector2 a, Vector2 b) => Unsafe.As<Vector2, long>(ref a) == Unsafe.As<Vector2, long>(ref b);

    static bool SameBits(in Matrix4x4 a, in Matrix4x4 b) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in b)));
}
