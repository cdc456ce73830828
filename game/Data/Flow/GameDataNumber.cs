using BraskTools;
using BraskTools.Asset;
using BraskTools.Data;
using Quillfen.Caching;
using Quillfen.Data;

namespace Quillfen.Flow;

/// <summary>
/// A number game value: currencies, levels, counters, bit sets and refilling stocks. The refill is
/// lazy: a refilling number catches up with the time passed when a step changes it. Time and the refill
/// date come from the player data the step runs on, so the same code serves the client and the service.
/// </summary>
public class GameDataNumber : GameData<double>, ICloneable
{
    const double Max = double.MaxValue;
    const double Eps = CacheNumber.Epsilon;

    public GameDataNumber(string id, GameDataBlueprint? blueprint, double value) : base(id, blueprint, value) { }
    public GameDataNumber(string id, double value) : this(id, null, value) { }

    protected override bool SameValue(double a, double b) => a == b || (double.IsNaN(a) && double.IsNaN(b));
    public override bool Equals(double other) => Math.Abs(other - value) < Eps;
    public override string ToString() => CacheNumber.ToText(value);
    public override GameData Clone() => new GameDataNumber(id, blueprint, value);
    object ICloneable.Clone() => Clone();

    bool IsRefilling => blueprint is { IsNumber: true, CanRefill: true };

    /// <summary>Runs a number step on the current player data.</summary>
    public bool InvokeAction(DataFlowAction step) => InvokeAction(step, PlayerData.Instance);

    /// <summary>
    /// Runs one flow step on this number. <paramref name="data"/> is the player data being run: it holds
    /// the refill date and the clock. An operand that is not a number raises a format error.
    /// </summary>
    public bool InvokeAction(DataFlowAction step, PlayerData? data)
    {
        double operand = CacheNumber.ParseDouble(step.value);
        int type = StringToHashExt.Hash(step.type);
        if (type == FlowStepTypes.NumberAdd) return operand >= 0 && AddOrSub(operand, data);
        if (type == FlowStepTypes.NumberSub) return operand >= 0 && AddOrSub(-operand, data);
        if (type == FlowStepTypes.NumberSet) return Set(operand, data);
        if (type == FlowStepTypes.NumberEqual) return Math.Abs(value - operand) < Eps;
        if (type == FlowStepTypes.NumberNotEqual) return !(Math.Abs(value - operand) < Eps);
        if (type == FlowStepTypes.NumberHigher) return value > operand;
        if (type == FlowStepTypes.NumberHigherOrEqual) return value >= operand;
        if (type == FlowStepTypes.NumberLower) return value < operand;
        if (type == FlowStepTypes.NumberLowerOrEqual) return value <= operand;
        if (type == FlowStepTypes.BitCheckUnlock) return TryMask(operand, out long m) && (Bits & m) != 0;
        if (type == FlowStepTypes.BitCheckLock) return TryMask(operand, out long m2) && (Bits & m2) == 0;
        if (type == FlowStepTypes.BitUnlock)
        {
            if (!TryMask(operand, out long m3)) return false;
            value = Bits | m3; // stored directly: no bounds, refresh or events; the commit carries it
            return true;
        }
        return false;
    }

    /// <summary>
    /// The target of an add or sub is taken from the refreshed value, so refill gained since the last
    /// change is kept rather than overwritten by a target computed from the older value.
    /// </summary>
    bool AddOrSub(double delta, PlayerData? data)
    {
        Refresh(data);
        return Set(value + delta, data);
    }

    internal bool Set(double v, PlayerData? data)
    {
        if (blueprint != null && (blueprint.numberFlag & NumberPropertiesFlag.RoundDown) != 0) v = Math.Floor(v);
        Refresh(data);
        double upper = blueprint is { IsNumber: true, HasMax: true } ? MaxBound(blueprint) : Max;
        double lower = blueprint is { Unsigned: true } ? 0 : -Max;
        if (v > upper || v < lower) return false;
        double old = value;
        if (Math.Abs(v - old) > Eps)
        {
            Value = v;
            // the drop is judged on the whole stock: 5.5 set to 5.2 keeps 5 and leaves the clock alone
            CheckRefill(Trunc(old), data);
        }
        return true;
    }

