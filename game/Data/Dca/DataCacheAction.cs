using System.Collections;
using Engine;
using Quillfen.Caching;

namespace Quillfen;

/// <summary>One step of an action list: a data-cache write (maybe waiting for input) or a timed wait.</summary>
[Serializable]
public class DataCacheAction
{
    public const string WaitToken = "--------wait--------";
    public const string InputToken = "[input]";
    const float InputPollSeconds = 0.1f;

    public string key = "";
    public string value = "";
    public bool waitInput;
    public bool _editing = true;

    public bool IsWait => key == WaitToken;

    public string GetLabel() => waitInput ? InputToken + " " + key : key;

    // authoring display
    public string _label => _editing ? "" : GetLabel();
    public string buttonLabel => _editing ? "Done" : "Edit";
    public void ToggleEdit() => _editing = !_editing;

    /// <summary>Writes the step (numbers as numbers, "'" forcing text) or waits; game time throughout.</summary>
    public IEnumerator Run(DcaRunner runner)
    {
        var cache = DataCacheManager.Instance;
        if (IsWait)
        {
            // content is checked at load; a wait that does not read as seconds does not wait
            if (CacheNumber.TryParseDouble(value, out var seconds) && seconds > 0)
                yield return new WaitForSeconds((float)seconds);
            yield break;
        }
        if (CacheNumber.TryParseDouble(value, out var number)) cache.Set(key, number);
        else
        {
            var text = value ?? "";
            if (text.StartsWith('\'')) text = text[1..];
            cache.Set(key, text);
        }
        runner.runningStep = GetLabel() + " --> " + value;
        if (!waitInput) yield break;
        while (cache.GetString(key).Length != 0) yield return new WaitForSeconds(InputPollSeconds);
    }
}
