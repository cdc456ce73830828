/*
 * Checks the engine's supporting services: stored preferences and device id, text resources, math
 * helpers, seeded random numbers, mirrored transforms, the main-thread queue and startup hooks.
 * The tests of RuntimeServicesTests reset the static App state onto a fresh temporary folder in
 * the constructor and delete it in Dispose. The hook test stands apart: its probe methods append
 * to a static list, which the test reads after running the hooks.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Core;

public class RuntimeServicesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-engine-" + Guid.NewGuid().ToString("N"));

    public RuntimeServicesTests() => App.ResetForTests(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Preferences_survive_a_reload_and_a_corrupt_file_reads_empty()
    {
        Prefs.SetString("name", "Commander");
        Prefs.SetFloat("volume", 0.25f);
        Prefs.FilePath = Prefs.FilePath; // reload from disk
        Assert.Equal("Commander", Prefs.GetString("name"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        // Saving must leave no temporary file behind, and both setters have saved by now.
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        File.WriteAllText(Prefs.FilePath, "{ not json");
        Prefs.FilePath = Prefs.FilePath;
        Assert.False(Prefs.HasKey("name"));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Device_id_is_generated_once_and_kept()
    {
        string first = App.DeviceId;
        App.ResetForTests(_dir);
        Assert.Equal(first, App.DeviceId);
        Assert.Equal(32, first.Length);
    }

    [Fact]
    public void Resources_resolve_by_name_cache_and_refuse_climbing_names()
    {
        string root = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(root, "texts"));
        File.WriteAllText(Path.Combine(root, "texts", "hello.json"), "{\"a\":1}");
        string saved = Resources.Root;
        Resources.Root = root;
        try
        {
            Assert.Equal("{\"a\":1}", Resources.LoadText("texts/hello"));
            // The file changes after the first load, so getting the old text back shows that the
            // second load did not read the disk.
            File.WriteAllText(Path.Combine(root, "texts", "hello.json"), "changed");
            Assert.Equal("{\"a\":1}", Resources.LoadText("texts/hello")); // cached
            Assert.Null(Resources.LoadText("texts/missing"));
            Assert.Null(Resources.LoadText("../outside"));
            Assert.Equal(new[] { "texts/hello" }, Resources.List("texts").ToArray());
        }
        finally { Resources.Root = saved; }
    }

    /// <summary>
    /// A tie goes to the even neighbour: 2.5 gives 2 but 3.5 gives 4. Rounding away from zero would
    /// give 3 and -3 for the first and last cases.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    public void Rounding_ties_to_even(float v, int expected) => Assert.Equal(expected, Mathx.RoundToInt(v));

    [Fact]
    public void Math_helpers_are_zero_safe_and_clamped()
    {
        // A zero vector has no direction, and dividing by its length would give NaN; the helper
        // returns zero instead.
        Assert.Equal(Vector2.Zero, Vector2.Zero.SafeNormalize());
        // The factor 5 is clamped to 1, so the result stops at the end value instead of reaching
        // 5.
        Assert.Equal(1f, Mathx.Lerp(0, 1, 5));
        Assert.Equal(new Vector2(1, 0), Mathx.MoveTowards(Vector2.Zero, new Vector2(5, 0), 1));
        Assert.Equal(Color.Red, Color.HsvToRgb(0, 1, 1));
        Assert.True(Mathx.Approximately(0.1f + 0.2f, 0.3f));
    }

    [Fact]
    public void Seeded_random_repeats_and_integer_range_excludes_the_maximum()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(a.Value, b.Value);
            int r = a.Range(0, 3);
            Assert.Equal(r, b.Range(0, 3));
            Assert.InRange(r, 0, 2);
            Assert.True(a.InsideUnitCircle().LengthSquared() <= 1f);
            // The result is dropped, but the call keeps b's draws level with a's; without it the
            // next round's values would differ.
            b.InsideUnitCircle();
        }
    }

    [Fact]
    public void A_y_rotation_of_180_mirrors_the_subtree()
    {
        var w = new Engine.World();
        var army = new GameObject(w, "army");
        army.Transform.LocalPosition = new Vector3(5, 0, 0);
        // Half a turn about y negates x and z, so the unit's local x of 2 lands at 5 - 2 = 3 while
        // y stays 1.
        army.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
        var unit = new GameObject(w, "unit", army.Transform);
        unit.Transform.LocalPosition = new Vector3(2, 1, 0);
        var p = unit.Transform.Position;
        Assert.Equal(3f, p.X, 4);
        Assert.Equal(1f, p.Y, 4);
        Assert.True(unit.Transform.IsMirrored);
        // The same mapping backwards: world x of 0 needs 5 - x = 0, so the setter must store a
        // local x of 5.
        unit.Transform.Position = new Vector3(0, 0, 0);
        Assert.Equal(5f, unit.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public async Task Main_thread_queue_runs_posted_work_at_the_next_frame()
    {
        var host = new HeadlessHost();
        int ran = 0;
        await Task.Run(() => host.World.MainQueue.Post(() => ran = Environment.CurrentManagedThreadId));
        Assert.Equal(0, ran);
        host.Step();
        // The test may resume on another thread after the await, so the id is read here, on the
        // thread that called Step.
        Assert.Equal(Environment.CurrentManagedThreadId, ran);
    }
}

public static class StartupHookProbe
{
    public static readonly List<string> Ran = new();
    /// <summary>
    /// Declared ahead of First on purpose for the check: only sorting by Order puts "first" at the
    /// front.
    /// </summary>
    [RunAtStartup(Order = 2)] static void Second() => Ran.Add("second");
    [RunAtStartup(Order = 1)] static void First() => Ran.Add("first");
}

public class StartupHookTests
{
    [Fact]
    public void Earliest_hooks_run_once_in_order()
    {
        Startup.RunHooks(typeof(StartupHookProbe).Assembly);
        // The repeated call must add nothing, or the list would hold four entries.
        Startup.RunHooks(typeof(StartupHookProbe).Assembly);
        Assert.Equal(new[] { "first", "second" }, StartupHookProbe.Ran);
    }
}
