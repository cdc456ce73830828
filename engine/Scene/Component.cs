using System.Collections;

namespace Engine;

/// <summary>Where a component is in its life; checked so an out-of-order callback fails where it happens.</summary>
public enum LifeStage { Constructed, Created, Started, Destroyed }

/// <summary>
/// Behaviour attached to a scene object. Callbacks, in order: <see cref="Awake"/> (created),
/// <see cref="OnEnable"/>, <see cref="Start"/> (before the first per-frame call), <see cref="Update"/>,
/// <see cref="LateUpdate"/>, <see cref="FixedUpdate"/>, <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// </summary>
public abstract class Component
{
    bool _enabled = true;
    LifeStage _stage = LifeStage.Constructed;
    bool _activeAndEnabled; // PERF: IsActiveAndEnabled kept in step by every change of its inputs, so reading it touches no scene object
    internal bool EnabledCallbackDone;   // OnEnable has run and OnDisable has not
    internal int LoopSlot = -1;          // index in the loop's update list, -1 when not listed
    internal byte LoopPasses;            // which per-frame passes the type overrides, set when listed
    internal bool StartQueued;           // waiting in the loop's start list
    internal World? LoopWorld;           // the world whose update list holds it, while listed
    ComponentPasses _activePasses = ComponentPasses.All;

    GameObject _gameObject = null!;
    Transform _transform = null!;

    public GameObject GameObject
    {
        get => _gameObject;
        internal set
        {
            _gameObject = value;
            _transform = value.Transform;
            RefreshActiveAndEnabled();
        }
    }

    /// <summary>The object's transform, kept here: PERF, reading it touches no scene object.</summary>
    public Transform Transform => _transform ?? GameObject.Transform;
    public LifeStage Stage
    {
        get => _stage;
        internal set
        {
            _stage = value;
            if (_gameObject != null) RefreshActiveAndEnabled();
        }
    }
    public string Name => GameObject.Name;

    /// <summary>Enabled flag of this component alone.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            RefreshActiveAndEnabled();
            GameObject.RefreshComponentState(this);
        }
    }

    /// <summary>Enabled and its object active in the hierarchy, and not destroyed.</summary>
    public bool IsActiveAndEnabled => _activeAndEnabled;

    /// <summary>Called whenever the flag, the stage, the object or the object's activity changes.</summary>
    internal void RefreshActiveAndEnabled() =>
        _activeAndEnabled = _enabled && _stage != LifeStage.Destroyed && _gameObject.ActiveInHierarchy;

    public bool IsDestroyed => Stage == LifeStage.Destroyed;

    /// <summary>
    /// The per-frame calls this component takes now, of those its type overrides (all of them unless it
    /// says otherwise). PERF: a component with nothing to do in a pass for a while (a bar that has caught
    /// up, an animator between two frames of its clip) leaves the pass, and the loop passes over it without
    /// reading it; it joins again the moment it has work, in the same pass when the walk has not reached it.
    /// </summary>
    public ComponentPasses ActivePasses
    {
        get => _activePasses;
        protected set
        {
            if (_activePasses == value) return;
            _activePasses = value;
            LoopWorld?.RefreshLoopFlags(this);
        }
    }

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T AddComponent<T>() where T : Component, new() => GameObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Starts a timed routine hosted by this component; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => GameObject.World.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => GameObject.World.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}

/// <summary>The per-frame calls a component can take (see <see cref="Component.ActivePasses"/>).</summary>
[Flags]
public enum ComponentPasses : byte
{
    None = 0,
    Update = ComponentLoop.UpdateBit,
    LateUpdate = ComponentLoop.LateUpdateBit,
    FixedUpdate = ComponentLoop.FixedUpdateBit,
    All = Update | LateUpdate | FixedUpdate,
}
