using System.Text;
using BraskTools;
using BraskTools.Data;

namespace Quillfen.Combat;

/// <summary>A unit's status table: one countdown and one reaction per status id, kept for the unit's life.</summary>
public sealed class CombatReaction : IDebugProperty
{
    /// <summary>The status ids the unit's debug text shows, in this order.</summary>
    public static readonly string[] keys =
    {
        "Buffed", "Burned", "Cold", "Freeze", "Healed", "Inspired", "Invisible", "Poisoned", "Protected",
        "Slowed", "Stoned", "Stunned", "Weaken",
    };

    static readonly int[] KeyHashes = HashAll(keys);

    public readonly CombatEntity Self;
    public readonly List<StatusReaction> reactions = new();
    public readonly Dictionary<int, ValueStatus> statusDict = new();
    long _startCounter;

    // PERF: the two statuses read on other units every step (a target's invisibility, a candidate's
    // poison), held apart from the map so their reads touch one object, or none while the unit never had
    // them; set with the map entry and never replaced, so they answer as the map does
    ValueStatus? _invisible, _poisoned;
    static readonly int InvisibleKey = StringToHashExt.Hash("Invisible");
    internal static readonly int PoisonedKey = StringToHashExt.Hash(CombatStatsUtils.StatusPoisoned);

    public CombatReaction(CombatEntity self) => Self = self;

    static int[] HashAll(string[] ids)
    {
        var h = new int[ids.Length];
        for (int i = 0; i < ids.Length; i++) h[i] = StringToHashExt.Hash(ids[i]);
        return h;
    }

    // PERF: the step walks this flat table, not the map or the lists: each status's reaction, its countdown
    // and whether the countdown still runs. A reaction acts only while its countdown runs, so the step
    // passes run-out pairs by without touching them.
    struct Pair
    {
        public StatusReaction Reaction;
        public ValueStatus Countdown;
        public bool Running;
    }

    Pair[] _pairs = new Pair[4];
    int _pairCount;
    int _runningCount;

    /// <summary>False while every countdown has run out: then the step has nothing to do.</summary>
    public bool Running => _runningCount > 0;

    /// <summary>Asks for the table's pairs (a hint: it changes nothing).</summary>
    internal void PrefetchPairs() => Engine.CacheHint.Prefetch(_pairs, 128);

    /// <summary>Asks for the reactions and countdowns of the running pairs, once the pairs came in (a hint).</summary>
    internal void PrefetchRunning()
    {
        var pairs = _pairs;
        for (int i = 0, n = Math.Min(_pairCount, pairs.Length); i < n; i++)
        {
            if (!pairs[i].Running) continue;
            Engine.CacheHint.Prefetch(pairs[i].Reaction, 64);
            Engine.CacheHint.Prefetch(pairs[i].Countdown, 64);
        }
    }

    public void Update()
    {
        if (_runningCount == 0) return;
        // a status set while this runs marks its pair running at once, so it acts in this very pass
        for (int i = 0; i < _pairCount; i++)
            if (_pairs[i].Running) _pairs[i].Reaction.Update();
        for (int i = 0; i < _pairCount; i++)
        {
            if (!_pairs[i].Running) continue;
            var countdown = _pairs[i].Countdown;
            countdown.Update();
            if (countdown.Value <= 0) SetRunning(i, false);
        }
    }

    /// <summary>A countdown that knows its place in the table.</summary>
    sealed class Countdown(int index) : ValueStatus
    {
        public readonly int Index = index;
    }

    void SetRunning(int index, bool running)
    {
        if (_pairs[index].Running == running) return;
        _pairs[index].Running = running;
        _runningCount += running ? 1 : -1;
        Self.statusesRunning = _runningCount > 0;
    }

    /// <summary>Raises the status named by the entry's id to at least the entry's raw value in seconds.</summary>
    public void UpdateStatus(StatData entry)
    {
        int key = entry.IdHash;
        if (!statusDict.TryGetValue(key, out var countdown))
        {
            var made = new Countdown(_pairCount);
            countdown = made;
            statusDict[key] = made;
            if (key == InvisibleKey)
            {
                _invisible = made;
                Self.everInvisible = true;
            }
            else if (key == PoisonedKey) _poisoned = made;
            var meta = entry.Meta;
            // a status asset without a template still counts down, it just does nothing
            var reaction = meta?.Reaction?.Clone() ?? new StatusReaction();
            if (_pairCount == _pairs.Length) Array.Resize(ref _pairs, _pairCount * 2);
            _pairs[_pairCount++] = new Pair { Reaction = reaction, Countdown = made };
            reactions.Add(reaction);
            reaction.OnCreated(Self, countdown, meta);
        }
        if (countdown is Countdown own) SetRunning(own.Index, true);
        countdown.Value = MathF.Max(countdown.Value, entry.value);
    }

    public float GetStatusValue(int key)
    {
        if (key == InvisibleKey) return _invisible?.Value ?? 0;
        if (key == PoisonedKey) return _poisoned?.Value ?? 0;
        return statusDict.TryGetValue(key, out var v) ? v.Value : 0;
    }

    /// <summary>Remaining time of "Invisible"; 0 when the unit never had it.</summary>
    public float InvisibleValue => _invisible?.Value ?? 0;

    internal long NextStartOrder() => ++_startCounter;

    /// <summary>The running shader status that started last, other than <paramref name="except"/>.</summary>
    internal ShaderStatusReaction? LatestActiveShaderStatus(StatusReaction except)
    {
        ShaderStatusReaction? best = null;
        for (int i = 0; i < reactions.Count; i++)
        {
            if (reactions[i] is ShaderStatusReaction s && s != except && s.Active &&
                (best == null || s.StartedOrder > best.StartedOrder))
                best = s;
        }
        return best;
    }

    public string GetDebugValue()
    {
        var sb = new StringBuilder();
        for (int i = 0; i < keys.Length; i++)
            if (GetStatusValue(KeyHashes[i]) > 0) CheckKey(keys[i], sb);
        return sb.Length == 0 ? " | Normal" : sb.ToString();
    }

    public bool HasValue() => true;

    public static void CheckKey(string id, StringBuilder text) => text.Append(" | ").Append(id);
}
