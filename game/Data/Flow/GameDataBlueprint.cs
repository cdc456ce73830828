using BraskTools.Asset;
using BraskTools.Data;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Flow;

/// <summary>The refill rule of a refilling number: every <c>speed</c> ms add <c>amount</c>, up to <c>max</c>.</summary>
public class RefillParam
{
    public SmartNumberAsset? speed;
    public SmartNumberAsset? max;
    public SmartNumberAsset? amount;
    /// <summary>Id of the text value that holds the date of the next tick.</summary>
    public string dateTimeKey = "";
}

/// <summary>
/// The definition of one game value, named by the value's id: its kind, default and, for numbers,
/// bounds and refill. Shared read-only content.
/// </summary>
public class GameDataBlueprint : DataAsset
{
    public static readonly List<string> sources = ["profile", "data", "insights", "setting", "local"];

    public string key = "";
    public string category = "";
    public string source = "";
    public GameDataType type;
    public double defaultNumber;
    public string defaultString = "";
    public string defaultArray = "[]";
    public StringPropertiesFlag stringFlag;
    public NumberPropertiesFlag numberFlag;
    public SmartNumberAsset? maxValue;
    public SmartNumberAsset? minValue;
    public RefillParam? refillParam;
    public string valueChangedEvent = "";
    public List<DataFlowAction>? initFlow;

    public bool IsNumber => type == GameDataType.Number;
    public bool IsString => type == GameDataType.String;
    public bool IsArray => type == GameDataType.StringArray;
    public bool Unsigned => IsNumber && (numberFlag & NumberPropertiesFlag.Unsigned) != 0;
    public bool HasMax => IsNumber && (numberFlag & NumberPropertiesFlag.HasMax) != 0;
    public bool CanRefill => IsNumber && (numberFlag & NumberPropertiesFlag.CanRefill) != 0;
    public bool HasMin => IsNumber && (numberFlag & NumberPropertiesFlag.HasMin) != 0;
    public bool IsDateTime => IsString && (stringFlag & StringPropertiesFlag.DateTime) != 0;

    public override void Reload()
    {
        base.Reload();
        key = Name;
        RebuildInitFlow();
    }

    /// <summary>The one step that gives the value its default.</summary>
    public void RebuildInitFlow()
    {
        initFlow ??= new List<DataFlowAction>();
        initFlow.Clear();
        switch (type)
        {
            case GameDataType.Number:
                initFlow.Add(new DataFlowAction("number_set", key, CacheNumber.ToText(defaultNumber)));
                break;
            case GameDataType.String:
                initFlow.Add(new DataFlowAction(IsDateTime ? "string_set_now" : "string_set", key, defaultString ?? ""));
                break;
            case GameDataType.StringArray:
                initFlow.Add(new DataFlowAction("array_set", key, defaultArray ?? ""));
                break;
        }
    }

    /// <summary>
    /// The flag fields may be written as member names joined by commas ("Unsigned, HasMax"), which the
    /// field mapping does not read; they are read here, and a name that is no flag is reported.
    /// </summary>
    public override void LoadFromJson(JsonReader reader)
    {
        numberFlag = ReadFlags(reader, "numberFlag", numberFlag);
        stringFlag = ReadFlags(reader, "stringFlag", stringFlag);
    }

    T ReadFlags<T>(JsonReader reader, string field, T mapped) where T : struct, Enum
    {
        if (!reader.ContainsKey(field)) return mapped;
        var text = reader.GetString(field);
        if (Enum.TryParse<T>(text, false, out var flags)) return flags;
        Log.Error($"content '{Name}': \"{field}\" has a name that is no {typeof(T).Name}: {text}");
        return mapped;
    }
}
