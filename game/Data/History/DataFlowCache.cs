/*
 * Holds one recorded run and its conversions: built from live values or read back from JSON, and
 * written out as JSON or as a log line. DataFlowHistory rebuilds stored runs through the reader
 * constructor, which looks values up under the field names, so renaming a field means changing its
 * key there too.
 */
using System.Text;
using BraskTools.Json;

namespace BraskTools.Asset;

/// <summary>One recorded flow run: which flow, with what arguments, when.</summary>
public class DataFlowCache
{
    public string cacheId = "";
    public string flowId = "";
    public Dictionary<string, string> args = new();
    public string timeStamp = "";
    public List<DataFlowAction> actions = new();

    public DataFlowCache(string cacheId, string flowId, Dictionary<string, string>? args, string timeStamp)
    {
        this.cacheId = cacheId;
        this.flowId = flowId;
        // Copied so that a caller reusing its map cannot alter the recorded run; null becomes an
        // empty map.
        this.args = args != null ? new Dictionary<string, string>(args) : new Dictionary<string, string>();
        this.timeStamp = timeStamp;
    }

    public DataFlowCache(JsonReader reader)
    {
        flowId = reader.GetString("flowId");
        timeStamp = reader.GetString("timeStamp");
        cacheId = reader.GetString("cacheId");
        // Without this block, args keeps the empty map from its initializer.
        if (reader.Get("args") is { } a)
            foreach (var key in a.Keys) args[key] = a.GetString(key);
        if (reader.Get("actions") is { } steps)
            for (int i = 0; i < steps.Count; i++)
            {
                var s = steps.Get(i);
                if (s != null) actions.Add(new DataFlowAction(s.GetString("type"), s.GetString("id"), s.GetString("value")));
            }
    }

    public string ToJson() => JsonWriter.Serialize(this) ?? "{}";

    public override string ToString()
    {
        var sb = new StringBuilder();
        // Values only, without keys: id 7, time t, flow f and args a=1, b=2 give "7|t|f|1|2".
        sb.Append(cacheId).Append('|').Append(timeStamp).Append('|').Append(flowId);
        foreach (var value in args.Values) sb.Append('|').Append(value);
        return sb.ToString();
    }
}
