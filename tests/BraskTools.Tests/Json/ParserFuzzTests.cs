/*
 * Feeds 10,000 generated texts to OkvSimpleJson and JsonReader and fails on any exception they do
 * not promise. The test loop takes turns between random characters, mutated samples and mutated
 * random documents, and passes each text to Check. Check compares the two parse methods, reads the
 * text through the lenient reader, and tests that a parsed tree keeps its written form. The share
 * of texts that parsed is checked last.
 */
using System.Runtime.Serialization;
using System.Text;
using BraskTools.Json;
using Engine;
using Xunit.Abstractions;

namespace BraskTools.Tests.Json;

/// <summary>
/// Random and mutated texts through the parser and the lenient reader. Each case has its own seed;
/// a failure names it, and JSON_FUZZ_SEED reruns from another base.
/// </summary>
public class ParserFuzzTests(ITestOutputHelper output)
{
    const int Cases = 10_000;
    /// <summary>
    /// Picks are made per char, so the two halves of the emoji are drawn separately and lone
    /// surrogates turn up in the texts.
    /// </summary>
    const string Alphabet = "{}[]\",:.-+eE0123456789 \t\n\r\b\f\\/utrfalsnx\u00e9\ud83d\ude00\u0001";

    static readonly string[] Seeds =
    [
        "{\"squads\":[{\"troop\":\"Bowman\",\"level\":3,\"x\":-1.25,\"elite\":true}],\"runes\":[]}",
        "[1,-2,3.5e-3,18446744073709551615,\"\\u00e9\\ud83d\\ude00\",null,false,{}]",
        "{\"a\":{\"b\":{\"c\":[[],[{}],\"\\\"\\\\\\/\\b\\f\\n\\r\\t\"]}},\"a\":0}",
    ];

