using System.Collections;
using System.Globalization;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;

namespace Quillfen.Combat;

/// <summary>
/// Decides when a battle ends and who won, from data-cache keys only: the battle time, the two armies'
/// troop counts and, for two rules, the boss or defence count. It also keeps the battle's kill counters.
/// </summary>
public abstract class BattleRule
{
    public const string TimeLeftKey = "battle_time_left";
    public const string StatsKey = "battle_stats";
    public const string RuleDisplayKey = "battle_rule_display";
    public const string AllyCountKey = "ally_count";
    public const string EnemiesCountKey = "enemies_count";

    protected bool _battleEnded;
    public event Action? onLeftSideWon;
    public event Action? onRightSideWon;
    /// <summary>Kill counters of this battle; made fresh by <see cref="BeginCheck"/>, filled by the manager.</summary>
    public BattleStats Stats = new();

    readonly Action<DataCache> _timeLeft, _rightWin, _leftWin;

    protected BattleRule()
    {
        _timeLeft = CheckTimeLeft;
        _rightWin = CheckRightSideWin;
        _leftWin = CheckLeftSideWin;
        WriteTimeLeft((int)GetTimeLimit());
    }

    public bool Ended => _battleEnded;

    public abstract float GetTimeLimit();

    /// <summary>Starts the checks; a key that already holds a value is checked at once.</summary>
    public virtual void BeginCheck()
    {
        var cache = DataCacheManager.Instance;
        cache.OnData(BattleManager.BattleTimeKey, _timeLeft);
        cache.OnData(AllyCountKey, _rightWin);
        cache.OnData(EnemiesCountKey, _leftWin);
    }

    public virtual void EndCheck()
    {
        var cache = DataCacheManager.Instance;
        cache.OffData(BattleManager.BattleTimeKey, _timeLeft);
        cache.OffData(AllyCountKey, _rightWin);
        cache.OffData(EnemiesCountKey, _leftWin);
    }

    /// <summary>Declares the left side the winner, once.</summary>
    public void MarkLeftSideWin()
    {
        if (_battleEnded) return;
        _battleEnded = true;
        onLeftSideWon?.Invoke();
    }

    /// <summary>Declares the right side the winner, once; the retreat calls it.</summary>
    public void MarkRightSideWin()
    {
        if (_battleEnded) return;
        _battleEnded = true;
        onRightSideWon?.Invoke();
    }

    static void WriteTimeLeft(int seconds) =>
        DataCacheManager.Instance.Set(TimeLeftKey, seconds.ToString(CultureInfo.InvariantCulture) + "s");

    void CheckTimeLeft(DataCache cell) =>
        WriteTimeLeft((int)MathF.Ceiling(GetTimeLimit() - (float)cell.GetDouble()));

    // the entry itself is not used: the army's live count when the second is over decides
    void CheckRightSideWin(DataCache cell) => GlobalCoroutine.StartRoutine(WinIfGone(BattleSide.Ally));

    void CheckLeftSideWin(DataCache cell) => GlobalCoroutine.StartRoutine(WinIfGone(BattleSide.Enemy));

    IEnumerator WinIfGone(BattleSide loser)
    {
        yield return new WaitForFixedSeconds(1f);
        var army = CombatArmy.Get(loser);
        if (army == null || army.TroopCount > 0) yield break;
        if (loser == BattleSide.Ally) MarkRightSideWin();
        else MarkLeftSideWin();
    }

    /// <summary>
    /// The rule of the armies now on the field: a left squad to protect gives the defence rule, else a
    /// right boss the boss rule, else defeat all enemies; its text goes to "battle_rule_display".
    /// </summary>
    public static BattleRule ChooseByFlags()
    {
        int left = CombatArmy.Get(BattleSide.Ally)?.GetCombatFlag() ?? 0;
        int right = CombatArmy.Get(BattleSide.Enemy)?.GetCombatFlag() ?? 0;
        string text;
        Func<BattleRule> make;
        if ((left & 2) != 0) (text, make) = (BattleRule_Defense.Text, static () => new BattleRule_Defense());
        else if ((right & 4) != 0) (text, make) = (BattleRule_BossFight.Text, static () => new BattleRule_BossFight());
        else (text, make) = (BattleRule_DeathMatch.Text, static () => new BattleRule_DeathMatch());
        DataCacheManager.Instance.Set(RuleDisplayKey, text);
        return make();
    }
}

