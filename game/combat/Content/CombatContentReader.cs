/*
 * Turns parsed content JSON into the stat, reaction and action-shell records that combat runs on.
 * ReadShells walks an array of shells and hands each action's stat list to ReadStats, which builds
 * its entries through ReadStat; ReadReaction works apart from them and picks a class by name. They
 * pass the objects they read to CheckKeys, which only logs, so a misspelt key never stops a load.
 * Nothing is kept between calls, and the asset name serves only the log messages.
 */
using BraskTools.Json;
using Engine;

namespace Quillfen.Combat;

/// <summary>
/// Reads the combat records out of content JSON. Unknown keys and unknown reaction kinds are reported
/// with the asset and the field, never silently dropped.
/// </summary>
public static class CombatContentReader
{
    /// <summary>
    /// Must match the keys ReadStat reads: one read there but missing here would load and still be
    /// reported as unknown.
    /// </summary>
    static readonly string[] StatDataKeys = { "isVar", "id", "value", "valueString", "statParam" };

    /// <summary>The reaction kinds content may name; nothing outside this table is ever constructed.</summary>
    static readonly Dictionary<string, Func<StatusReaction>> ReactionKinds = new(StringComparer.Ordinal)
    {
        [nameof(StatusReaction)] = () => new StatusReaction(),
        [nameof(ShaderStatusReaction)] = () => new ShaderStatusReaction(),
        [nameof(StatusReactionBurned)] = () => new StatusReactionBurned(),
        [nameof(StatusReactionPoisoned)] = () => new StatusReactionPoisoned(),
        [nameof(StatusReactionHealed)] = () => new StatusReactionHealed(),
        [nameof(StunStatusReaction)] = () => new StunStatusReaction(),
        [nameof(InvisibleStatusReaction)] = () => new InvisibleStatusReaction(),
    };

    /// <summary>
    /// Looks at one object's own keys, case-sensitively, so a nested object needs its own call.
    /// </summary>
    public static void CheckKeys(JsonReader reader, string asset, string where, params string[] known)
    {
        foreach (var key in reader.Keys)
            if (Array.IndexOf(known, key) < 0)
                Log.Warning($"content '{asset}': unknown key '{key}' in {where}");
    }

    public static StatData ReadStat(JsonReader r, string asset)
    {
        CheckKeys(r, asset, "stat entry", StatDataKeys);
        return new StatData
        {
            isVar = r.GetBool("isVar"),
            id = r.GetString("id"),
            value = r.GetFloat("value"),
            valueString = r.GetString("valueString"),
            statParam = (StatParamId)r.GetInt("statParam"),
        };
    }

    /// <summary>
    /// Null entries are skipped, so three entries with a null second give two stats, and list
    /// positions can differ from the JSON's.
    /// </summary>
    public static List<StatData> ReadStats(JsonReader? array, string asset)
    {
        var list = new List<StatData>();
        if (array == null) return list;
        for (int i = 0; i < array.Count; i++)
        {
            var e = array.Get(i);
            if (e != null) list.Add(ReadStat(e, asset));
        }
        return list;
    }

    /// <summary>
    /// Null means either no reaction or an unknown type; only the second is logged.
    /// </summary>
    public static StatusReaction? ReadReaction(JsonReader? r, string asset)
    {
        if (r == null) return null;
        string type = r.GetString("type");
        if (!ReactionKinds.TryGetValue(type, out var make))
        {
            Log.Error($"content '{asset}': unknown reaction type '{type}' in reaction");
            return null;
        }
        var reaction = make();
        // Tests the built object, so a table kind derived from ShaderStatusReaction would get its
        // status read too.
        if (reaction is ShaderStatusReaction shader)
        {
            CheckKeys(r, asset, "reaction", "type", "shaderStatus");
            // The cast is unchecked: 2 becomes Ice, while 9 would be kept as a value without a
            // name.
            shader.shaderStatus = (ShaderStatus)r.GetInt("shaderStatus");
        }
        else
        {
            CheckKeys(r, asset, "reaction", "type");
        }
        return reaction;
    }

    public static List<CombatActionShell> ReadShells(JsonReader? array, string asset)
    {
        var list = new List<CombatActionShell>();
        if (array == null) return list;
        for (int i = 0; i < array.Count; i++)
        {
            var shell = array.Get(i);
            if (shell == null) continue;
            CheckKeys(shell, asset, "shell", "data");
            var d = shell.Get("data");
            // Starts from the record's defaults, so a shell without "data" is still added, with an
            // empty trigger and target type Self.
            var data = new CombatActionData();
            if (d != null)
            {
                CheckKeys(d, asset, "shell data", "comment", "combatTrigger", "info", "addStatsParam");
                data.comment = d.GetString("comment");
                data.combatTrigger = d.GetString("combatTrigger");
                if (d.Get("info") is { } info)
                {
                    CheckKeys(info, asset, "shell info", "actionType", "targetType");
                    data.info.actionType = info.GetString("actionType");
                    data.info.targetType = (CombatActionInfo.TargetType)info.GetInt("targetType");
                }
                if (d.Get("addStatsParam") is { } add)
                {
                    CheckKeys(add, asset, "addStatsParam", "stats");
                    // A missing "stats" arrives as null and yields an empty list.
                    data.addStatsParam.stats = ReadStats(add.Get("stats"), asset);
                }
            }
            list.Add(new CombatActionShell { data = data });
        }
        return list;
    }
}
