/*
 * Turns controller JSON into a checked AnimatorController. Load reads the text and Parse walks it
 * in dependency order: parameters, clips, states, default state, transitions, then the
 * controller's own Validate. ParseClip and ParseCurves build the animation data and need no
 * controller, so other readers can call them. The small helpers at the end set how strict reading
 * is: unknown field names and wrongly typed text throw, while a wrongly typed number or list
 * counts as absent. No state is kept between calls.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a controller from content:
/// {"name", "defaultState", "parameters": [{"name", "type": "float|int|bool|trigger", "default"}],
///  "clips": [{"name", "length", "loop", "events": [{"time", "function", "string", "float", "int"}],
///             "curves": [{"path", "property", "keys": [[time, value], ...]}]}],
///  "states": [{"name", "clip", "speed", "speedParameter", "hooks": ["HookName"]}],
///  "transitions": [{"from" (absent: any state), "to", "hasExitTime", "exitTime", "canTransitionToSelf",
///                   "conditions": [{"parameter", "mode": "if|ifNot|greater|less|equals|notEqual", "threshold"}]}]}.
/// Hooks are found by name in <see cref="StateHooks"/>. Errors name the source, the entry and the field.
/// </summary>
public static class AnimatorControllerJson
{
    /// <summary>
    /// Only the file name goes on as the source, so messages start with "door.json" rather than the
    /// whole path.
    /// </summary>
    public static AnimatorController Load(string path) => Parse(File.ReadAllText(path), Path.GetFileName(path));

    static readonly string[] JsonExtension = { ".json" };

    /// <summary>A controller by resource name, shared by every animator that asks; none (logged) when missing or bad.</summary>
    public static AnimatorController? FromResource(string name) => Resources.Load<AnimatorController>(name, JsonExtension, Load);

    /// <summary>
    /// The source is used in messages and as the fallback name: "door.json" without a "name" field
    /// gives a controller called "door". Malformed JSON surfaces as the parser's own JsonException.
    /// </summary>
    public static AnimatorController Parse(string json, string source)
    {
        // The elements read below are views into this document and are valid only until it is
        // disposed, so what the controller keeps is copied out as strings, numbers and new objects
        // before returning.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        Known(root, source, "name", "defaultState", "parameters", "clips", "states", "transitions");
        var c = new AnimatorController(Str(root, "name", source, Path.GetFileNameWithoutExtension(source)));

        foreach (var p in Items(root, "parameters"))
        {
            // The name is read before the field check so that the check's message can say which
            // parameter is at fault.
            string name = Req(p, "name", source);
            string where = $"{source}, parameter '{name}'";
            Known(p, where, "name", "type", "default");
            // A missing type has no default: it falls through to the last arm and throws.
            var type = Str(p, "type", where, "") switch
            {
                "float" => AnimatorParameterType.Float,
                "int" => AnimatorParameterType.Int,
                "bool" => AnimatorParameterType.Bool,
                "trigger" => AnimatorParameterType.Trigger,
                var other => throw new InvalidDataException($"{where}: unknown type '{other}'"),
            };
            // Defaults are numeric for bools too: write 1 for a set bool, since a JSON true is not
            // a number and reads as 0.
            c.AddParameter(name, type, Num(p, "default", 0));
        }

        // Clips are collected before states because a state looks its clip up by exact,
        // case-sensitive name. A repeated clip name keeps the later clip.
        var clips = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        foreach (var e in Items(root, "clips"))
        {
            var clip = ParseClip(e, source);
            clips[clip.Name] = clip;
        }

        foreach (var s in Items(root, "states"))
        {
            string name = Req(s, "name", source);
            string where = $"{source}, state '{name}'";
            Known(s, where, "name", "clip", "speed", "speedParameter", "hooks");
            AnimationClip? clip = null;
            // Leaving "clip" out gives a state with no clip, of length 0 and not looping. An
            // explicit null is different: it is looked up like a name and throws, as clip names
            // can't be empty.
            if (s.TryGetProperty("clip", out var cn))
            {
                string clipName = cn.GetString() ?? "";
                if (!clips.TryGetValue(clipName, out clip)) throw new InvalidDataException($"{where}: unknown clip '{clipName}'");
            }
            var state = c.AddState(name, clip);
            state.Speed = Num(s, "speed", 1);
            if (s.TryGetProperty("speedParameter", out var sp)) state.SpeedParameter = sp.GetString();
            foreach (var h in Items(s, "hooks"))
            {
                string hook = h.GetString() ?? "";
                // Resolved while loading, so a misspelt hook fails here instead of when the state
                // is entered.
                state.Hooks.Add(StateHooks.Find(hook) ?? throw new InvalidDataException($"{where}: unknown hook '{hook}'"));
            }
        }
        // Must follow the states: AddState makes the first one the default, and this replaces that
        // choice when the field is present.
        if (root.TryGetProperty("defaultState", out var ds)) c.DefaultState = ds.GetString();

        foreach (var t in Items(root, "transitions"))
        {
            // Absent and null both mean any state.
            string? from = t.TryGetProperty("from", out var f) ? f.GetString() : null;
            string to = Req(t, "to", source);
            string where = $"{source}, transition {from ?? "Any"} -> {to}";
            Known(t, where, "from", "to", "hasExitTime", "exitTime", "canTransitionToSelf", "conditions");
            var tr = c.AddTransition(from, to);
            // Unlike the numeric fields, a value that isn't true or false throws here. The exit
            // time is stored even when this is false, but then has no effect on the transition.
            tr.HasExitTime = t.TryGetProperty("hasExitTime", out var he) && he.GetBoolean();
            tr.ExitTime = Num(t, "exitTime", 1);
            tr.CanTransitionToSelf = t.TryGetProperty("canTransitionToSelf", out var self) && self.GetBoolean();
            foreach (var cond in Items(t, "conditions"))
            {
                Known(cond, where, "parameter", "mode", "threshold");
                // With no mode, the condition tests that its parameter is set.
                var mode = Str(cond, "mode", where, "if") switch
                {
                    "if" => AnimatorConditionMode.If,
                    "ifNot" => AnimatorConditionMode.IfNot,
                    "greater" => AnimatorConditionMode.Greater,
                    "less" => AnimatorConditionMode.Less,
                    "equals" => AnimatorConditionMode.Equals,
                    "notEqual" => AnimatorConditionMode.NotEqual,
                    var other => throw new InvalidDataException($"{where}: unknown condition mode '{other}'"),
                };
                tr.When(Req(cond, "parameter", where), mode, Num(cond, "threshold", 0));
            }
        }
        // References by name can only be checked once everything is added. The source is put in
        // front of the message, as in "door.json: controller 'door', transition Idle -> Open:
        // unknown state 'Open'".
        try { c.Validate(); }
        catch (InvalidDataException e) { throw new InvalidDataException($"{source}: {e.Message}"); }
        return c;
    }

    public static AnimationClip ParseClip(JsonElement e, string source)
    {
        string name = Req(e, "name", source);
        string where = $"{source}, clip '{name}'";
        Known(e, where, "name", "length", "loop", "events", "curves");
        var clip = new AnimationClip(name, Num(e, "length", 0), e.TryGetProperty("loop", out var l) && l.GetBoolean());
        foreach (var ev in Items(e, "events"))
        {
            Known(ev, where, "time", "function", "string", "float", "int");
            // The int argument is read as a float and truncated toward zero, so 2.7 becomes 2.
            clip.Events.Add(new AnimationClipEvent(Num(ev, "time", 0), Req(ev, "function", where),
                Str(ev, "string", where, ""), Num(ev, "float", 0), (int)Num(ev, "int", 0)));
        }
        // Events may be listed in any order in the content; the clip gets them by ascending time.
        // The sort is unstable, so events with equal times have no guaranteed order.
        clip.Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        clip.Curves.AddRange(ParseCurves(e, where));
        return clip;
    }

    /// <summary>The "curves" list of a clip-like entry.</summary>
    public static List<CurveBinding> ParseCurves(JsonElement owner, string where)
    {
        var list = new List<CurveBinding>();
        foreach (var cv in Items(owner, "curves"))
        {
            Known(cv, where, "path", "property", "keys");
            var keys = new List<Keyframe>();
            foreach (var k in Items(cv, "keys"))
            {
                // Checked before indexing: [0.5] and [0.5, 1, 2] are both refused. Keys are passed
                // on in the order written.
                if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw new InvalidDataException($"{where}: a key is [time, value]");
                keys.Add(new Keyframe(k[0].GetSingle(), k[1].GetSingle()));
            }
            list.Add(new CurveBinding(Str(cv, "path", where, ""), Req(cv, "property", where), new AnimationCurve(keys.ToArray())));
        }
        return list;
    }

    /// <summary>
    /// An absent key or a value that isn't an array yields nothing, so callers loop without
    /// checking first.
    /// </summary>
    static IEnumerable<JsonElement> Items(JsonElement e, string key) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : Enumerable.Empty<JsonElement>();

    /// <summary>
    /// Catches misspellings that would otherwise quietly leave a default in place: "Speed" is
    /// refused because the comparison is case-sensitive, instead of the state running at speed 1.
    /// </summary>
    static void Known(JsonElement e, string where, params string[] keys)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(keys, p.Name) < 0) throw new InvalidDataException($"{where}: unknown field '{p.Name}'");
    }

    /// <summary>
    /// Absent, not text and empty all fail alike, so callers can use the result as a name directly.
    /// </summary>
    static string Req(JsonElement e, string key, string where) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
            ? s : throw new InvalidDataException($"{where}: missing text field '{key}'");

    /// <summary>
    /// The fallback covers only an absent field; one that is present but null or not text throws.
    /// </summary>
    static string Str(JsonElement e, string key, string where, string fallback)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"{where}: field '{key}' must be text");
    }

    /// <summary>
    /// Never reports a wrong type: "speed": "2" is text, so the state gets the fallback 1.
    /// </summary>
    static float Num(JsonElement e, string key, float fallback) =>
        e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : fallback;
}
