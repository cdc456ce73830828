using System.Collections;
using BraskTools.Asset;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;

namespace Quillfen;

public enum ContainerMode { List = 0, Assets = 1 }

/// <summary>
/// A data-cache action list: a script of key/value writes and waits, or a sequence of other lists.
/// Content form: {"dataType": "DataCacheActionAsset", "mode": "List", "lines": ["game_mode= MainMenu", ...]}
/// (or "script" as one text), or {"mode": "Assets", "assetIds": ["dca_a", "dca_b"]} naming child lists.
/// </summary>
public class DataCacheActionAsset : DataAsset
{
    const string Separator = "= ";

    public ContainerMode mode = ContainerMode.List;
    public List<DataCacheActionAsset> assets = new();
    public string script = "";

    // child lists named in the content file, found in the registry when first run
    List<string>? _assetIds;

    /// <summary>The parsed steps of the script in line order, new objects at every call.</summary>
    public List<DataCacheAction> GetActions() => Parse(script, null);

    static List<DataCacheAction> Parse(string text, List<string>? problems)
    {
        var list = new List<DataCacheAction>();
        var lines = (text ?? "").Split('\n');
        for (int n = 0; n < lines.Length; n++)
        {
            var line = lines[n];
            if (line.Length == 0 || line.StartsWith("//", StringComparison.Ordinal)) continue;
            var pieces = line.Split(Separator);
            if (pieces.Length < 2)
            {
                problems?.Add($"line {n + 1} has no \"{Separator}\": {line}");
                continue; // a line without the separator cannot run
            }
            var keyPart = pieces[0];
            bool input = keyPart.StartsWith(DataCacheAction.InputToken, StringComparison.Ordinal);
            if (input) keyPart = keyPart[DataCacheAction.InputToken.Length..];
            var step = new DataCacheAction { key = keyPart.Trim(), value = pieces[1].Trim(), waitInput = input, _editing = false };
            if (problems != null && step.IsWait && !CacheNumber.TryParseDouble(step.value, out _))
                problems.Add($"line {n + 1} waits for \"{step.value}\", which is not a number of seconds");
            list.Add(step);
        }
        return list;
    }

    /// <summary>Runs the script's steps, or the child lists, each to its end before the next.</summary>
    public virtual IEnumerator Run(DcaRunner runner)
    {
        var steps = GetActions();
        if (mode == ContainerMode.List)
        {
            foreach (var step in steps) yield return step.Run(runner);
        }
        else if (mode == ContainerMode.Assets)
        {
            ResolveChildren();
            foreach (var child in assets.ToArray())
                if (child != null) yield return child.Run(runner);
        }
    }

    public void ResolveChildren()
    {
        if (_assetIds == null) return;
        foreach (var id in _assetIds)
        {
            if (AssetCaches.TryGet(id, out DataCacheActionAsset? child) && child != null) assets.Add(child);
            else Log.Error($"content '{Name}': child list '{id}' not found");
        }
        _assetIds = null;
    }

    /// <summary>
    /// Beside the mapped fields a file may give the script as "lines" (an array of lines) and child
    /// lists by id as "assetIds". A line that cannot run is reported here, once, with the list's id.
    /// </summary>
    public override void LoadFromJson(JsonReader reader)
    {
        var lines = reader.Get("lines");
        if (lines?.Array != null)
        {
            var parts = new string[lines.Count];
            for (int i = 0; i < parts.Length; i++) parts[i] = lines.GetString(i);
            script = string.Join('\n', parts);
        }
        var ids = reader.Get("assetIds");
        if (ids?.Array != null)
        {
            _assetIds = new List<string>();
            for (int i = 0; i < ids.Count; i++) _assetIds.Add(ids.GetString(i));
        }
        var problems = new List<string>();
        Parse(script, problems);
        foreach (var p in problems) Log.Error($"content '{Name}': {p}");
    }

    public override bool ReadsKey(string key) => key is "lines" or "assetIds";
}
