/*
 * Covers loading objects from versioned bundles and comparing and storing bundle configs.
 * BundleTests lays out a bundles folder on disk, runs the load routine on a headless host and
 * steps frames until the callback comes. BundleConfigTests works on configs built in memory and on
 * preferences kept under a temp folder. The bundle caches and the streaming folder are static, so
 * both setup and teardown reset them.
 */
using System.Text;
using BraskTools.Asset;
using BraskTools.Bundle;
using BraskTools.Tests.Assets;
using Engine;

namespace BraskTools.Tests.Bundles;

/// <summary>
/// The dataType in the bundle's JSON names this class, and its member fills the field of the same
/// name, so hello has to keep its lower case.
/// </summary>
public sealed class TranslatorStub : DataAsset
{
    public string hello = "";
}

[Collection(ToolkitStatics.Name)]
public sealed class BundleTests : IDisposable
{
    readonly ContentFolder _content = new("");
    readonly HeadlessHost _host = new();
    readonly Component _runner;

    public BundleTests()
    {
        // Field initialisers run before this body, so the content folder and its Root already
        // exist when the bundle path is built from them.
        AssetTypes.Register<TranslatorStub>();
        ABCache.Clear();
        BundleRequest.ClearCache();
        ABUtils.STREAMING_ASSET_FOLDER = Path.Combine(_content.Root, "bundles");
        WriteManifest("00000000000000000000000000000001");
        // A bundle is a folder, and its object is the file named after the last segment:
        // ui/lang/english holds english.json.
        _content.Write("bundles/ui/lang/english/english.json", """{"dataType":"TranslatorStub","hello":"Hello"}""");
        _runner = new GameObject(_host.World, "runner").AddComponent<Tasker_>();
    }

    /// <summary>
    /// Has no behaviour; it only gives the load routine a component to run on.
    /// </summary>
    sealed class Tasker_ : Component;

    /// <summary>
    /// The hash is the bundle's version. Calling this again overwrites the manifest, which is how a
    /// test publishes a new version.
    /// </summary>
    void WriteManifest(string hash) =>
        _content.Write("bundles/Android/AssetBundleManifest.json",
            "{\"dataType\":\"AssetBundleManifest\",\"bundles\":{\"ui/lang/english\":\"" + hash + "\"}}");

    public void Dispose()
    {
        ABCache.Clear();
        BundleRequest.ClearCache();
        ABUtils.STREAMING_ASSET_FOLDER = null!;
        _content.Dispose();
    }

    (ContentAsset? Result, int Frames, bool Called) Load(string bundleName)
    {
        ContentAsset? result = null;
        bool called = false;
        int start = _host.World.Clock.FrameCount;
        _runner.StartRoutine(new ABRef { _bundleName = bundleName }.LoadAsync(o => { result = o; called = true; }));
        // The wait ends after ten seconds even without a callback and its result is dropped, so
        // callers tell a timeout from a null result by Called.
        _host.StepUntilReal(() => called);
        return (result, _host.World.Clock.FrameCount - start, called);
    }

    [Theory]
    [InlineData("ui/lang/english", "english")]
    [InlineData("english", "english")]
    public void ObjectName_is_the_last_segment(string bundle, string expected) =>
        Assert.Equal(expected, new ABRef { _bundleName = bundle }.ObjectName);

    [Fact]
    public void The_manifest_loads_once_and_an_unchanged_version_is_served_from_the_cache()
    {
        var first = Load("ui/lang/english");
        var english = Assert.IsType<TranslatorStub>(first.Result);
        Assert.Equal("Hello", english.hello);
        Assert.True(ABCache.Loaded);
        // The short text "1" is expected to parse to the same hash as the zero-padded one in the
        // manifest.
        Assert.Equal(BundleHash.TryParse("1", out var h) ? h : default, ABCache.Get("ui/lang/english"));
        // A bundle the manifest does not list gets the empty hash instead of an exception.
        Assert.Equal(BundleHash.Empty, ABCache.Get("not/listed"));

        // a new manifest on disk is not read again this run, so the old version keeps its cached object
        WriteManifest("00000000000000000000000000000002");
        _content.Write("bundles/ui/lang/english/english.json", """{"dataType":"TranslatorStub","hello":"Hi"}""");
        var second = Load("ui/lang/english");
        // The file now says Hi, so getting the same instance back proves that nothing was read
        // again.
        Assert.Same(english, second.Result);
        // Even a cached object is not handed over at once: the callback comes two or more frames
        // after the start.
        Assert.True(second.Frames >= 2);

        // BundleRequest.ClearCache is not called here, so it is the changed hash that has to lead
        // past the old object.
        ABCache.Clear(); // next run: new manifest, new version, fresh read
        Assert.Equal("Hi", Assert.IsType<TranslatorStub>(Load("ui/lang/english").Result).hello);
    }

    [Theory]
    [InlineData("ui/lang/french")]       // no such bundle
    [InlineData("ui/lang")]              // bundle without that object
    [InlineData("../../etc/passwd")]     // climbs out of the bundle folder
    public void A_failed_load_still_calls_back_with_none(string bundleName)
    {
        Directory.CreateDirectory(Path.Combine(_content.Root, "bundles/ui/lang"));
        // For ui/lang the folder exists but holds no lang.json, so this case fails on the object
        // and not on the bundle.
        var r = Load(bundleName);
        Assert.True(r.Called);
        Assert.Null(r.Result);
    }