/// <summary>
/// The concrete rules' shared part: the time-up check, and the kill counters written to "battle_stats"
/// when the checks end.
/// </summary>
public abstract class TimedBattleRule : BattleRule
{
    readonly Action<DataCache> _timeUp;

    protected TimedBattleRule() => _timeUp = CheckTimeUp;

    /// <summary>Who wins when the time limit is reached.</summary>
    protected abstract void OnTimeUp();

    public override void BeginCheck()
    {
        base.BeginCheck();
        Stats = new BattleStats();
        DataCacheManager.Instance.OnData(BattleManager.BattleTimeKey, _timeUp);
    }

    public override void EndCheck()
    {
        base.EndCheck();
        DataCacheManager.Instance.OffData(BattleManager.BattleTimeKey, _timeUp);
        DataCacheManager.Instance.Set(StatsKey, JsonWriter.Serialize(Stats) ?? "");
    }

    void CheckTimeUp(DataCache cell)
    {
        float limit = GetTimeLimit();
        if (limit > 0 && limit <= (float)cell.GetDouble()) OnTimeUp();
    }
}

/// <summary>Defeat every enemy in 90 s, or lose.</summary>
public class BattleRule_DeathMatch : TimedBattleRule
{
    public const float TIME_LIMIT = 90;
    public const string Text = "Defeat all enemies";

    public override float GetTimeLimit() => TIME_LIMIT;

    protected override void OnTimeUp() => MarkRightSideWin();
}

/// <summary>A timed rule that also ends when a count key reads 0: the boss and defence rules.</summary>
public abstract class CountedBattleRule : TimedBattleRule
{
    readonly Action<DataCache> _count;

    protected CountedBattleRule() => _count = CheckCount;

    /// <summary>The data-cache key whose 0 ends the battle.</summary>
    protected abstract string WatchedKey { get; }

    /// <summary>Who wins when the watched count reaches 0.</summary>
    protected abstract void OnCountGone();

    public override void BeginCheck()
    {
        base.BeginCheck();
        DataCacheManager.Instance.OnData(WatchedKey, _count);
    }

    public override void EndCheck()
    {
        DataCacheManager.Instance.OffData(WatchedKey, _count);
        base.EndCheck();
    }

    void CheckCount(DataCache cell)
    {
        if (cell.GetInt() == 0) OnCountGone();
    }
}

/// <summary>Defeat the boss in 90 s: the left side wins when "boss_count" reads 0.</summary>
public class BattleRule_BossFight : CountedBattleRule
{
    public const float TIME_LIMIT = 90;
    public const string Text = "Defeat boss";
    public const string CountKey = "boss_count";

    protected override string WatchedKey => CountKey;

    public override float GetTimeLimit() => TIME_LIMIT;

    protected override void OnTimeUp() => MarkRightSideWin();

    protected override void OnCountGone() => MarkLeftSideWin();
}

/// <summary>Protect the friendly targets for 30 s: holding out wins, losing them ("defense_count" 0) loses.</summary>
public class BattleRule_Defense : CountedBattleRule
{
    public const float TIME_LIMIT = 30;
    public const string Text = "Protect friendly targets";
    public const string CountKey = "defense_count";

    protected override string WatchedKey => CountKey;

    public override float GetTimeLimit() => TIME_LIMIT;

    protected override void OnTimeUp() => MarkLeftSideWin();

    protected override void OnCountGone() => MarkRightSideWin();
}

/// <summary>Displayed time limits by stage objective name.</summary>
public static class BattleRuleDefine
{
    public static float GetTimeLimit(string? objective) => objective == "defense" ? 30 : 90;
}
