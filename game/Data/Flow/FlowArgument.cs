using System.Globalization;
using BraskTools.Asset;
using BraskTools.Data;
using Quillfen.Caching;
using Quillfen.Data;

namespace Quillfen.Flow;

/// <summary>
/// What one "$" argument of a flow may be. An argument is either picked by the caller (an id of a
/// value of one blueprint category, or a whole number in a range) or derived: an id made from another
/// argument by swapping its prefix, or the stored value of the id another argument names. The client
/// and the service resolve arguments the same way; a derived argument the caller sends must agree.
/// </summary>
/// <remarks>
/// Content form, in a flow's "args":
///   "$card_id":   { "category": "card_copies" }
///   "$card_lv":   { "from": "$card_id", "dropPrefix": "card_", "addPrefix": "level_", "category": "card_level" }
///   "$cur_level": { "valueOf": "$card_lv" }
///   "$index":     { "kind": "integer", "min": 0, "max": 9 }
///   "$card_id":   { "category": "card_copies", "cardRarity": "Rare" }
///   "$name":      { "kind": "text", "min": 6, "max": 24 }
/// </remarks>
public class FlowArgument
{
    public const string IntegerKind = "integer";
    public const string TextKind = "text";

    /// <summary>The blueprint category the argument's id must name (picked ids and derived ids).</summary>
    public string category = "";
    /// <summary>
    /// "integer" for a picked whole number between <see cref="min"/> and <see cref="max"/>; "text" for a
    /// picked line of <see cref="min"/> to <see cref="max"/> characters once trimmed, without control
    /// characters (the trimmed text is what the flow uses).
    /// </summary>
    public string kind = "";
    public double min;
    public double max;
    /// <summary>The argument a derived id is made from.</summary>
    public string from = "";
    public string dropPrefix = "";
    public string addPrefix = "";
    /// <summary>The argument whose id's stored value this argument is.</summary>
    public string valueOf = "";
    /// <summary>
    /// "Common", "Rare" or "Epic": the argument's id must be a card of the card table of that rarity
    /// (a flow kept per rarity takes only its own cards).
    /// </summary>
    public string cardRarity = "";

    public bool IsDerived => from != "" || valueOf != "";
    public bool IsInteger => kind == IntegerKind;
    public bool IsText => kind == TextKind;

    /// <summary>The caller's text as a text argument takes it: trimmed; null when it is too short, too long or holds a control character.</summary>
    public string? CheckText(string sent)
    {
        string text = sent.Trim();
        if (text.Length < min || text.Length > max) return null;
        foreach (char c in text)
            if (char.IsControl(c) || c == '\u2028' || c == '\u2029') return null;
        return text;
    }
}

/// <summary>Checks a flow's declaration against its steps, and resolves a call's arguments from the player.</summary>
public static class FlowArguments
{
    const int MaxDepth = 8;

    /// <summary>
    /// The arguments a run uses: every declared one, picked ones taken from <paramref name="given"/> and
    /// checked against their kinds, derived ones made from the player's values. Null, with the reason,
    /// when an argument is undeclared, missing, of the wrong kind or disagrees with what was derived.
    /// </summary>
    public static Dictionary<string, string>? Resolve(DataFlow flow, PlayerData data, IReadOnlyDictionary<string, string>? given, out string? error)
    {
        var declared = flow.args ?? new Dictionary<string, FlowArgument>();
        error = null;
        if (given != null)
        {
            foreach (var key in given.Keys)
            {
                if (declared.ContainsKey(key)) continue;
                error = $"argument {Clip(key)} is not one of the flow's";
                return null;
            }
        }
        var resolved = new Dictionary<string, string>(declared.Count, StringComparer.Ordinal);
        foreach (var name in declared.Keys)
        {
            if (ResolveOne(name, declared, data, given, resolved, 0, out error) == null) return null;
        }
        return resolved;
    }

