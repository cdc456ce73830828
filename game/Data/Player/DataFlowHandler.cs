using System.Globalization;
using BraskTools.Asset;
using BraskTools.Data;
using Engine;
using Quillfen.Caching;
using Quillfen.Flow;

namespace Quillfen.Data;

/// <summary>
/// The flow interpreter: resolves each step's operands and runs it on the given player data. It
/// touches no scene object and takes time from the player data's clock, so the game service runs
/// flows with the same code.
/// </summary>
public static class DataFlowHandler
{
    // One list per thread: the main thread's is the game's one list; the service runs flows on its
    // request threads.
    [ThreadStatic] static List<string>? _dirtyKeys;

    /// <summary>Ids changed by the current run, each once, in the order of their first change.</summary>
    public static List<string> DirtyKeys => _dirtyKeys ??= new List<string>();

    public static void MarkDirty(string id)
    {
        var keys = DirtyKeys;
        if (!keys.Contains(id)) keys.Add(id);
    }

    /// <summary>Hands over the changed ids and empties the list, so a run started meanwhile keeps its own.</summary>
    public static List<string> TakeDirtyKeys()
    {
        var keys = DirtyKeys;
        _dirtyKeys = new List<string>();
        return keys;
    }

    /// <summary>
    /// Runs every step of the flow on <paramref name="data"/>; true when all succeeded. Every step runs,
    /// also after a failed one; an error (a missing argument or parameter, a text that does not read)
    /// ends the run as a failure. On failure <see cref="DirtyKeys"/> is emptied.
    /// </summary>
    public static bool InvokeFlow(DataFlow flow, PlayerData data, Dictionary<string, string>? args)
    {
        args ??= new Dictionary<string, string>();
        bool ok = true;
        var steps = flow.actions;
        int i = 0;
        try
        {
            for (; i < steps.Count; i++)
            {
                var step = steps[i];
                string id = ParseParams(step.id, args, flow.smartParams, data);
                string value = ParseParams(step.value, args, flow.smartParams, data);
                if (!AssetCaches.TryGet(id, out GameDataBlueprint? bp) || bp == null || bp.IsArray)
                {
                    // a step that cannot run fails the flow: skipping it would make a cost free
                    Log.Warning($"flow '{flow.Name}' step {i}: '{LogText.Clip(id)}' is no value a step can change");
                    ok = false;
                    continue;
                }
                var working = new DataFlowAction(step.type, id, value);
                switch (bp.type)
                {
                    case GameDataType.String:
                        if (data.TryGet(id, out GameDataString? text) && text.InvokeAction(working, data)) MarkDirty(id);
                        else ok = false;
                        break;
                    case GameDataType.Number:
                        if (!data.TryGet(id, out GameDataNumber? number)) ok = false;
                        else if (number.InvokeAction(working, data)) MarkDirty(id);
                        else
                        {
                            Log.Warning("failed at step : " + i.ToString(CultureInfo.InvariantCulture));
                            ok = false;
                        }
                        break;
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning($"flow '{flow.Name}' stopped at step {i}: {LogText.Clip(e.Message, 160)}");
            ok = false;
        }
        if (!ok) DirtyKeys.Clear();
        return ok;
    }

    /// <summary>
    /// Resolves an operand: "$" → the argument named by the whole text; "@" → the parameter named by
    /// the whole text; "*" → the value of the id without stars when the data holds it, else the text.
    /// </summary>
    public static string ParseParams(string text, Dictionary<string, string> args,
        Dictionary<string, SmartValueAsset>? smartParams, PlayerData data)
    {
        text ??= "";
        if (text.Contains('$'))
            return args.TryGetValue(text, out var arg) ? arg : throw new KeyNotFoundException($"no flow argument {text}");
        if (text.Contains('@'))
        {
            if (smartParams == null || !smartParams.TryGetValue(text, out var param))
                throw new KeyNotFoundException($"no flow parameter {text}");
            return GetSmartValue(param, args, data) ?? "";
        }
        if (text.Contains('*'))
        {
            string id = text.Replace("*", "", StringComparison.Ordinal);
            return data.Data.TryGetValue(BraskTools.StringToHashExt.Hash(id), out var v) ? v.ToString() ?? "" : text;
        }
        return text;
    }

    /// <summary>The parameter's text: the element picked by its index key, or its single value.</summary>
    public static string? GetSmartValue(SmartValueAsset asset, Dictionary<string, string> args, PlayerData data)
    {
        if (asset.mode == SmartValueMode.Multiple)
        {
            int index = CacheNumber.ParseInt(ParseParams(asset.indexKey, args, null, data));
            // no entry at the index (a card at its last level or star) has no price: the run is refused
            int count = asset switch { SmartNumberAsset n => n.values.Count, SmartStringAsset s => s.values.Count, _ => 0 };
            if (index < 0 || index >= count)
                throw new ArgumentOutOfRangeException(asset.Name, index, $"parameter '{asset.Name}' has no entry {index} (it has {count})");
            return asset switch
            {
                SmartNumberAsset n => CacheNumber.ToText(n.values[index]),
                SmartStringAsset s => s.values[index],
                _ => null,
            };
        }
        return asset switch
        {
            SmartNumberAsset n => CacheNumber.ToText(n.value),
            SmartStringAsset s => s.value ?? "",
            _ => null,
        };
    }
}
