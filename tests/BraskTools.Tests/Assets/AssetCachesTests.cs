/*
 * Tests the asset registry, which maps names to objects read from JSON files, and the smart values
 * and reward containers such files hold. The test runner makes a new AssetCachesTests for each
 * case, so each starts with a fresh content folder holding two tables. The registry is static and
 * reads the files when it loads: a test must write its files before the first lookup, or call
 * Clear to have them read again. The shared collection keeps these tests from running in parallel
 * with others in it.
 */
using BraskTools.Asset;
using BraskTools.Data;
using BraskTools.Json;
using BraskTools.Task;
using Engine;
using TaskStatus = Quillfen.Task.TaskStatus;

namespace BraskTools.Tests.Assets;

/// <summary>
/// Covers the field shapes the reader has to fill: a number, a list of strings, a list of objects,
/// and a dictionary whose values name their own class.
/// </summary>
public class TestTable : DataAsset
{
    public int count;
    public List<string> names = new();
    public List<Reward> prizes = new();
    public Dictionary<string, SmartValueAsset> smartParams = new();
    public string reloadedAs = "";

    /// <summary>
    /// Keeps the name as it stood at the reload, so a test can tell that Reload ran and that the
    /// name was set before it.
    /// </summary>
    public override void Reload()
    {
        base.Reload();
        reloadedAs = Name;
    }
}

/// <summary>
/// Adds no fields; it exists so that lookups by a base type have a derived type to find.
/// </summary>
public sealed class SpecialTable : TestTable;

/// <summary>
/// The enum cache joins type and member into the asset's name, so Fire is looked up as
/// "TestElement.Fire".
/// </summary>
public enum TestElement { Fire, Ice }

/// <summary>
/// Unrelated to TestTable except through DataAsset, which makes it the wrong type to ask for a
/// table.
/// </summary>
public sealed class ElementSheet : DataAsset;

[Collection(ToolkitStatics.Name)]
public sealed class AssetCachesTests : IDisposable
{
    readonly ContentFolder _content = new();