    static string? ResolveOne(string name, Dictionary<string, FlowArgument> declared, PlayerData data,
        IReadOnlyDictionary<string, string>? given, Dictionary<string, string> resolved, int depth, out string? error)
    {
        error = null;
        if (resolved.TryGetValue(name, out var done)) return done;
        if (depth > MaxDepth || !declared.TryGetValue(name, out var arg))
        {
            error = $"argument {name} is not declared";
            return null;
        }
        string? sent = given != null && given.TryGetValue(name, out var s) ? s : null;
        string value;
        if (arg.valueOf != "")
        {
            var id = ResolveOne(arg.valueOf, declared, data, given, resolved, depth + 1, out error);
            if (id == null) return null;
            if (!data.TryGet(id, out GameData? stored))
            {
                error = $"argument {name}: the player has no value {Clip(id)}";
                return null;
            }
            value = stored.ToString() ?? "";
        }
        else if (arg.from != "")
        {
            var baseId = ResolveOne(arg.from, declared, data, given, resolved, depth + 1, out error);
            if (baseId == null) return null;
            if (!baseId.StartsWith(arg.dropPrefix, StringComparison.Ordinal))
            {
                error = $"argument {name}: {Clip(baseId)} does not begin with {arg.dropPrefix}";
                return null;
            }
            value = arg.addPrefix + baseId[arg.dropPrefix.Length..];
        }
        else
        {
            if (sent == null)
            {
                error = $"argument {name} is missing";
                return null;
            }
            value = sent;
            if (arg.IsText)
            {
                if (arg.CheckText(sent) is not { } text)
                {
                    error = $"argument {name}: {Clip(sent)} is no text of {arg.min} to {arg.max} characters without control characters";
                    return null;
                }
                value = text;
            }
        }

        if (arg.IsDerived && sent != null && !SameText(sent, value))
        {
            error = $"argument {name} is {Clip(sent)}, the player's is {Clip(value)}";
            return null;
        }
        if (arg.category != "" && !NamesCategory(value, arg.category, data))
        {
            error = $"argument {name}: {Clip(value)} is no {arg.category} the player holds";
            return null;
        }
        if (arg.cardRarity != "" && !IsCardOf(value, arg.cardRarity))
        {
            error = $"argument {name}: {Clip(value)} is no {arg.cardRarity} card";
            return null;
        }
        if (arg.IsInteger && !(int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= arg.min && n <= arg.max))
        {
            error = $"argument {name}: {Clip(value)} is no whole number from {arg.min} to {arg.max}";
            return null;
        }
        resolved[name] = value;
        return value;
    }

    static bool IsCardOf(string id, string rarity) =>
        Enum.TryParse(rarity, ignoreCase: false, out CardRarity wanted) && CardTable.Instance?.GetMeta(id) is { } card && card.rarity == wanted;

    static bool SameText(string a, string b)
    {
        if (string.Equals(a, b, StringComparison.Ordinal)) return true;
        return CacheNumber.TryParseDouble(a, out double x) && CacheNumber.TryParseDouble(b, out double y) && x == y;
    }

    static bool NamesCategory(string id, string category, PlayerData data) =>
        id.Length > 0 && !id.Contains('$') && !id.Contains('@') && !id.Contains('*')
        && AssetCaches.TryGet(id, out GameDataBlueprint? bp) && bp != null
        && string.Equals(bp.category, category, StringComparison.Ordinal)
        && data.TryGet(id, out GameData? _);

    /// <summary>Caller text in a message: control characters escaped, cut short.</summary>
    public static string Clip(string text) => LogText.Clip(text);

