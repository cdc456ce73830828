/*
 * Checks preferences, the device id and text resources against real files. The constructor points
 * the engine's static state at a temporary folder and Dispose deletes it; xUnit builds a new
 * instance for each test, so no test reads what another stored.
 */
using Engine;

namespace Engine.Tests.Core;

public class PrefsAndResourcesTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "qf-engine-" + Guid.NewGuid().ToString("N"));

    public PrefsAndResourcesTests() => App.ResetForTests(_dir);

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
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));

        File.WriteAllText(Prefs.FilePath, "{ not json");
        Prefs.FilePath = Prefs.FilePath;
        Assert.False(Prefs.HasKey("name"));
        // The unreadable file leaves exactly one copy under a new name, so its content is not
        // simply dropped.
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Device_id_is_generated_once_and_kept()
    {
        string first = App.DeviceId;
        // The reset reuses the same folder, so the id has to outlive it.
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
        // Root is static, so it is put back in the finally block even when an assertion throws.
        string saved = Resources.Root;
        Resources.Root = root;
        try
        {
            Assert.Equal("{\"a\":1}", Resources.LoadText("texts/hello"));
            File.WriteAllText(Path.Combine(root, "texts", "hello.json"), "changed");
            Assert.Equal("{\"a\":1}", Resources.LoadText("texts/hello")); // cached
            Assert.Null(Resources.LoadText("texts/missing"));
            // A name that climbs above the root gives null, just as a missing one does.
            Assert.Null(Resources.LoadText("../outside"));
            Assert.Equal(new[] { "texts/hello" }, Resources.List("texts").ToArray());
        }
        finally { Resources.Root = saved; }
    }
}