    /// <summary>
    /// Registration comes first because a "dataType" that names no allowed class is reported and
    /// its file skipped.
    /// </summary>
    public AssetCachesTests()
    {
        AssetTypes.Register<TestTable>();
        AssetTypes.Register<SpecialTable>();
        AssetTypes.Register<ElementSheet>();
        _content.Write("assets/card_table.json", """
            {
              "dataType": "TestTable", "count": 3, "names": ["a", "b"],
              "prizes": [{"id": "gold", "qty": "5"}],
              "smartParams": {
                "@gem_cost": {"dataType": "SmartNumberAsset", "Name": "gem_cost", "mode": 1, "values": [10, 20.5, 30]}
              }
            }
            """);
        _content.Write("assets/more/special.json", """{"dataType": "SpecialTable", "count": 7}""");
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void A_json_asset_is_found_by_its_trimmed_hashed_name()
    {
        // The spaces around the name are trimmed, but case counts: "Card_Table" finds nothing
        // below.
        Assert.True(AssetCaches.TryGet(" card_table ", out TestTable? table));
        Assert.Equal("card_table", table!.Name);
        Assert.Equal("TestTable", table.dataType);
        Assert.Equal(StringToHashExt.Hash("card_table"), table.hash);
        Assert.Equal("card_table", table.reloadedAs);
        Assert.Equal(3, table.count);
        Assert.Equal(new[] { "a", "b" }, table.names);
        Assert.Equal("gold", table.prizes[0].id);
        // The nested "dataType" picks the class. Mode 1 reads as Multiple, so the count is that of
        // the list, and index 1 is its second value, 20.5.
        var gem = Assert.IsType<SmartNumberAsset>(table.smartParams["@gem_cost"]);
        Assert.Equal("gem_cost", gem.Name);
        Assert.Equal(3, gem.Count());
        Assert.Equal(20.5, gem.GetValue(1));

        Assert.False(AssetCaches.TryGet("Card_Table", out TestTable? none));
        Assert.Null(none);
        Assert.False(AssetCaches.TryGet("", out TestTable? _));
        Assert.Same(AssetCaches.Instance, SingletonUtils.Get<AssetCaches>());
    }

    [Fact]
    public void A_wrong_type_logs_cast_failed_and_raises()
    {
        // The name is found and just the type is wrong. That raises an exception, whereas an
        // unknown name returns false.
        Assert.Throws<InvalidCastException>(() => AssetCaches.TryGet(" card_table", out ElementSheet? _));
        Assert.Contains("Error cast failed :  card_table", _content.Logs);
    }

    [Fact]
    public void GetAllData_of_a_base_type_includes_derived_types_in_map_order()
    {
        // The comparison is ordered, so this also fixes the order of the result. The derived table
        // counts as a TestTable, but not the other way round.
        var all = AssetCaches.GetAllData<TestTable>();
        Assert.Equal(new[] { "card_table", "special" }, all.ConvertAll(t => t.Name));
        Assert.Single(AssetCaches.GetAllData<SpecialTable>());
    }

    [Fact]
    public void A_bad_file_is_reported_with_its_path_and_skipped()
    {
        // Four files fail in different ways: bad syntax, a class that is not allowed, no class,
        // and a text where a number belongs. The fifth has a misspelt key, which costs a warning
        // and still loads.
        _content.Write("assets/broken.json", "{ not json")
            .Write("assets/code.json", """{"dataType": "System.IO.File"}""")
            .Write("assets/untyped.json", """{"count": 1}""")
            .Write("assets/wrongfield.json", """{"dataType": "TestTable", "count": "many"}""")
            .Write("assets/extra.json", """{"dataType": "TestTable", "cuont": 2}""");
        // Reading Instance loads the registry, so the log lines checked below exist from here on.
        Assert.NotNull(AssetCaches.Instance);
        Assert.Contains(_content.Logs, l => l.StartsWith("Error content/assets/broken.json: not a JSON object"));
        Assert.Contains(_content.Logs, l => l.StartsWith("Error content/assets/code.json: \"dataType\" 'System.IO.File' is not an allowed asset class"));
        Assert.Contains(_content.Logs, l => l.StartsWith("Error content/assets/untyped.json: missing \"dataType\""));
        Assert.Contains(_content.Logs, l => l.StartsWith("Error content/assets/wrongfield.json:"));
        Assert.Contains("Warning content/assets/extra.json: unknown key \"cuont\"", _content.Logs);
        Assert.True(AssetCaches.TryGet("extra", out TestTable? _));
        Assert.False(AssetCaches.TryGet("broken", out TestTable? _));
        Assert.True(AssetCaches.TryGet("card_table", out TestTable? _));
    }

    [Fact]
    public void A_destroyed_asset_is_missing()
    {
        Assert.True(AssetCaches.TryGet("special", out SpecialTable? s));
        // The file is still there, so what hides the asset from both lookups is the destroyed
        // object itself.
        s!.Destroy();
        Assert.False(AssetCaches.TryGet("special", out SpecialTable? _));
        Assert.DoesNotContain(s, AssetCaches.GetAllData<SpecialTable>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LoadAsync_completes_its_milestone_keeping_a_loaded_registry_and_reading_after_a_clear(bool cleared)
    {
        var host = new HeadlessHost();
        var runner = new GameObject(host.World, "loader").AddComponent<Tasker>();
        // Must come before the Clear: reading Instance loads the registry, which gives the other
        // case something to keep and this one an object to compare with.
        var before = AssetCaches.Instance;
        if (cleared) AssetCaches.Clear();
        runner.StartRoutine(AssetCaches.LoadAsync());
        // a registry already loaded is kept at once, in the same frame
        if (!cleared) Assert.Equal(TaskStatus.Completed, Tasker.GetTask(AssetCaches.LoadTaskId).Status);
        Assert.True(host.StepUntilReal(() => Tasker.GetTask(AssetCaches.LoadTaskId).Status == TaskStatus.Completed));
        // After a clear the registry must be a new object; otherwise it must be the very same one.
        Assert.Equal(cleared, !ReferenceEquals(before, AssetCaches.Instance));
        Assert.True(AssetCaches.TryGet("special", out SpecialTable? _));
    }

    [Fact]
    public void LoadAsync_without_a_registry_logs_an_error_and_still_completes()
    {
        // Deleted before anything in this test loads the registry. The task must complete even so,
        // or whoever waits for it would wait forever; lookups then return false instead of
        // throwing.
        File.Delete(Path.Combine(_content.Root, "AssetCaches.json"));
        var host = new HeadlessHost();
        var runner = new GameObject(host.World, "loader").AddComponent<Tasker>();
        runner.StartRoutine(AssetCaches.LoadAsync());
        Assert.True(host.StepUntilReal(() => Tasker.GetTask(AssetCaches.LoadTaskId).Status == TaskStatus.Completed));
        Assert.Contains(_content.Logs, l => l.StartsWith("Error AssetCaches:"));
        Assert.Null(AssetCaches.Instance);
        Assert.False(AssetCaches.TryGet("special", out SpecialTable? _));
    }

    [Fact]
    public void Enum_cache_keeps_hits_and_asks_again_after_misses()
    {
        var cache = new EnumAssetCaches<TestElement, ElementSheet>();
        // This miss must not be remembered, since the same cache has to find the asset once its
        // file exists. The Clear after the write makes the registry read the new file.
        Assert.False(cache.TryGet(TestElement.Fire, out _));
        _content.Write("assets/TestElement.Fire.json", """{"dataType": "ElementSheet"}""");
        AssetCaches.Clear();
        Assert.True(cache.TryGet(TestElement.Fire, out var fire));
        // With the registry cleared and the file gone, just the enum cache's own map can still
        // answer, and it must return the same object.
        AssetCaches.Clear();
        File.Delete(Path.Combine(_content.Root, "assets/TestElement.Fire.json"));
        Assert.True(cache.TryGet(TestElement.Fire, out var again)); // from its own map
        Assert.Same(fire, again);
    }
}

public class SmartAndRewardTests
{
    /// <summary>
    /// Single ignores the list and counts 1. Multiple takes the key as a zero-based index, so "1"
    /// gives 20; a key that is no number, or 9 with three values, falls back to the single value 5.
    /// </summary>
    [Theory]
    [InlineData(SmartValueMode.Single, "", 5.0, 1)]
    [InlineData(SmartValueMode.Multiple, "1", 20.0, 3)]
    [InlineData(SmartValueMode.Multiple, "level", 5.0, 3)] // not a literal: only the flow can resolve it
    [InlineData(SmartValueMode.Multiple, "9", 5.0, 3)]
    public void Smart_number_value_and_count(SmartValueMode mode, string indexKey, double expected, int count)
    {
        var s = new SmartNumberAsset { mode = mode, indexKey = indexKey, value = 5, values = { 10, 20, 30 } };
        Assert.Equal(expected, s.GetValue());
        Assert.Equal(count, s.Count());
    }

    [Fact]
    public void Smart_edge_cases()
    {
        Assert.Equal(0, new SmartNumberAsset { mode = SmartValueMode.Multiple }.Count());
        // Without a mode the asset acts as Single, so index 3 is ignored although the list has one
        // entry.
        Assert.Equal(7, new SmartNumberAsset { value = 7, values = { 1 } }.GetValue(3));
        // An explicit index has no fallback to the single value, unlike a lookup through the key.
        Assert.Throws<ArgumentOutOfRangeException>(() => new SmartNumberAsset { mode = SmartValueMode.Multiple }.GetValue(0));
        var rewards = new SmartRewardDataAsset { mode = SmartValueMode.Multiple, value = new RewardContainer(), values = { new(), new() } };
        Assert.Same(rewards.value, rewards.GetValue());
        // Reload labels the containers by their position in the list.
        rewards.Reload();
        Assert.Equal(new[] { "0", "1" }, rewards.values.ConvertAll(c => c.label));
    }

    [Fact]
    public void Reward_containers_read_copy_and_write()
    {
        // The label in the JSON is not taken over, though writing does put one out, as null here.
        // Missing rewards give an empty list, not null.
        var read = new RewardContainer(new JsonReader("""{"label":"x","rewards":[{"id":"gold","qty":"5"}]}"""));
        Assert.Null(read.label);
        Assert.Single(read.rewards);
        Assert.Empty(new RewardContainer(new JsonReader("{}")).rewards);

        // The copy owns its rewards: setting its quantity to "9" leaves "5" in the source.
        var copy = new RewardContainer(read);
        copy.rewards[0].qty = "9";
        Assert.Equal("5", read.rewards[0].qty);
        Assert.Null(copy.label);
        Assert.Equal("""{"label":null,"rewards":[{"id":"gold","qty":"5"}]}""", JsonWriter.ToJson(read));
    }
}
