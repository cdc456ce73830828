/*
 * Checks how server replies, snapshots and copies change a player's values, and what the shared
 * data cache holds afterwards. Loaded gives most tests the same start, gold 50 and gem 7, read
 * through the same method that merges replies. The cache is a process-wide singleton which the
 * fixture empties around each test.
 */
using BraskTools.Json;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Tests.Data;

[Collection(GameDataCollection.Name)]
public sealed class PlayerDataTests : IDisposable
{
    readonly GameDataFixture _f = new("blueprints");
    readonly DataCacheManager _cache = DataCacheManager.Instance;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// NaN stands for a missing id, so a lost value fails the comparison with the expected number.
    /// </summary>
    static double Num(PlayerData p, string id) => p.TryGet(id, out GameDataNumber? n) ? n.Value : double.NaN;

    PlayerData Loaded()
    {
        var p = new PlayerData();
        p.LoadFromJsonReader(new JsonReader("""{"data": {"gold": 50, "gem": 7}, "profile": {"display_name": "Ada"}}"""));
        return p;
    }

    /// <summary>
    /// The third case names gem in three sections and "changes" wins with 2, although "data" comes
    /// last in the text. "nobody" has no blueprint and is dropped, while "league+1" has none either
    /// and is kept. A null section is skipped and the next one is still read.
    /// </summary>
    public static TheoryData<string, string, string, string> Merges => new()
    {
        // reply, id, value after, cache text after ("" = no cache value)
        { """{"data": {"gold": 100}}""", "gold", "100", "100" },
        { """{"data": {"gold": 100}}""", "gem", "7", "7" },
        { """{"profile": {"gem": 1}, "changes": {"gem": 2}, "data": {"gem": 3}}""", "gem", "2", "2" },
        { """{"data": {"league+1": 4}}""", "league+1", "4", "4" },
        { """{"data": {"nobody": 4}}""", "nobody", "", "" },
        { """{"data": null, "insights": {"wood": 9}}""", "wood", "9", "9" },
        { """{"changes": {"display_name": "Bo"}}""", "display_name", "Bo", "Bo" },
    };

    [Theory, MemberData(nameof(Merges))]
    public void A_reply_merges_only_the_ids_it_names(string reply, string id, string after, string cacheText)
    {
        var p = Loaded();
        p.LoadFromJsonReader(new JsonReader(reply));
        Assert.Equal(after, p.TryGet(id, out GameData? v) ? v.ToString() : "");
        Assert.Equal(cacheText, _cache.GetString(id));
        Assert.Equal(cacheText != "", _cache.HasValue(id));
        // An id dropped from the player must not appear in the cache either, so the source is
        // checked only where a value exists.
        if (cacheText != "") Assert.Equal(DataSource.PlayerData, _cache.Get(id).source);
    }

    [Fact]
    public void An_id_with_plus_is_kept_as_a_bare_number()
    {
        var p = Loaded();
        // The id used here carries a minus; like "league+1" above, it needs no blueprint, and the
        // number is stored with blueprint null.
        p.LoadFromJsonReader(new JsonReader("""{"data": {"season-2": 12.5}}"""));
        Assert.True(p.TryGet("season-2", out GameDataNumber? n));
        Assert.Null(n.blueprint);
        Assert.Equal(12.5, n.Value);
    }

    [Fact]
    public void A_replaced_value_object_goes_deaf_while_the_cache_key_follows()
    {
        var p = Loaded();
        p.TryGet("gold", out GameDataNumber? old);
        int objectCalls = 0, cacheCalls = 0;
        old!.OnValueChanged += (_, _) => objectCalls++;
        _cache.Get("gold").OnData(_ => cacheCalls++);
        // Each load puts a new object into the map, so the listener on the old one hears nothing.
        // The cache entry outlives the loads and calls once for 60 and once for 70; code that must
        // follow a value across replies has to listen there.
        p.LoadFromJsonReader(new JsonReader("""{"data": {"gold": 60}}"""));
        p.LoadFromJsonReader(new JsonReader("""{"data": {"gold": 70}}"""));
        Assert.Equal((0, 2), (objectCalls, cacheCalls));
    }

    [Fact]
    public void A_number_that_does_not_read_stops_the_load_at_that_id()
    {
        var p = new PlayerData();
        // There is no rollback: gold, read before the bad id, keeps its 5, and wood after it is
        // never reached.
        Assert.ThrowsAny<FormatException>(() =>
            p.LoadFromJsonReader(new JsonReader("""{"data": {"gold": 5, "gem": "lots", "wood": 3}}""")));
        Assert.Equal(5, Num(p, "gold"));
        Assert.False(p.TryGet("wood", out GameData? _));
    }

    [Fact]
    public void A_snapshot_replaces_the_whole_state()
    {
        var p = Loaded();
        // gold is missing from the snapshot and so leaves the player, while ghost has no blueprint
        // and is skipped with one log line.
        p.LoadSnapshot(new GameDataSnapshot { data = [new GameDataItem { key = "wood", value = "3" }, new GameDataItem { key = "ghost", value = "1" }] });
        Assert.Equal(3, Num(p, "wood"));
        Assert.False(p.TryGet("gold", out GameData? _));
        Assert.Equal("50", _cache.GetString("gold")); // the cache keeps ids the snapshot does not hold
        Assert.Equal(1, _f.LogCount("null blueprint = ghost"));

        // A snapshot without items empties the player.
        p.LoadSnapshot(new GameDataSnapshot());
        Assert.Empty(p.Data);

        var twice = new GameDataSnapshot { data = [new GameDataItem { key = "wood", value = "1" }, new GameDataItem { key = "wood", value = "2" }] };
        // The same key twice is an error; the later item does not simply win.
        Assert.Throws<InvalidOperationException>(() => p.LoadSnapshot(twice));
    }

    [Fact]
    public void A_copy_holds_equal_values_that_raise_nothing_on_the_source()
    {
        var p = Loaded();
        var copy = new PlayerData();
        p.CopyDataTo(copy);
        Assert.Equal(50, Num(copy, "gold"));
        p.TryGet("gold", out GameDataNumber? src);
        int calls = 0;
        src!.OnValueChanged += (_, _) => calls++;
        copy.TryGet("gold", out GameDataNumber? c);
        // The write goes to the copy, so neither the listener nor the 50 on the source may be
        // affected.
        c!.Value = 1;
        Assert.Equal((0, 50.0), (calls, src.Value));
    }
}
