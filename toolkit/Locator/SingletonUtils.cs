namespace BraskTools;

/// <summary>
/// Type-keyed service locator. Components register themselves under their exact type as soon as they
/// are created; plain managers are made on first request. Types match exactly: no base-type lookup.
/// </summary>
public sealed class SingletonUtils
{
    static SingletonUtils? _singleton;

    readonly Dictionary<Type, object?> _allInstances = new();

    /// <summary>Full type names in registration order, one per registration (for the debug view).</summary>
    public List<string> AllTypes { get; } = new();

    public static SingletonUtils Singleton => _singleton ??= new SingletonUtils();

    public static void Add<T>(T? value) where T : class, new() => Singleton.AddInstance(value);

    public static T Get<T>() where T : class, new() => Singleton.GetInstance<T>()!;

    /// <summary>The registered instance, or null; unlike <see cref="Get{T}"/> it never makes one.</summary>
    public static T? Find<T>() where T : class =>
        _singleton != null && _singleton._allInstances.TryGetValue(typeof(T), out var found) ? found as T : null;

    /// <summary>Forgets every registration and the locator itself.</summary>
    public static void Reset()
    {
        if (_singleton == null) return;
        _singleton._allInstances.Clear();
        _singleton.AllTypes.Clear();
        _singleton = null;
    }

    public void AddInstance<T>(T? value) where T : class, new()
    {
        AllTypes.Add(typeof(T).FullName ?? typeof(T).Name);
        _allInstances[typeof(T)] = value;
    }

    /// <summary>The registered instance; a registered null answers null, a stored object of another type throws.</summary>
    public T? GetInstance<T>() where T : class, new()
    {
        if (_allInstances.TryGetValue(typeof(T), out var found))
            return found == null ? null : (T)found;
        var made = new T();
        AddInstance(made);
        return made;
    }
}
