namespace Engine;

/// <summary>
/// The scene and its loop. One frame, in order: queued main-thread callbacks, input, systems' early
/// update, fixed steps (systems, then components' FixedUpdate, then fixed-step waits; components enabled
/// by one step start before the next), Start of newly enabled components, Update, routines, LateUpdate, drawing, end-of-frame waits, and last the deferred
/// destroys. Nothing is destroyed in the middle of a frame unless asked for with DestroyNow.
/// </summary>
public sealed class World : IDisposable
{
    static World? _current;

    /// <summary>The world game code runs in; hosts set it, tests make their own.</summary>
    public static World Current
    {
        get => _current ??= new World();
        set => _current = value;
    }

    readonly List<GameObject> _roots = new();
    // PERF: the update list keeps, beside each component, the passes it runs now (its type's passes once
    // started, else none), so a pass reads one byte per slot and touches only the components it calls; a
    // unit's many components that do nothing in a pass cost no cache miss there
    readonly SlotList<Component, LoopSlot> _loop = new();
    List<Component> _startPending = new();
    List<Component> _startBatch = new(); // the batch being started; swapped with the pending list, so starting allocates nothing
    readonly List<object> _destroyQueue = new();
    readonly List<EngineSystem> _systems = new();
    // what each pass walks: a system added during a pass (a first sound played from a button) joins at the next one
    EngineSystem[] _pass = [];
    GameObject? _appRoot;

    public World()
    {
        Routines = new RoutineScheduler(this);
    }

    public Clock Clock { get; } = new();
    public InputState Input { get; } = new();
    public MainThreadQueue MainQueue { get; } = new();
    public RoutineScheduler Routines { get; }
    public IReadOnlyList<GameObject> Roots => _roots;
    public IReadOnlyList<EngineSystem> Systems => _systems;

    /// <summary>
    /// Whether the frame running now draws: false all frame long when the host gave no graphics (a headless
    /// battle, a test), so presentation code can leave out work nobody will see.
    /// </summary>
    public bool Draws { get; private set; }

