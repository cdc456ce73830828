using BraskTools.Data;
using Engine;
using Quillfen.Flow;

namespace BraskTools.Asset;

/// <summary>
/// A named transaction of typed steps on game values, with parameters that depend on the player's
/// situation. The same flow id names the flow on the game service, which reads the same file.
/// </summary>
/// <remarks>
/// Content form: {"dataType": "DataFlow",
///   "actions": [{"type": "number_sub", "id": "gold", "value": "@gold_cost"}, ...],
///   "smartParams": {"@gold_cost": {"dataType": "SmartNumberAsset", "mode": "Multiple",
///                                  "indexKey": "$cur_level", "values": [...]}},
///   "args": {"$card_id": {"category": "card_copies"}, ...}}
/// Every "$" argument a step or an index key uses is declared in "args" (<see cref="FlowArgument"/>):
/// callers only pick, and the flow derives the rest from the player's values.
/// </remarks>
public class DataFlow : DataAsset
{
    public bool optional;
    public bool importFromText;
    public string sourceData = "";
    public List<ExcelData> excelData = new();
    public List<DataFlowAction> actions = new();
    public Dictionary<string, SmartValueAsset>? smartParams = new();
    public Dictionary<string, FlowArgument>? args = new();

    /// <summary>The value of the first step whose id is <paramref name="id"/>; none when no step has it.</summary>
    public string? FindValueById(string id)
    {
        foreach (var a in actions)
            if (string.Equals(a.id, id, StringComparison.Ordinal)) return a.value;
        return null;
    }

    public void Clear() => smartParams = null;

    bool _reported;
    List<string>? _problems;

    /// <summary>
    /// The faults of this flow's content (see <see cref="FlowArguments.Problems"/>); a flow with any is
    /// refused, on the client and on the service. Read once the registry is complete.
    /// </summary>
    public IReadOnlyList<string> Problems => _problems ??= FlowArguments.Problems(this);

    public override void Reload()
    {
        base.Reload();
        _problems = null;
        _reported = false;
    }

    /// <summary>Logs this flow's content faults, once; their number.</summary>
    public int CheckTargets()
    {
        var problems = Problems;
        if (_reported) return problems.Count;
        _reported = true;
        foreach (var p in problems) Log.Error("content " + p);
        return problems.Count;
    }

    /// <summary>Checks every flow of the registry; for the loading screen once the registry is loaded.</summary>
    public static int CheckAllTargets()
    {
        int problems = 0;
        foreach (var flow in AssetCaches.GetAllData<DataFlow>()) problems += flow.CheckTargets();
        return problems;
    }

    /// <summary>Authoring: rebuilds the parameter lists from the imported spreadsheet rows.</summary>
    public void ImportFromExcelData()
    {
        if (smartParams == null) return;
        foreach (var row in excelData)
        {
            if (!row.isImport) continue;
            foreach (var (key, param) in smartParams)
            {
                if (!string.Equals(key, row.smartParamKey, StringComparison.Ordinal)) continue;
                if (!row.isReward)
                {
                    var number = param as SmartNumberAsset
                        ?? throw new InvalidCastException($"{key} is not a number parameter");
                    number.values.Clear();
                    foreach (var piece in (row.valuesList ?? "").Split(' '))
                        number.values.Add(int.Parse(piece, System.Globalization.CultureInfo.InvariantCulture));
                }
                else
                {
                    var rewards = param as SmartRewardDataAsset
                        ?? throw new InvalidCastException($"{key} is not a reward parameter");
                    rewards.values.Clear();
                    var ids = (row.idList ?? "").Split(' ');
                    var qtys = (row.valuesList ?? "").Split(' ');
                    if (qtys.Length < ids.Length) throw new FormatException($"{key}: fewer quantities than ids");
                    for (int i = 0; i < ids.Length; i++)
                    {
                        var box = new RewardContainer();
                        if (!string.IsNullOrWhiteSpace(ids[i])) box.rewards.Add(new Reward { id = ids[i], qty = qtys[i] });
                        rewards.values.Add(box);
                    }
                }
            }
        }
    }
}
