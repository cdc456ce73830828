namespace Engine;

/// <summary>What a state hook learns of the state it runs in.</summary>
public readonly record struct AnimatorStateInfo(string Name, int ShortNameHash, float NormalizedTime, float Length, bool Loop, float Speed)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A hook on an animator state: enter, every update while in the state (with its normalized time: 1 per
/// completed pass of its clip) and exit. Each animator gets its own instances, so hooks may keep state.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> UpdateOverrides = new();

    /// <summary>Whether hooks of type <paramref name="t"/> do anything on update; an animator skips the call for those that do not.</summary>
    internal static bool OverridesUpdate(Type t) => UpdateOverrides.GetOrAdd(t, static type =>
        type.GetMethod(nameof(OnStateUpdate), [typeof(Animator), typeof(AnimatorStateInfo), typeof(int)])?.DeclaringType != typeof(StateMachineBehaviour));
}

/// <summary>Hook factories by name, so content controllers can name the hooks the game defines.</summary>
public static class StateHooks
{
    static readonly object Gate = new();
    static readonly Dictionary<string, Func<StateMachineBehaviour>> Factories = new(StringComparer.Ordinal);

    public static void Register(string name, Func<StateMachineBehaviour> factory)
    {
        lock (Gate) Factories[name] = factory;
    }

    public static void Register<T>() where T : StateMachineBehaviour, new() => Register(typeof(T).Name, static () => new T());

    public static Func<StateMachineBehaviour>? Find(string name)
    {
        lock (Gate) return Factories.GetValueOrDefault(name);
    }
}
