/*
 * Measures what the data cache adds to a text write by running the same key and value sequence
 * through it and through a plain dictionary. Setup builds the keys, clears the process-wide cache
 * and gives each key three listeners on both sides. CacheWrites and PlainWrites then make the
 * writes, and both add to one shared counter from their listeners. Setup must run before either of
 * them: the quick run calls it by hand, BenchmarkDotNet through its attribute.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Quillfen.Caching;

namespace Benchmarks;

/// <summary>
/// 1,000,000 data-cache text writes over 1,000 keys with three listeners each, against a plain
/// dictionary loop doing the same writes: look the key up, compare, store, call three delegates.
/// </summary>
public sealed class DataCacheQuick : IQuickBenchmark
{
    public string Name => "datacache";

    public IEnumerable<QuickMeasure> Run()
    {
        const int writes = 1_000_000;
        var bench = new DataCacheBench();
        bench.Setup();
        double cache = QuickRegistry.Time(() => bench.CacheWrites(writes), 3);
        double plain = QuickRegistry.Time(() => bench.PlainWrites(writes), 3);
        // The times are in seconds, so 0.05 s for 1,000,000 writes prints as 50 ns a write.
        yield return new QuickMeasure("datacache_1m_writes_three_listeners", cache / plain,
            string.Create(CultureInfo.InvariantCulture,
                $"plain dictionary {plain * 1e9 / writes:0} ns a write; data cache {cache * 1e9 / writes:0} ns a write"),
            "at most 3");
    }
}

[MemoryDiagnoser]
public class DataCacheBench
{
    const int Keys = 1000;
    string[] _keys = null!;
    string[] _values = null!;
    /// <summary>
    /// Listeners add text lengths here so that their calls do real work; a plain write that fires
    /// adds 3 x 7 = 21.
    /// </summary>
    long _heard;
    Dictionary<string, (string Value, List<Action<string>> Listeners)> _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _keys = new string[Keys];
        for (int i = 0; i < Keys; i++) _keys[i] = "key_" + i.ToString(CultureInfo.InvariantCulture);
        // two texts a key, alternating, so every write is a change that fires
        _values = ["value_a", "value_b"];
        var cache = DataCacheManager.Instance;
        // Clearing the shared instance drops what an earlier benchmark stored in it, before the
        // new listeners are added.
        cache.Clear();
        _plain = new Dictionary<string, (string, List<Action<string>>)>();
        foreach (var k in _keys)
        {
            for (int l = 0; l < 3; l++) cache.Get(k).OnData(c => _heard += c.value.Length);
            var list = new List<Action<string>>();
            for (int l = 0; l < 3; l++) list.Add(v => _heard += v.Length);
            _plain[k] = ("", list);
        }
    }

    public void CacheWrites(int writes)
    {
        var cache = DataCacheManager.Instance;
        // The key changes on each write and the value after each full pass: writes 0 to 999 store
        // value_a, 1000 to 1999 value_b. Callers should pass an even number of passes, as 10,000
        // writes (ten passes) do; the run then ends on value_b, and the next one starts with a
        // change again.
        for (int i = 0; i < writes; i++) cache.Set(_keys[i % Keys], _values[(i / Keys) & 1]);
    }

    public void PlainWrites(int writes)
    {
        for (int i = 0; i < writes; i++)
        {
            string key = _keys[i % Keys], value = _values[(i / Keys) & 1];
            var cell = _plain[key];
            if (string.Equals(cell.Value, value, StringComparison.Ordinal)) continue;
            // The cell is a value tuple, so the copy read above cannot update the dictionary; a
            // new tuple with the same listener list is stored back.
            _plain[key] = (value, cell.Listeners);
            foreach (var l in cell.Listeners) l(value);
        }
    }

    [Benchmark(Baseline = true)]
    public void PlainDictionary() => PlainWrites(10_000);

    [Benchmark]
    public void DataCacheWrites() => CacheWrites(10_000);
}
