/*
 * Holds a text value and runs the flow steps that write or compare it. A step's type is hashed and
 * matched, then its operand goes to one helper, whose bool is the step's result. Writes pass
 * through the inherited Value, so listeners hear only of text that differs.
 */
using BraskTools;
using BraskTools.Asset;
using Quillfen.Caching;
using Quillfen.Data;

namespace Quillfen.Flow;

/// <summary>A text game value; "" stands for no text.</summary>
public class GameDataString : GameData<string>, ICloneable
{
    public GameDataString(string id, GameDataBlueprint? blueprint, string value) : base(id, blueprint, value ?? "") { }
    public GameDataString(string id, string value) : this(id, null, value) { }

    protected override bool SameValue(string a, string b) => string.Equals(a, b, StringComparison.Ordinal);
    public override bool Equals(string other) => string.Equals(value, other, StringComparison.Ordinal);
    public override string ToString() => value;
    public override GameData Clone() => new GameDataString(id, blueprint, value);
    object ICloneable.Clone() => Clone();

    /// <summary>Runs a text step on the current player data.</summary>
    public bool InvokeAction(DataFlowAction step) => InvokeAction(step, PlayerData.Instance);

    /// <summary>Runs a text step; <paramref name="data"/> supplies the clock of "string_set_now".</summary>
    public bool InvokeAction(DataFlowAction step, PlayerData? data)
    {
        int type = StringToHashExt.Hash(step.type);
        string operand = step.value ?? "";
        if (type == FlowStepTypes.StringSet) return Set(operand);
        if (type == FlowStepTypes.StringSetDate) return SetDate(operand);
        if (type == FlowStepTypes.StringSetNow) return SetNow(operand, PlayerData.NowOf(data));
        if (type == FlowStepTypes.StringEqual) return Equal(operand);
        if (type == FlowStepTypes.StringNotEqual) return NotEqual(operand);
        // A step of another kind, such as a number step, fails and leaves the text alone.
        return false;
    }

    internal bool Set(string text)
    {
        Value = text;
        // Succeeds even when the text is the same and no event is raised.
        return true;
    }

    internal bool SetDate(string operand)
    {
        // The operand is a date as a number; one that does not parse fails the step before
        // anything is written.
        if (!CacheNumber.TryParseDouble(operand, out var ms)) return false;
        Value = TimeUtility.DoubleToIsoDate(ms);
        return true;
    }

    /// <summary>
    /// The operand is an offset added to the player's clock, in the clock's unit: 5000 stores the
    /// date 5000 after now, 0 stores now.
    /// </summary>
    internal bool SetNow(string operand, double now)
    {
        if (!CacheNumber.TryParseDouble(operand, out var offset)) return false;
        Value = TimeUtility.DoubleToIsoDate(now + offset);
        return true;
    }

    internal bool Equal(string operand) => Equals(operand);
    internal bool NotEqual(string operand) => !Equals(operand);
}
