using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Which component types take part in the per-frame passes. PERF: a type that overrides none of
/// Update, LateUpdate and FixedUpdate (UI rectangles, images, labels) stays out of the update list,
/// so thousands of such components cost the loop nothing.
/// </summary>
internal static class ComponentLoop
{
    static readonly ConcurrentDictionary<Type, bool> Cache = new();

    public static bool NeedsLoop(Component c) => Cache.GetOrAdd(c.GetType(), static t => Overrides(t, "Update") || Overrides(t, "LateUpdate") || Overrides(t, "FixedUpdate"));

    static bool Overrides(Type t, string name)
    {
        try
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
            return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
        }
        catch (AmbiguousMatchException)
        {
            return true; // when unsure, keep it in the loop
        }
    }
}