    [Fact]
    public void Parser_and_reader_raise_only_what_they_promise()
    {
        // A missing or non-numeric variable falls back to the fixed base, so runs without it use
        // the same texts.
        int baseSeed = int.TryParse(Environment.GetEnvironmentVariable("JSON_FUZZ_SEED"), out int s) ? s : 20261226;
        // This switch is static, so its value is put back in the finally block even when a case
        // fails.
        bool console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        int parsed = 0;
        try
        {
            for (int i = 0; i < Cases; i++)
            {
                int seed = baseSeed + i;
                var rng = new Random(seed);
                // The kind of text depends on i as well as on the seed. To replay a failure, keep
                // its base: with the reported seed as the new base it would become case 0, which
                // is always random characters.
                string text = i % 3 == 0 ? RandomText(rng) : Mutate(rng, i % 3 == 1 ? Seeds[rng.Next(Seeds.Length)] : RandomDocument(rng));
                try
                {
                    if (Check(text)) parsed++;
                }
                catch (Exception e)
                {
                    Assert.Fail($"seed {seed} (base {baseSeed}, case {i}): {e.GetType().Name}: {e.Message}\ntext: {Escape(text)}");
                }
            }
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
        output.WriteLine($"{parsed} of {Cases} texts parsed");
        // Between 500 and 9,500 texts must parse; outside that range the generator has become too
        // wild or too tame to test both outcomes.
        Assert.InRange(parsed, Cases / 20, Cases - Cases / 20); // both paths were really exercised
    }

    // True when the text parsed; throws on anything the parser and reader do not promise.
    static bool Check(string text)
    {
        bool ok;
        object? tree = null;
        try
        {
            ok = OkvSimpleJson.TryDeserializeObject(text, out tree);
        }
        catch (ArgumentOutOfRangeException e) when (e.Message == "The argument must not be in surrogate pair range.")
        {
            // This one exception may pass through TryDeserializeObject and counts as a refusal.
            // The filter compares the message, so any other range error fails the case.
            ok = false;
        }
        // The filters below apply only when the first call refused the text, so an exception after
        // an accepted one escapes and fails the case. The reverse disagreement raises the
        // InvalidOperationException, which neither filter takes.
        try
        {
            OkvSimpleJson.DeserializeObject(text);
            if (!ok) throw new InvalidOperationException("DeserializeObject accepted what TryDeserializeObject refused");
        }
        catch (SerializationException e) when (!ok && e.Message == "Invalid JSON string") { }
        catch (ArgumentOutOfRangeException) when (!ok) { }

        var reader = new JsonReader(text); // never throws on text
        // The values are thrown away; only an exception matters here.
        foreach (string key in reader.Keys) reader.GetString(key);
        for (int i = 0; i < reader.Count; i++) reader.GetString(i);
        _ = reader.ToString();

        if (ok)
        {
            // Whatever parses writes back to text that parses to the same written form.
            string written = OkvSimpleJson.SerializeObject(tree) ?? throw new InvalidOperationException("a parsed tree did not write");
            // The comparison starts from the first written form and not from the input, because
            // lenient input such as 007 or a repeated key is rightly written differently.
            string again = OkvSimpleJson.SerializeObject(OkvSimpleJson.DeserializeObject(written))!;
            if (again != written) throw new InvalidOperationException("write/parse/write changed the text: " + written + " -> " + again);
        }
        return ok;
    }

    static string RandomText(Random rng)
    {
        int length = rng.Next(0, 40);
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(Alphabet[rng.Next(Alphabet.Length)]);
        return sb.ToString();
    }

    static string RandomDocument(Random rng)
    {
        var sb = new StringBuilder();
        WriteValue(rng, sb, 0);
        return sb.ToString();
    }

    /// <summary>
    /// From depth 4 on only the six scalar cases can be drawn, so containers nest at most four deep
    /// and the recursion ends.
    /// </summary>
    static void WriteValue(Random rng, StringBuilder sb, int depth)
    {
        switch (rng.Next(depth > 3 ? 6 : 8))
        {
            case 0: sb.Append(rng.Next(-1000, 1000)); break;
            // The invariant culture keeps the decimal point a dot on every machine.
            case 1: sb.Append((rng.NextDouble() * 1e6 - 5e5).ToString("R", System.Globalization.CultureInfo.InvariantCulture)); break;
            case 2: sb.Append(rng.Next(2) == 0 ? "true" : "false"); break;
            case 3: sb.Append("null"); break;
            case 4:
            case 5:
                sb.Append('"');
                int n = rng.Next(6);
                for (int i = 0; i < n; i++) sb.Append(rng.Next(5) == 0 ? "\\n" : ((char)rng.Next('a', 'z')).ToString());
                sb.Append('"');
                break;
            case 6:
                sb.Append('[');
                // i counts the items left, so a comma follows each one but the last.
                for (int i = rng.Next(4); i > 0; i--) { WriteValue(rng, sb, depth + 1); if (i > 1) sb.Append(','); }
                sb.Append(']');
                break;
            default:
                sb.Append('{');
                for (int i = rng.Next(4); i > 0; i--)
                {
                    // Names come from k0 to k4 only, so an object with two or three members can
                    // repeat a key.
                    sb.Append("\"k").Append(rng.Next(5)).Append("\":");
                    WriteValue(rng, sb, depth + 1);
                    if (i > 1) sb.Append(',');
                }
                sb.Append('}');
                break;
        }
    }

    /// <summary>
    /// Makes one to three edits: remove, insert, replace or cut off the rest. A cut at 0 empties
    /// the text, after which only an insert has an effect.
    /// </summary>
    static string Mutate(Random rng, string text)
    {
        var sb = new StringBuilder(text);
        for (int m = rng.Next(1, 4); m > 0; m--)
        {
            int at = sb.Length == 0 ? 0 : rng.Next(sb.Length);
            switch (rng.Next(4))
            {
                case 0: if (sb.Length > 0) sb.Remove(at, 1); break;
                case 1: sb.Insert(at, Alphabet[rng.Next(Alphabet.Length)]); break;
                case 2: if (sb.Length > 0) sb[at] = Alphabet[rng.Next(Alphabet.Length)]; break;
                default: if (sb.Length > 0) sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    static string Escape(string text)
    {
        var sb = new StringBuilder();
        foreach (char c in text) sb.Append(c < ' ' || c > '~' ? $"\\u{(int)c:x4}" : c.ToString());
        return sb.ToString();
    }
}
