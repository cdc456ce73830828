namespace Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue = 0)
{
    public int Hash { get; } = Animator.StringToHash(Name);
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger is set (If) or not (IfNot), or a number compares with a threshold.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0)
{
    public int Hash { get; } = Animator.StringToHash(Parameter);
}

/// <summary>
/// A way out of a state (or of any state when <see cref="From"/> is null): taken when every condition
/// holds and, with <see cref="HasExitTime"/>, once the state's normalized time reaches <see cref="ExitTime"/>.
/// Transitions are instant: the next state starts at its own time 0.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(string? from, string to)
    {
        From = from;
        To = to;
        FromHash = from != null ? Animator.StringToHash(from) : 0;
        ToHash = Animator.StringToHash(to);
    }

    public string? From { get; }
    public string To { get; }
    // the animator compares these before the names, so a frame's transition scan rarely compares strings
    internal int FromHash { get; }
    internal int ToHash { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    // PERF: the controller's parameter slot of each condition, resolved once per parameter layout; one
    // immutable object, so animators of other threads sharing the controller see it whole or not at all
    internal sealed record SlotCache(AnimatorController Controller, int Version, int[] Hashes, int[] Slots);
    internal SlotCache? Slots;
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1f;
    /// <summary>Any-state transitions only: may re-enter the state the animator is in.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition AfterExitTime(float normalized = 1f)
    {
        HasExitTime = true;
        ExitTime = normalized;
        return this;
    }
}

/// <summary>A state: the clip it plays, its speed (times a float parameter when named) and its hooks.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
        Hash = Animator.StringToHash(name);
    }

    public string Name { get; }
    public int Hash { get; }
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>A float parameter multiplying <see cref="Speed"/>, or none.</summary>
    public string? SpeedParameter
    {
        get => _speedParameter;
        set
        {
            _speedParameter = value;
            SpeedParameterHash = value != null ? Animator.StringToHash(value) : 0;
        }
    }

    string? _speedParameter;

    /// <summary>Hash of <see cref="SpeedParameter"/>, taken when it is set rather than on every frame.</summary>
    internal int SpeedParameterHash { get; private set; }
    public List<Func<StateMachineBehaviour>> Hooks { get; } = new();

    public float Length => Clip?.Length ?? 0f;
    public bool Loop => Clip?.Loop ?? false;

    public AnimatorState WithSpeed(float speed, string? parameter = null)
    {
        Speed = speed;
        SpeedParameter = parameter;
        return this;
    }

    public AnimatorState WithHook<T>() where T : StateMachineBehaviour, new()
    {
        Hooks.Add(static () => new T());
        return this;
    }

    public AnimatorState WithHook(Func<StateMachineBehaviour> factory)
    {
        Hooks.Add(factory);
        return this;
    }
}

/// <summary>
/// A state machine shared by every animator that uses it: parameters with defaults, states, transitions
/// and the default state. Built in code or read from content (<see cref="AnimatorControllerJson"/>).
/// </summary>
public sealed class AnimatorController
{
    readonly Dictionary<int, AnimatorState> _statesByHash = new();
    // PERF: each parameter hash has a slot, so an animator keeps its values in a flat array, not a map
    readonly Dictionary<int, int> _slotByHash = new();
    readonly List<AnimatorParameter> _slotParams = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> Transitions { get; } = new();
    public string? DefaultState { get; set; }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        var p = new AnimatorParameter(name, type, defaultValue);
        Parameters.Add(p);
        // a name added again keeps its slot and takes the new definition, as a map by hash would
        if (_slotByHash.TryGetValue(p.Hash, out int slot)) _slotParams[slot] = p;
        else
        {
            _slotByHash[p.Hash] = _slotParams.Count;
            _slotParams.Add(p);
        }
        SlotVersion++;
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        var s = new AnimatorState(name, clip);
        States.Add(s);
        _statesByHash[s.Hash] = s;
        DefaultState ??= name;
        return s;
    }

    public AnimatorTransition AddTransition(string? from, string to)
    {
        var t = new AnimatorTransition(from, to);
        Transitions.Add(t);
        return t;
    }

    public AnimatorState? FindState(string name) => FindState(Animator.StringToHash(name));
    public AnimatorState? FindState(int hash) => _statesByHash.GetValueOrDefault(hash);
    public AnimatorParameter? FindParameter(int hash) => _slotByHash.TryGetValue(hash, out int slot) ? _slotParams[slot] : null;

    /// <summary>Changes whenever a parameter is added, so slots resolved before are checked again.</summary>
    internal int SlotVersion { get; private set; }

    internal AnimatorParameter SlotParameter(int slot) => _slotParams[slot];

    /// <summary>The slots of the transition's conditions (-1 for an unknown parameter), resolved once per layout.</summary>
    internal AnimatorTransition.SlotCache ConditionSlots(AnimatorTransition t)
    {
        var cache = t.Slots;
        if (cache != null && cache.Controller == this && cache.Version == SlotVersion && cache.Hashes.Length == t.Conditions.Count)
            return cache;
        var conditions = t.Conditions;
        var hashes = new int[conditions.Count];
        var slots = new int[conditions.Count];
        for (int i = 0; i < hashes.Length; i++)
        {
            hashes[i] = conditions[i].Hash;
            slots[i] = FindSlot(hashes[i], out _);
        }
        return t.Slots = new AnimatorTransition.SlotCache(this, SlotVersion, hashes, slots);
    }

    /// <summary>Number of parameter slots an animator of this controller needs.</summary>
    internal int ParameterSlots => _slotParams.Count;

    /// <summary>The slot and definition of the parameter with that hash, or -1 and null.</summary>
    internal int FindSlot(int hash, out AnimatorParameter? parameter)
    {
        if (_slotByHash.TryGetValue(hash, out int slot))
        {
            parameter = _slotParams[slot];
            return slot;
        }
        parameter = null;
        return -1;
    }

    /// <summary>Checks that transitions, conditions and speed parameters name what exists; throws naming the fault.</summary>
    public void Validate()
    {
        if (DefaultState != null && FindState(DefaultState) == null) throw new InvalidDataException($"controller '{Name}': default state '{DefaultState}' does not exist");
        foreach (var s in States)
            if (s.SpeedParameter != null && FindParameter(Animator.StringToHash(s.SpeedParameter)) is not { Type: AnimatorParameterType.Float })
                throw new InvalidDataException($"controller '{Name}', state '{s.Name}': speed parameter '{s.SpeedParameter}' is not a float parameter");
        foreach (var t in Transitions)
        {
            string where = $"controller '{Name}', transition {t.From ?? "Any"} -> {t.To}";
            if (t.From != null && FindState(t.From) == null) throw new InvalidDataException($"{where}: unknown state '{t.From}'");
            if (FindState(t.To) == null) throw new InvalidDataException($"{where}: unknown state '{t.To}'");
            foreach (var c in t.Conditions)
                if (FindParameter(c.Hash) == null) throw new InvalidDataException($"{where}: unknown parameter '{c.Parameter}'");
        }
    }
}
