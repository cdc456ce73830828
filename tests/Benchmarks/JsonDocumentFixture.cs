/*
 * Builds the JSON text that the parse and write benchmarks share. Build appends whole player
 * records to one string builder until the target length is reached, then closes the array and the
 * root object. All varying values come from one seeded generator, so the text repeats from run to
 * run; adding, removing or reordering a draw changes everything after it.
 */
using System.Globalization;
using System.Text;

namespace Benchmarks;

/// <summary>A deterministic ~1 MB document of player-like records: texts, counts, fractions, nested armies.</summary>
public static class JsonDocumentFixture
{
    static readonly string[] Troops = ["Bowman", "Teleport", "Mage", "Knight", "Healer", "none", "casualty"];

    public static string Build(int targetBytes = 1 << 20)
    {
        var rng = new Random(1234);
        // The extra 4,096 characters leave room for the last record, which may run past the
        // target.
        var sb = new StringBuilder(targetBytes + 4096);
        sb.Append("{\"version\":3,\"players\":[");
        // The length, counted in characters, is checked only between players, so no record is cut
        // off and the text ends slightly over the target.
        for (int p = 0; sb.Length < targetBytes; p++)
        {
            if (p > 0) sb.Append(',');
            // The name carries escaped quotes and a non-ASCII letter, so both parsers meet more
            // than plain text. Player 7 gets the id p000007.
            sb.Append(CultureInfo.InvariantCulture, $"{{\"id\":\"p{p:D6}\",\"name\":\"Player \\\"{p}\\\" é\",\"level\":{rng.Next(1, 80)},");
            sb.Append(CultureInfo.InvariantCulture, $"\"gems\":{rng.Next(0, 100000)},\"power\":{rng.NextDouble() * 1e5:R},\"online\":{(rng.Next(2) == 0 ? "true" : "false")},");
            // Days stop at 28, as Next excludes its upper bound, so the date exists in any month.
            sb.Append(CultureInfo.InvariantCulture, $"\"lastLogin\":\"2026-{rng.Next(1, 13):D2}-{rng.Next(1, 29):D2}T{rng.Next(24):D2}:00:00Z\",\"clan\":null,\"cards\":[");
            // The count is drawn once, in the initialiser, and gives 4 to 9 cards.
            for (int c = 0, n = rng.Next(4, 10); c < n; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append(CultureInfo.InvariantCulture, $"{{\"id\":\"{Troops[rng.Next(Troops.Length)]}\",\"level\":{rng.Next(1, 15)},\"count\":{rng.Next(0, 500)},\"rarity\":{rng.Next(4)}}}");
            }
            sb.Append("],\"army\":{\"squads\":[");
            for (int s = 0, n = rng.Next(3, 7); s < n; s++)
            {
                if (s > 0) sb.Append(',');
                // Quarter and half steps give short exact fractions: x runs from -10 to 9.75 and y
                // from -8 to 7.5, while hp has many digits. The invariant culture keeps the
                // decimal point a dot, as JSON requires.
                sb.Append(CultureInfo.InvariantCulture, $"{{\"troop\":\"{Troops[rng.Next(Troops.Length)]}\",\"x\":{rng.Next(-40, 40) * 0.25:R},\"y\":{rng.Next(-16, 16) * 0.5:R},\"hp\":{rng.NextDouble():R}}}");
            }
            sb.Append("],\"runes\":[\"r1\",\"r2\"]}}");
        }
        sb.Append("]}");
        return sb.ToString();
    }
}