    /// <summary>The cap of a capped number: the single stored value of its blueprint's max, as the refill reads its numbers.</summary>
    static double MaxBound(GameDataBlueprint bp) => bp.maxValue == null ? Max : bp.maxValue.value;

    long Bits => (long)value;

    static bool TryMask(double operand, out long mask)
    {
        long n = (long)operand;
        mask = n is >= 1 and <= 63 ? 1L << (int)n : 0;
        return mask != 0;
    }

    static double SmartValue(SmartNumberAsset? asset) => asset?.value ?? 0;

    GameDataString? RefillDate(PlayerData? data)
    {
        var key = blueprint?.refillParam?.dateTimeKey;
        if (data == null || string.IsNullOrEmpty(key)) return null;
        return data.TryGet(key, out GameDataString? date) ? date : null;
    }

    void Refresh(PlayerData? data)
    {
        if (!IsRefilling) return;
        var p = blueprint!.refillParam!;
        double s = SmartValue(p.speed), m = SmartValue(p.max), a = SmartValue(p.amount);
        var date = RefillDate(data);
        if (date == null) return;
        double now = PlayerData.NowOf(data);
        double next = ReadDate(date.value, now);
        if (!(s > 0)) return;
        int cur = Trunc(value);
        if (!(m > cur) || next > now) return;
        var (n, nextTick) = CatchUp(cur, s, m, a, next, now);
        Value = n;
        date.Value = TimeUtility.DoubleToIsoDate(nextTick);
    }

    /// <summary>The ticks due since <paramref name="due"/>: the new stock and the date of the next tick (now when full).</summary>
    static (int Value, double Next) CatchUp(int cur, double s, double m, double a, double due, double now)
    {
        double ticks = Math.Floor((now - due) / s) + 1;
        int n = Trunc(Math.Min(Math.Floor(a * ticks) + cur, m));
        return (n, Math.Abs(n - m) < Eps ? now : due + Math.Floor(s * ticks));
    }

    void CheckRefill(int old, PlayerData? data)
    {
        if (!IsRefilling) return;
        var p = blueprint!.refillParam!;
        int m = Trunc(SmartValue(p.max));
        if (old < m) return;
        if (Trunc(value) >= old) return;
        var date = RefillDate(data);
        if (date == null) return;
        date.Value = TimeUtility.DoubleToIsoDate(PlayerData.NowOf(data) + SmartValue(p.speed));
        DataFlowHandler.MarkDirty(date.id);
    }

    /// <summary>What a refresh now would give, changing nothing; 0 and 0 for a number that does not refill.</summary>
    public void SimulateRefresh(out int simulatedValue, out double nextDate) =>
        SimulateRefresh(PlayerData.Instance, out simulatedValue, out nextDate);

    public void SimulateRefresh(PlayerData? data, out int simulatedValue, out double nextDate)
    {
        simulatedValue = 0;
        nextDate = 0;
        if (!IsRefilling) return;
        var p = blueprint!.refillParam!;
        double s = SmartValue(p.speed), m = SmartValue(p.max), a = SmartValue(p.amount);
        double now = PlayerData.NowOf(data);
        int cur = Trunc(value);
        simulatedValue = cur;
        // without a date value nothing refills: show the stock as it is, the next tick one period away
        var date = RefillDate(data);
        if (date == null)
        {
            nextDate = now + s;
            return;
        }
        double d = ReadDate(date.value, now);
        nextDate = d;
        if (s > 0 && m > cur)
        {
            if (d <= now) (simulatedValue, nextDate) = CatchUp(cur, s, m, a, d, now);
            return;
        }
        nextDate = now + s;
    }

    // a date value not yet set counts as now on this player's clock, not the device's
    static double ReadDate(string text, double now) =>
        string.IsNullOrWhiteSpace(text) ? now : TimeUtility.IsoDateToDouble(text);

    static int Trunc(double x) => (int)Math.Truncate(x);
}
