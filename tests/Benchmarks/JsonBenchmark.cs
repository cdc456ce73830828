/*
 * Compares the OkvSimpleJson parser and writer with System.Text.Json.Nodes on one generated
 * document. JsonQuick times both sides in alternating rounds, keeps the fastest time of each and
 * reports their ratios; the two BenchmarkDotNet classes run the same operations singly.
 * Materialize is shared by all of them, because JsonNode puts off work that the other parser does
 * at once. Parsing is therefore measured both with and without that walk, and writing starts from
 * trees built beforehand.
 */
using BenchmarkDotNet.Attributes;
using BraskTools.Json;
using Nodes = System.Text.Json.Nodes;

namespace Benchmarks;

/// <summary>
/// Parse and write of a 1 MB document against System.Text.Json.Nodes on the same text in the same run.
/// A ratio is our time over the baseline's: at most 1 meets the target.
/// </summary>
public sealed class JsonQuick : IQuickBenchmark
{
    public string Name => "json";

    public IEnumerable<QuickMeasure> Run()
    {
        string text = JsonDocumentFixture.Build();
        object tree = OkvSimpleJson.DeserializeObject(text)!;
        // Walked before the write rounds, so that the first write does not pay for building the
        // children.
        Nodes.JsonNode node = Materialize(Nodes.JsonNode.Parse(text)!);

        // Rounds alternate between the two sides so that load on a shared machine hits both alike.
        var (ourParse, nodeParse) = BestOfRounds(() => OkvSimpleJson.DeserializeObject(text), () => Nodes.JsonNode.Parse(text));
        // Our parse runs here only to keep the rounds alternating; its time is dropped, and both
        // parse ratios use the first ourParse.
        var (_, nodeParseWalk) = BestOfRounds(() => OkvSimpleJson.DeserializeObject(text), () => Materialize(Nodes.JsonNode.Parse(text)!));
        var (ourWrite, nodeWrite) = BestOfRounds(() => OkvSimpleJson.SerializeObject(tree), () => node.ToJsonString());

        yield return Measure("json parse 1 MB", ourParse, nodeParse, "JsonNode.Parse");
        yield return Measure("json parse 1 MB, every node read", ourParse, nodeParseWalk, "JsonNode.Parse + walk");
        yield return Measure("json write 1 MB", ourWrite, nodeWrite, "JsonNode.ToJsonString");
    }

    /// <summary>
    /// Times arrive in seconds and are printed in milliseconds; ours 0.006 against a baseline of
    /// 0.008 gives the ratio 0.75, which meets the target.
    /// </summary>
    static QuickMeasure Measure(string name, double ours, double baseline, string what) =>
        new(name, ours / baseline,
            string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{what} ({baseline * 1000:0.00} ms, ours {ours * 1000:0.00} ms)"), "<= 1");

    /// <summary>
    /// The minimum is kept because other load can only lengthen a round. Each side starts at
    /// MaxValue, so the first round replaces it; rounds must be at least 1 for a usable result.
    /// </summary>
    static (double Ours, double Baseline) BestOfRounds(Action ours, Action baseline, int rounds = 12)
    {
        double a = double.MaxValue, b = double.MaxValue;
        for (int i = 0; i < rounds; i++)
        {
            a = Math.Min(a, QuickRegistry.Time(ours, 2));
            b = Math.Min(b, QuickRegistry.Time(baseline, 2));
        }
        return (a, b);
    }

    /// <summary>JsonNode builds its children lazily; touching every node makes the tree as real as ours.</summary>
    internal static Nodes.JsonNode Materialize(Nodes.JsonNode node)
    {
        // Recurses through objects and arrays and returns the node it was given, so a caller can
        // parse and walk in one expression. The depth of the recursion is that of the document.
        switch (node)
        {
            case Nodes.JsonObject o:
                // A JSON null is a null reference in this tree, such as each player's "clan", and
                // has nothing to walk.
                foreach (var pair in o) if (pair.Value != null) Materialize(pair.Value);
                break;
            case Nodes.JsonArray a:
                foreach (var item in a) if (item != null) Materialize(item);
                break;
            case Nodes.JsonValue v:
                // The result is not needed; the call is there to touch the value.
                v.GetValueKind();
                break;
        }
        return node;
    }
}

[MemoryDiagnoser]
public class JsonParseBenchmark
{
    string _text = "";

    [GlobalSetup]
    public void Setup() => _text = JsonDocumentFixture.Build();

    /// <summary>
    /// The benchmarks return their results so that BenchmarkDotNet consumes them and the work
    /// cannot be optimised away.
    /// </summary>
    [Benchmark(Baseline = true)]
    public object? JsonNodeParse() => Nodes.JsonNode.Parse(_text);

    [Benchmark]
    public object? JsonNodeParseAndWalk() => JsonQuick.Materialize(Nodes.JsonNode.Parse(_text)!);

    [Benchmark]
    public object? OkvParse() => OkvSimpleJson.DeserializeObject(_text);
}

[MemoryDiagnoser]
public class JsonWriteBenchmark
{
    /// <summary>
    /// Both fields hold empty objects only until Setup replaces them with trees of the same text.
    /// </summary>
    object _tree = new();
    Nodes.JsonNode _node = new Nodes.JsonObject();

    [GlobalSetup]
    public void Setup()
    {
        string text = JsonDocumentFixture.Build();
        _tree = OkvSimpleJson.DeserializeObject(text)!;
        _node = JsonQuick.Materialize(Nodes.JsonNode.Parse(text)!);
    }

    [Benchmark(Baseline = true)]
    public string JsonNodeWrite() => _node.ToJsonString();

    [Benchmark]
    public string? OkvWrite() => OkvSimpleJson.SerializeObject(_tree);
}
