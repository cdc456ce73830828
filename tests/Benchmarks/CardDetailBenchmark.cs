using System.Diagnostics;
using System.Globalization;
using BraskTools.Asset;
using Engine;
using Engine.UI;
using Quillfen;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Combat;

namespace Benchmarks;

/// <summary>
/// The card detail pane switching between every card of the starter table, its bound widgets (card art,
/// stars, copies bar, stat lines, prices) listening, against writing the keys and values those switches
/// write straight into the data cache, with the same widgets listening.
/// </summary>
public sealed class CardDetailQuick : IQuickBenchmark
{
    public string Name => "CardDetail";

    public IEnumerable<QuickMeasure> Run()
    {
        string oldRoot = Resources.Root;
        Resources.Root = Path.Combine(ContentLoadQuick.FindRepoRoot(), "content");
        Startup.RunHooks(typeof(Quillfen.Data.PlayerData).Assembly, typeof(AssetCaches).Assembly);
        AssetCaches.Clear();
        CardTable.ResetInstance();
        ColorCaches.ResetInstance();
        var cache = DataCacheManager.Instance;
        cache.Clear();
        var host = new HeadlessHost();
        try
        {
            var canvas = Canvas.Create(host.World, "canvas");
            var pane = CardDetailLook.BuildPane(canvas.Transform, System.Numerics.Vector2.Zero);
            host.Step();
            var cards = CardTable.Instance!.cards.Select(c => c.id).ToArray();
            for (int i = 0; i < cards.Length; i++)
            {
                string name = cards[i][5..];
                cache.Set(cards[i], 7 + i);
                cache.Set("level_" + name, 1 + i % 12);
                cache.Set("enhance_" + name, i % 6);
            }
            foreach (var (id, v) in new[] { ("gold", 4000), ("wood", 300), ("steel", 120) }) cache.Set(id, v);

            // what each switch writes, taken from the pane itself
            var writes = new List<(string Key, string Value)>[cards.Length];
            for (int i = 0; i < cards.Length; i++)
            {
                pane.SetCardId(cards[i]);
                writes[i] = PaneKeys(cache);
            }
            int keys = writes.Sum(w => w.Count) / cards.Length;
            // alternate rounds of each side on the thread's CPU clock, so a busy machine moves neither side
            // alone; the line is the median of the rounds' ratios
            const int passes = 25, rounds = 61;
            int n = passes * cards.Length;
            void Switch()
            {
                for (int r = 0; r < passes; r++)
                    foreach (var id in cards) pane.SetCardId(id);
            }
            void Plain()
            {
                for (int r = 0; r < passes; r++)
                    foreach (var list in writes)
                        foreach (var (key, value) in list) cache.Set(key, value);
            }
            // the game switches its pane in code the tiered compiler has finished with; a fresh process runs
            // it quickly compiled, then instrumented, several times slower and by a different factor on each
            // side: both sides warm up in rounds long enough for the compiler's delay until it settles
            JitWarmUp.Until(() =>
            {
                var warm = Stopwatch.StartNew();
                while (warm.ElapsedMilliseconds < 250) { Switch(); Plain(); }
            }, minRounds: 3, maxRounds: 20);
            JitWarmUp.Settle();
            var paneUs = new List<double>(rounds);
            var plainUs = new List<double>(rounds);
            var ratios = new List<double>(rounds);
            for (int r = 0; r < rounds; r++)
            {
                paneUs.Add(ThreadCpu.Time(Switch) * 1e6 / n);
                plainUs.Add(ThreadCpu.Time(Plain) * 1e6 / n);
                ratios.Add(paneUs[r] / plainUs[r]);
            }
            var switching = Spread.Of(paneUs);
            var plain = Spread.Of(plainUs);
            yield return new QuickMeasure($"card detail switch ({cards.Length} cards, {keys} keys a card)", Spread.Of(ratios).Median,
                string.Create(CultureInfo.InvariantCulture,
                    $"the same {keys} writes straight into the data cache {plain.Median:0.0} us a card ({plain}); pane {switching.Median:0.0} us a card ({switching})"),
                "<= 1.5");
        }
        finally
        {
            host.World.Dispose();
            cache.Clear();
            AssetCaches.Clear();
            CardTable.ResetInstance();
            ColorCaches.ResetInstance();
            Resources.ClearCache();
            Resources.Root = oldRoot;
        }
    }

    static readonly string[] Resist = ["res_physic", "res_fire", "res_magic", "res_poison"];

    static List<(string, string)> PaneKeys(DataCacheManager cache)
    {
        var list = new List<(string, string)>();
        foreach (var cell in cache.dataDict!.Values)
        {
            if (!cell.HasValue) continue;
            if (cell.key.StartsWith("popup_card.", StringComparison.Ordinal) || cell.key.StartsWith("stats_", StringComparison.Ordinal)
                || Array.IndexOf(Resist, cell.key) >= 0)
                list.Add((cell.key, cell.value));
        }
        return list;
    }
}
