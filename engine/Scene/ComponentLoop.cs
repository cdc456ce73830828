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
    public const byte UpdateBit = 1, LateUpdateBit = 2, FixedUpdateBit = 4;

    static readonly ConcurrentDictionary<Type, byte> Cache = new();

    /// <summary>The passes the type's own overrides take part in; a pass it does not override skips it.</summary>
    public static byte Passes(Component c) => Cache.GetOrAdd(c.GetType(), static t => (byte)(
        (Overrides(t, "Update") ? UpdateBit : 0) | (Overrides(t, "LateUpdate") ? LateUpdateBit : 0) |
        (Overrides(t, "FixedUpdate") ? FixedUpdateBit : 0)));

    public static bool NeedsLoop(Component c) => Passes(c) != 0;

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
