/*
 * Runs the writer, parser and mapper from many threads at once, then checks typed reads through
 * OkvSimpleJson. The parallel test gathers mismatches in a concurrent queue and asserts after the
 * loop, so one bad result does not hide the others.
 */
using BraskTools.Json;

namespace BraskTools.Tests.Json;

public class ThreadingTests
{
    public class A { public int a = 1; public string s = "x\n"; }
    public class B : A { public List<A> items = [new A(), new A()]; public double d = 0.1; }
    /// <summary>
    /// Writing one C reaches B, A, a list and a dictionary, so several types are looked up in a
    /// single call.
    /// </summary>
    public class C { public B b = new(); public Dictionary<string, A> map = new() { ["k"] = new A() }; }

    [Fact]
    public void Parser_writer_and_caches_work_from_many_threads_at_once()
    {
        // Inside b, the own fields items and d come before a and s, which are inherited.
        string expected = "{\"b\":{\"items\":[{\"a\":1,\"s\":\"x\\n\"},{\"a\":1,\"s\":\"x\\n\"}],\"d\":0.1,\"a\":1,\"s\":\"x\\n\"},\"map\":{\"k\":{\"a\":1,\"s\":\"x\\n\"}}}";
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Parallel.For(0, 64, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            // Each thread races to fill the per-type caches and uses its own builders.
            string json = JsonWriter.Serialize(new C())!;
            if (json != expected) failures.Enqueue(json);
            var tree = (JsonObject)OkvSimpleJson.DeserializeObject(json)!;
            if (OkvSimpleJson.SerializeObject(tree) != expected) failures.Enqueue("rewrite " + i);
            // The number differs in each iteration, so a value leaking between threads would show.
            var back = JsonParser.Parse<A>(JsonWriter.Serialize(new A { a = i })!);
            if (back.a != i) failures.Enqueue("mapped " + i);
        });
        Assert.Empty(failures);
    }

    [Fact]
    public void Typed_reads_through_the_plain_strategy()
    {
        Assert.Equal(5, OkvSimpleJson.DeserializeObject<int>("5"));
        Assert.Equal("x", OkvSimpleJson.DeserializeObject<string>("\"x\""));
        var a = OkvSimpleJson.DeserializeObject<A>("{\"a\":7,\"s\":\"y\"}")!;
        Assert.Equal((7, "y"), (a.a, a.s));
        Assert.Equal([1, 2], OkvSimpleJson.DeserializeObject<List<int>>("[1,2]"));
        // A null strategy is accepted, and without a target type the parsed tree comes back.
        Assert.IsType<JsonObject>(OkvSimpleJson.DeserializeObject("{}", null));
    }
}
