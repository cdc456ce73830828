/*
 * Runs an assembly's startup hooks twice and expects each probe hook to have run once, by
 * ascending Order rather than by place of declaration.
 */
using Engine;

namespace Engine.Tests.Core;

public static class StartupHookProbe
{
    public static readonly List<string> Ran = new();
    [RunAtStartup(Order = 2)] static void Second() => Ran.Add("second");
    [RunAtStartup(Order = 1)] static void First() => Ran.Add("first");
}

public class StartupHookTests
{
    [Fact]
    public void Earliest_hooks_run_once_in_order()
    {
        Startup.RunHooks(typeof(StartupHookProbe).Assembly);
        Startup.RunHooks(typeof(StartupHookProbe).Assembly);
        Assert.Equal(new[] { "first", "second" }, StartupHookProbe.Ran);
    }
}