    [Fact]
    public void A_failed_manifest_leaves_the_cache_unloaded()
    {
        // Only the manifest goes; english.json stays, so the object can still load while no
        // versions are known.
        File.Delete(Path.Combine(_content.Root, "bundles/Android/AssetBundleManifest.json"));
        var r = Load("ui/lang/english");
        Assert.NotNull(r.Result); // the bundle request uses the empty-text hash
        Assert.False(ABCache.Loaded);
    }

    [Fact]
    public void Synchronous_load_and_manifest_file()
    {
        var reference = new ABRef { _bundleName = "ui/lang/english" };
        // Load takes the path of the bundle folder and finds the object in it by ObjectName; a
        // folder that does not exist gives null.
        Assert.IsType<TranslatorStub>(reference.Load(ABUtils.GetAssetPath("ui/lang/english")!));
        Assert.Null(reference.Load(Path.Combine(_content.Root, "nothing")));
        Assert.NotNull(ABUtils.LoadManifest(ABUtils.STREAMING_ASSET_FOLDER + "/Android"));
        // The hash code comes from the text bundle name, underscore, object name, so it depends on
        // the strings and not on the instance.
        Assert.Equal(StringToHashExt.Hash("ui/lang/english_english"), reference.GetHashCode());
    }
}

[Collection(ToolkitStatics.Name)]
public sealed class BundleConfigTests : IDisposable
{
    readonly string _data = Path.Combine(Path.GetTempPath(), "quillfen-prefs-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The folder name holds a fresh GUID, so no test sees preferences saved by another.
    /// </summary>
    public BundleConfigTests() => App.ResetForTests(_data);

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a test that never created the folder
        // also ends quietly.
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Entries keep the order of the arguments, which the order of the expected change lists relies
    /// on.
    /// </summary>
    static ABConfig Config(params (string Key, string Hash)[] metas)
    {
        var c = new ABConfig { LastModifiedDate = "2026-01-01" };
        foreach (var (k, h) in metas) c.Metas[k] = new ABMeta { BundleName = k, Hash = h };
        return c;
    }

    [Fact]
    public void CheckChanges_lists_new_and_changed_bundles_and_optional_ones_only_when_asked()
    {
        var mine = Config(("ui", "1"), ("units", "2"), ("voice~opt", "3"), ("fresh", "4"));
        // Against mine, ui is equal, units differs (2 against 9), fresh is missing here, and gone
        // exists only here and is never reported.
        var theirs = Config(("ui", "1"), ("units", "9"), ("voice~opt", "3"), ("gone", "5"));

        Assert.True(mine.CheckChanges(theirs, out var changes, includeOptional: false));
        Assert.Equal(new[] { "units", "fresh" }, changes.ConvertAll(m => m.BundleName));
        mine.CheckChanges(theirs, out changes, includeOptional: true);
        // The optional bundle is listed although its hash is 3 on both sides, and it takes its
        // place in the order of mine.
        Assert.Equal(new[] { "units", "voice~opt", "fresh" }, changes.ConvertAll(m => m.BundleName));
        mine.CheckChanges(theirs, out changes, new List<string> { "voice~opt" });
        Assert.Contains(changes, m => m.BundleName == "voice~opt");
        // A null list names no optional bundles, so the outcome is that of includeOptional: false.
        mine.CheckChanges(theirs, out changes, (List<string>?)null);
        Assert.DoesNotContain(changes, m => m.BundleName == "voice~opt");

        // Bundles that only the other side has are no change, so one equal entry gives false and
        // an empty list.
        Assert.False(Config(("ui", "1")).CheckChanges(theirs, out changes, true));
        Assert.Empty(changes);
    }

    [Fact]
    public void Config_round_trips_through_the_preferences()
    {
        Assert.Empty(ABConfig.GetLocalConfig().Metas);
        Config(("ui", "1"), ("voice~opt", "3")).SaveToLocal();
        // Pins the stored text itself, so a renamed or reordered member shows up here even if the
        // round trip still works.
        Assert.Contains("\"Metas\":{\"ui\":{\"BundleName\":\"ui\",\"Hash\":\"1\"}", Prefs.GetString(ABConfig.PrefKey));
        var back = ABConfig.GetLocalConfig();
        Assert.Equal("2026-01-01", back.LastModifiedDate);
        Assert.Equal(new[] { "ui", "voice~opt" }, back.Metas.Keys);
        // Equal goes by Hash alone: this argument has no BundleName and still matches.
        Assert.True(back.Metas["ui"].Equal(new ABMeta { Hash = "1" }));
        Assert.False(back.Metas["ui"].Equal(null));
        ABConfig.ClearLocal();
        Assert.Empty(ABConfig.GetLocalConfig().Metas);
        // Unreadable text gives an empty config, not an exception.
        Assert.Empty(ABConfig.Create("not json").Metas);

        Assert.Empty(ABConfig.GetExtraBundles());
        ABConfig.SetExtraBundles(new List<string> { "voice~opt" });
        Assert.Equal(new[] { "voice~opt" }, ABConfig.GetExtraBundles());
    }

    [Fact]
    public void Sha1_and_save_to_disk()
    {
        // The digest is returned as Base64 text, 28 characters for SHA-1's 20 bytes, and not as
        // hex.
        Assert.Equal("qZk+NkcGgWq6PiVxeFDCbJzQ2J0=", ABUtils.GetSHA1(Encoding.UTF8.GetBytes("abc")));
        string path = Path.Combine(_data, "deep", "er", "file.txt");
        // Neither deep nor er exists yet, so SaveToDisk has to create the whole chain of folders.
        ABUtils.SaveToDisk("hé", path);
        Assert.Equal("hé", File.ReadAllText(path));
        // A bare file name has no folder part and is refused.
        Assert.Throws<ArgumentException>(() => ABUtils.SaveToDisk("x", "file.txt"));
    }
}