    /// <summary>Screen size in pixels as the host last reported it (headless: the configured size).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>The application-lifetime root: survives <see cref="LoadScene"/>.</summary>
    public GameObject AppRoot
    {
        get
        {
            if (_appRoot is { IsDestroyed: false }) return _appRoot;
            _appRoot = new GameObject(this, "[App]");
            MakePersistent(_appRoot);
            return _appRoot;
        }
    }

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.World = this;
        if (system is WorldRenderSystem drawn) DrawKeeper = drawn;
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order)); // stable enough: few systems, added once
        _pass = _systems.ToArray();
        return system;
    }

    /// <summary>The render system, which nodes tell when a matrix it keeps goes stale (see <see cref="Transform.DrawSlot"/>).</summary>
    internal WorldRenderSystem? DrawKeeper;

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>() where T : EngineSystem, new() => GetSystem<T>() ?? AddSystem(new T());

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> seconds; draws when a backend is given.</summary>
    public void Frame(float unscaledDelta, IRenderBackend? graphics = null)
    {
        var prev = _current;
        _current = this;
        try
        {
            BeginClock(unscaledDelta);
            Draws = graphics != null;
            MainQueue.Drain();
            foreach (var s in _pass) Guard(s, 0, static (x, _) => x.EarlyUpdate());
            RunFixedSteps();
            RunStarts();
            RunUpdates(ComponentLoop.UpdateBit);
            Routines.RunFrame();
            RunUpdates(ComponentLoop.LateUpdateBit);
            foreach (var s in _pass) Guard(s, 0, static (x, _) => x.LateUpdate());
            if (graphics != null) Draw(graphics);
            Routines.RunEndOfFrame();
            ProcessDestroys();
        }
        finally
        {
            _current = prev ?? this;
        }
    }

    public void Draw(IRenderBackend graphics)
    {
        foreach (var s in _pass)
        {
            try { s.Draw(graphics); }
            catch (Exception e) { Log.Exception(e, $"Draw of {s.GetType().Name}"); }
        }
    }

    void BeginClock(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        Clock.FrameCount++;
        Clock.UnscaledDeltaTime = unscaledDelta;
        Clock.DeltaTime = unscaledDelta * Clock.TimeScale;
        Clock.UnscaledTime += unscaledDelta;
        Clock.Time += Clock.DeltaTime;
    }

    void RunFixedSteps()
    {
        float step = Clock.FixedDeltaTime;
        if (step <= 0) return;
        Clock.FixedAccumulator += Clock.DeltaTime;
        int steps = 0;
        while (Clock.FixedAccumulator >= step - 1e-9)
        {
            if (steps == Clock.MaxFixedStepsPerFrame)
            {
                Clock.FixedAccumulator = 0; // catch-up cap: drop the rest rather than spiral
                break;
            }
            Clock.FixedAccumulator -= step;
            // what the last step enabled starts before this one, as it would have in the frame's start
            // phase had the frame run one step: a component's first fixed step never depends on how many
            // steps a frame runs, so the battle runs alike at any frame rate
            if (steps > 0 && _startPending.Count > 0) RunStarts();
            Clock.InFixedStep = true;
            try
            {
                foreach (var s in _pass) Guard(s, step, static (x, dt) => x.FixedStep(dt));
                RunUpdates(ComponentLoop.FixedUpdateBit);
            }
            finally { Clock.InFixedStep = false; }
            Clock.FixedStepCount++;
            Clock.FixedTime += step;
            Routines.RunFixedStep();
            steps++;
        }
    }

    void RunStarts()
    {
        // components enabled by a Start run in this same pass get started too
        for (int guard = 0; _startPending.Count > 0 && guard < 16; guard++)
        {
            var batch = _startPending;
            _startPending = _startBatch;
            _startBatch = batch;
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                c.StartQueued = false;
                if (c.Stage != LifeStage.Created) continue;
                if (!c.IsActiveAndEnabled) { continue; } // started when it is next enabled
                c.Stage = LifeStage.Started;
                RefreshLoopFlags(c);
                Call(c, static x => x.CallStart());
            }
            batch.Clear();
        }
    }

    // PERF: a unit carries many components that override only one of the passes; the others skip the call
    // and the pass calls its method directly rather than through a delegate
    void RunUpdates(byte pass)
    {
        var loop = _loop;
        int n = loop.End; // components enabled during the pass run from the next frame
        bool prefetch = n >= PrefetchFrom; // a short list stays in the cache
        int ahead = 0, asked = 0; // the prefetch cursor, and how many slots past the one called it asked for
        _walking = pass;
        // the arrays are read again after every call: a call may grow them or clear a later slot
        for (int i = NextTaking(loop.Bytes, 0, n, pass); i < n; i = NextTaking(loop.Bytes, i + 1, n, pass))
        {
            if (prefetch)
            {
                // PERF: the cursor keeps the next few components that take this pass asked for, however far
                // apart they lie: in a battle most components sit out any one pass, so a fixed distance in
                // slots would mostly look at idle ones
                if (ahead <= i) (ahead, asked) = (i + 1, 0);
                else if (asked > 0) asked--;
                for (; asked < PrefetchAhead && (ahead = NextTaking(loop.Bytes, ahead, n, pass)) < n; ahead++, asked++)
                    CacheHint.Prefetch(loop.Items[ahead], PrefetchBytes);
            }
            var c = loop.Items[i]!;
            _walkAt = i;
            try
            {
                if (pass == ComponentLoop.UpdateBit) c.CallUpdate();
                else if (pass == ComponentLoop.LateUpdateBit) c.CallLateUpdate();
                else c.CallFixedUpdate();
            }
            catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.GameObject.Name}'"); }
        }
        _walking = 0;
        if (pass == ComponentLoop.UpdateBit) _updatedFrame = Clock.FrameCount;
        loop.CompactIfSparse();
    }

    /// <summary>
    /// The first slot from <paramref name="from"/> on (up to <paramref name="end"/>) whose component takes
    /// <paramref name="pass"/>. PERF: runs of components sitting the pass out are passed over eight slots
    /// at a time.
    /// </summary>
    static int NextTaking(byte[] bytes, int from, int end, byte pass)
    {
        ulong every = pass * 0x0101010101010101UL;
        ref byte first = ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(bytes);
        int i = from;
        while (i + 8 <= end && (System.Runtime.CompilerServices.Unsafe.ReadUnaligned<ulong>(ref System.Runtime.CompilerServices.Unsafe.Add(ref first, i)) & every) == 0) i += 8;
        while (i < end && (bytes[i] & pass) == 0) i++;
        return i;
    }

    // the walk running now (its pass bit, 0 between walks), the slot it last called, and the last frame whose update walk ended
    byte _walking;
    int _walkAt;
    int _updatedFrame = -1;

    /// <summary>
    /// Whether <paramref name="pass"/> has already called, or passed over, <paramref name="c"/>'s slot in
    /// this frame (update) or in the fixed step now running (fixed): a component out of a pass for a while
    /// can tell which calls it missed.
    /// </summary>
    internal bool PassReached(Component c, byte pass) =>
        (_walking == pass && _walkAt > c.LoopSlot) || (pass == ComponentLoop.UpdateBit && _walking != pass && _updatedFrame == Clock.FrameCount);

    const int PrefetchAhead = 4, PrefetchBytes = 256, PrefetchFrom = 512; // an animator, the usual callee, spans about four lines

    struct LoopSlot : ISlotOf<Component>
    {
        public static ref int Slot(Component item) => ref item.LoopSlot;
    }

    /// <summary>The passes a listed component runs: none until started and none once destroyed, else those it takes now.</summary>
    static byte RunsPasses(Component c) => c.Stage == LifeStage.Started ? (byte)(c.LoopPasses & (byte)c.ActivePasses) : (byte)0;

    /// <summary>Keeps a listed component's slot in step with its stage and the passes it takes.</summary>
    internal void RefreshLoopFlags(Component c)
    {
        if (c.LoopSlot >= 0) _loop.Bytes[c.LoopSlot] = RunsPasses(c);
    }

    static void Call(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e, $"{c.GetType().Name} on '{c.GameObject.Name}'"); }
    }

    // static callbacks with the argument passed in: a closure or method group per system per frame is garbage
    static void Guard(EngineSystem s, float arg, Action<EngineSystem, float> call)
    {
        try { call(s, arg); }
        catch (Exception e) { Log.Exception(e, s.GetType().Name); }
    }

    // ---- component life ----

    internal void Awaken(Component c)
    {
        c.Stage = LifeStage.Created;
        Call(c, static x => x.CallAwake());
        if (c.Stage == LifeStage.Destroyed) return;
        c.GameObject.RefreshComponentState(c);
    }

    internal void EnableComponent(Component c)
    {
        c.EnabledCallbackDone = true;
        if (c.LoopSlot < 0 && (c.LoopPasses = ComponentLoop.Passes(c)) != 0)
        {
            _loop.Add(c, RunsPasses(c));
            c.LoopWorld = this;
        }
        // PERF: a flag, not a list search: deploying an army enables thousands of components at once
        if (c.Stage == LifeStage.Created && !c.StartQueued)
        {
            c.StartQueued = true;
            _startPending.Add(c);
        }
        Call(c, static x => x.CallOnEnable());
    }

    internal void DisableComponent(Component c)
    {
        c.EnabledCallbackDone = false;
        _loop.Remove(c);
        c.LoopWorld = null;
        Call(c, static x => x.CallOnDisable());
    }

    // ---- destroy ----

    internal void DestroyDeferred(GameObject go)
    {
        if (go.IsDestroyed || go.DestroyPending) return;
        go.DestroyPending = true;
        _destroyQueue.Add(go);
    }

    internal void DestroyDeferred(Component c)
    {
        if (c.IsDestroyed) return;
        _destroyQueue.Add(c);
    }

    /// <summary>Destroys at once, with OnDisable and OnDestroy, children after their parent's components.</summary>
    public void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        // PERF: the snapshots (callbacks may add or remove while this runs) are pooled, as units die by the hundred
        var comps = Snapshot(go.ComponentList, out int nc);
        for (int i = 0; i < nc; i++) DestroyComponentNow(comps[i]);
        Release(comps, nc);
        var children = Snapshot(go.Transform.ChildList, out int nt);
        for (int i = 0; i < nt; i++) DestroyNow(children[i].GameObject);
        Release(children, nt);
        Routines.StopAllOn(go);
        go.MarkDestroyed();
        if (go.Transform.Parent is { } p) p.RemoveChildInternal(go.Transform);
        else RemoveRoot(go);
    }

    /// <summary>A copy of the list in a pooled array (an empty shared one for an empty list).</summary>
    internal static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    internal static void Release<T>(T[] copy, int count)
    {
        if (count == 0) return;
        Array.Clear(copy, 0, count); // a pooled array must not keep destroyed objects alive
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.EnabledCallbackDone) DisableComponent(c);
        bool wasCreated = c.Stage != LifeStage.Constructed;
        c.Stage = LifeStage.Destroyed;
        RefreshLoopFlags(c); // an OnDisable that enabled it again left it listed
        Routines.StopAll(c);
        if (wasCreated) Call(c, static x => x.CallOnDestroy());
        c.GameObject.RemoveComponentInternal(c);
    }

    void ProcessDestroys()
    {
        // destroys asked for by OnDestroy callbacks are processed in the same pass
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go: DestroyNow(go); break;
                case Component c: DestroyComponentNow(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    // ---- roots, scenes, lookups ----

    internal void AddRoot(GameObject go)
    {
        // PERF: membership is the object's own flag, not a walk of the roots: a battle has thousands
        if (go.InRoots) return;
        go.InRoots = true;
        _roots.Add(go);
    }

    internal void RemoveRoot(GameObject go)
    {
        if (!go.InRoots) return;
        go.InRoots = false;
        // a root that goes is most often a recent one, near the end
        int i = _roots.LastIndexOf(go);
        if (i >= 0) _roots.RemoveAt(i);
    }

    internal int RootIndex(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        _roots.Remove(go);
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
    }

    internal void MakePersistent(GameObject go)
    {
        if (go.Transform.Parent != null) go.Transform.SetParent(null);
        go.Persistent = true;
    }

    /// <summary>Destroys every non-persistent root now, then builds the next scene.</summary>
    public void LoadScene(Action<World>? build = null)
    {
        foreach (var go in _roots.ToArray())
            if (!go.Persistent) DestroyNow(go);
        build?.Invoke(this);
    }

    /// <summary>First active object of that name, depth first in sibling order.</summary>
    public GameObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindIn(r, name);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject? FindIn(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindIn(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    public T? FindAnyOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in _roots)
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public List<T> FindAllOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in _roots) list.AddRange(r.GetComponentsInChildren<T>(includeInactive));
        return list;
    }

    public void Dispose()
    {
        foreach (var s in _pass) Guard(s, 0, static (x, _) => x.Shutdown());
        foreach (var go in _roots.ToArray()) DestroyNow(go);
        if (_current == this) _current = null;
    }
}
