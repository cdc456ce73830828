using System.Reflection;

namespace Engine;

/// <summary>Marks a static, parameterless method to run once when the application starts, before the first scene.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunAtStartupAttribute : Attribute
{
    public int Order { get; init; }
}

/// <summary>The earliest start-up hook: runs every [RunAtStartup] method of the given assemblies once, by Order.</summary>
public static class Startup
{
    static readonly HashSet<MethodInfo> Ran = new();

    public static int RunHooks(params Assembly[] assemblies)
    {
        var hooks = new List<(int Order, string Name, MethodInfo M)>();
        foreach (var asm in assemblies)
            foreach (var t in asm.GetTypes())
                foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                    if (m.GetCustomAttribute<RunAtStartupAttribute>() is { } a && m.GetParameters().Length == 0)
                        hooks.Add((a.Order, t.FullName + "." + m.Name, m));
        hooks.Sort((x, y) => x.Order != y.Order ? x.Order.CompareTo(y.Order) : string.CompareOrdinal(x.Name, y.Name));
        int n = 0;
        foreach (var h in hooks)
        {
            if (!Ran.Add(h.M)) continue;
            try { h.M.Invoke(null, null); n++; }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, $"Start-up hook {h.Name}"); }
        }
        return n;
    }
}
