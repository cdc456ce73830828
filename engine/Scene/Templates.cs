namespace Engine;

/// <summary>
/// Object templates are named factories built by code (a popup, a unit graphic, an effect); numbers,
/// texts and tables come from content files.
/// </summary>
public static class Templates
{
    static readonly Dictionary<string, Func<Transform?, GameObject>> Factories = new(StringComparer.Ordinal);

    public static void Register(string name, Func<Transform?, GameObject> factory) => Factories[name] = factory;

    public static bool Exists(string name) => Factories.ContainsKey(name);

    public static bool Remove(string name) => Factories.Remove(name);

    public static IEnumerable<string> Names => Factories.Keys;

    /// <summary>Builds a copy under <paramref name="parent"/>; none (and a log line) for an unknown name.</summary>
    public static GameObject? Instantiate(string name, Transform? parent = null)
    {
        if (!Factories.TryGetValue(name, out var f))
        {
            Log.Warning($"Template not found: {name}");
            return null;
        }
        var go = f(parent);
        if (parent != null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
        return go;
    }

    public static void Clear() => Factories.Clear();
}