    /// <summary>
    /// Every fault of the flow's content, each naming the step: an undeclared "$" argument, a parameter
    /// that is missing or indexed by an undeclared argument, a literal target without blueprint, a "$"
    /// target whose declaration does not say what it names, a step type no value kind knows.
    /// </summary>
    public static List<string> Problems(DataFlow flow)
    {
        var problems = new List<string>();
        var declared = flow.args ?? new Dictionary<string, FlowArgument>();
        string name = flow.Name;
        foreach (var (key, arg) in declared)
        {
            if (!key.StartsWith('$')) problems.Add($"flow '{name}': argument '{key}' does not begin with $");
            foreach (var refName in new[] { arg.from, arg.valueOf })
                if (refName != "" && !declared.ContainsKey(refName))
                    problems.Add($"flow '{name}': argument '{key}' is made from '{refName}', which is not declared");
            if (arg.from != "" && arg.valueOf != "") problems.Add($"flow '{name}': argument '{key}' has both from and valueOf");
            if (!arg.IsDerived && arg.category == "" && !arg.IsInteger && !arg.IsText)
                problems.Add($"flow '{name}': argument '{key}' says neither its category nor its kind");
            if (arg.IsText && (arg.min < 0 || arg.max < arg.min || arg.IsDerived))
                problems.Add($"flow '{name}': text argument '{key}' needs 0 <= min <= max and is picked by the caller");
            if (arg.kind != "" && !arg.IsInteger && !arg.IsText) problems.Add($"flow '{name}': argument '{key}' has the unknown kind '{arg.kind}'");
            if (arg.cardRarity != "" && !Enum.TryParse(arg.cardRarity, ignoreCase: false, out CardRarity _))
                problems.Add($"flow '{name}': argument '{key}' names the unknown card rarity '{arg.cardRarity}'");
            if (Cycles(key, declared)) problems.Add($"flow '{name}': argument '{key}' is made from itself");
        }

        void CheckOperand(int i, string text, string what)
        {
            if (text.Contains('$'))
            {
                if (!declared.ContainsKey(text)) problems.Add($"flow '{name}': step {i} {what} uses '{text}', which is not declared");
            }
            else if (text.Contains('@'))
            {
                if (flow.smartParams == null || !flow.smartParams.TryGetValue(text, out var param))
                    problems.Add($"flow '{name}': step {i} {what} uses the parameter '{text}', which the flow lacks");
                else if (param.mode == SmartValueMode.Multiple)
                {
                    var key = param.indexKey ?? "";
                    if (key.Contains('@')) problems.Add($"flow '{name}': step {i} parameter '{text}' is indexed by a parameter");
                    else if (key.Contains('$') && !declared.ContainsKey(key))
                        problems.Add($"flow '{name}': step {i} parameter '{text}' is indexed by '{key}', which is not declared");
                    else if (!key.Contains('$') && !key.Contains('*') && !int.TryParse(key, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
                        problems.Add($"flow '{name}': step {i} parameter '{text}' has the index '{key}', which is no number");
                }
            }
        }

        for (int i = 0; i < flow.actions.Count; i++)
        {
            var step = flow.actions[i];
            string target = step.id ?? "";
            CheckOperand(i, target, "target");
            CheckOperand(i, step.value ?? "", "value");
            GameDataType? kind = null;
            if (target.Contains('$'))
            {
                if (declared.TryGetValue(target, out var arg) && arg.category == "")
                    problems.Add($"flow '{name}': step {i} targets '{target}', whose declaration names no category");
                else if (arg != null) kind = CategoryKind(arg.category);
            }
            else if (target.Contains('@') || target.Contains('*'))
                problems.Add($"flow '{name}': step {i} targets '{target}', which is no value id");
            else if (!AssetCaches.TryGet(target, out GameDataBlueprint? bp) || bp == null)
                problems.Add($"flow '{name}': step {i} targets '{target}', which has no blueprint");
            else kind = bp.type;

            if (kind is { } k && !StepKnown(k, step.type ?? ""))
                problems.Add($"flow '{name}': step {i} has the type '{step.type}', which a {k} value does not run");
        }
        return problems;
    }

    static bool Cycles(string start, Dictionary<string, FlowArgument> declared)
    {
        string cur = start;
        for (int n = 0; n <= declared.Count; n++)
        {
            if (!declared.TryGetValue(cur, out var a)) return false;
            string next = a.from != "" ? a.from : a.valueOf;
            if (next == "") return false;
            if (next == start) return true;
            cur = next;
        }
        return true;
    }

    /// <summary>The one kind every blueprint of a category has; null when the category is empty or mixed.</summary>
    static GameDataType? CategoryKind(string category)
    {
        GameDataType? kind = null;
        foreach (var bp in AssetCaches.GetAllData<GameDataBlueprint>())
        {
            if (!string.Equals(bp.category, category, StringComparison.Ordinal)) continue;
            if (kind != null && kind != bp.type) return null;
            kind = bp.type;
        }
        return kind;
    }

    static readonly HashSet<string> NumberSteps = new(StringComparer.Ordinal)
    {
        "number_add", "number_sub", "number_set", "number_equal", "number_not_equal", "number_higher",
        "number_higher_or_equal", "number_lower", "number_lower_or_equal", "bit_check_unlock", "bit_check_lock", "bit_unlock",
    };

    static readonly HashSet<string> StringSteps = new(StringComparer.Ordinal)
    {
        "string_set", "string_set_date", "string_set_now", "string_equal", "string_not_equal",
    };

    static bool StepKnown(GameDataType kind, string type) => kind switch
    {
        GameDataType.Number => NumberSteps.Contains(type),
        GameDataType.String => StringSteps.Contains(type),
        _ => false,
    };
}

/// <summary>Outside text inside a log line or message: one line, short.</summary>
public static class LogText
{
    public const int DefaultLength = 80;

    public static string Clip(string? text, int maxLength = DefaultLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new System.Text.StringBuilder(Math.Min(text.Length, maxLength) + 8);
        foreach (char c in text)
        {
            if (sb.Length >= maxLength)
            {
                sb.Append('…');
                break;
            }
            if (char.IsControl(c) || c == '\u2028' || c == '\u2029')
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}
