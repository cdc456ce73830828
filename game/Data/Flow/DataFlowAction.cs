namespace BraskTools.Asset;

/// <summary>One step of a data flow: a step type, a target id and an operand, each possibly a reference.</summary>
public class DataFlowAction
{
    public string type = "";
    public string id = "";
    public string value = "";

    public DataFlowAction() { }

    public DataFlowAction(string type, string id, string value)
    {
        this.type = type;
        this.id = id;
        this.value = value;
    }

    /// <summary>
    /// The same step with a "$" id replaced by its argument ("" when the map lacks it); none when the
    /// id is an argument and there is no map.
    /// </summary>
    public DataFlowAction? Format(Dictionary<string, string>? args)
    {
        if (!id.StartsWith('$')) return new DataFlowAction(type, id, value);
        if (args == null) return null;
        return new DataFlowAction(type, args.TryGetValue(id, out var v) ? v : "", value);
    }

    public override string ToString() => $"{type} {id} {value}";
}

/// <summary>Authoring: one spreadsheet row that refills a parameter list of a flow.</summary>
public struct ExcelData
{
    public bool isImport;
    public bool isReward;
    public string smartParamKey;
    public string idList;
    public string valuesList;
}
