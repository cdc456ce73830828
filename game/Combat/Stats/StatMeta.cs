using BraskTools;
using BraskTools.Asset;
using BraskTools.Json;

namespace Quillfen.Combat;

/// <summary>
/// The content asset of one stat id, named "StatMeta." + id. Its action type fixes what a stat action of
/// that id does; "Status" stats carry the reaction template their status runs.
/// </summary>
public class StatMeta : DataAsset
{
    public const string NamePrefix = "StatMeta.";

    public const string TypePrimary = "Primary";
    public const string TypeStatus = "Status";
    public const string TypeDam = "Dam";
    public const string TypePhysic = "Physic";

    /// <summary>"Primary", "Status", "Dam" or "Physic".</summary>
    public string actionType = "";
    public bool useValueAsLifeTime;
    public float lifeTime;
    public Element element;
    /// <summary>Reaction template of a "Status" stat.</summary>
    public StatusReaction? reaction;
    /// <summary>Applied to the unit when its status starts.</summary>
    public List<StatData> effects = new();
    /// <summary>Applied when the status ends.</summary>
    public List<StatData> outEffects = new();
    public string description = "";

    /// <summary>Which fields the inspector shows for a type.</summary>
    [Flags]
    public enum Param
    {
        None = 0,
        LifeTime = 1,
        Interval = 2,
        Element = 4,
        Effects = 8,
        Reaction = 16,
        ComboPrimary = 0,
        ComboDam = 4,
        ComboPhysic = 0,
        ComboStatus = 24,
    }

    CachedHash _actionTypeHash;

    /// <summary>Name hash of <see cref="actionType"/>, taken once rather than per stat action.</summary>
    public int ActionTypeHash => _actionTypeHash.Of(actionType);

    public StatusReaction? Reaction => reaction;
    public Element Element => element;
    public List<StatData> Effects => effects;
    public List<StatData> OutEffects => outEffects;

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

    /// <summary>The reaction template is polymorphic: its "type" picks the kind from a fixed table.</summary>
    public override void LoadFromJson(JsonReader reader)
    {
        reaction = null;
        var r = reader.Get("reaction");
        if (r == null) return;
        string type = r.GetString("type");
        if (!ReactionKinds.TryGetValue(type, out var make))
            throw new FormatException($"\"reaction\": unknown type '{type}'");
        reaction = make();
        if (reaction is ShaderStatusReaction shader) shader.shaderStatus = (ShaderStatus)r.GetInt("shaderStatus");
    }

    public static StatMeta? Get(string id) => AssetCaches.TryGet<StatMeta>(NamePrefix + id, out var meta) ? meta : null;

    public static Param GetFlag(string type) => type switch
    {
        TypeDam => Param.ComboDam,
        TypeStatus => Param.ComboStatus,
        _ => Param.None,
    };

    public bool HasParam(Param flag) => (GetFlag(actionType) & flag) != 0;
}

/// <summary>The editor choice list of stat ids, built from the registry on first use.</summary>
public sealed class StatMetaCache
{
    List<(string Text, string Value)> _statIds = new();

    public static IReadOnlyList<(string Text, string Value)> StatIds
    {
        get
        {
            var cache = SingletonUtils.Get<StatMetaCache>();
            if (cache._statIds.Count == 0)
            {
                foreach (var meta in AssetCaches.GetAllData<StatMeta>())
                {
                    string id = meta.Name.Replace(StatMeta.NamePrefix, "", StringComparison.Ordinal);
                    cache._statIds.Add((meta.actionType + "/" + id, id));
                }
            }
            return cache._statIds;
        }
    }

    public static void Reload() => SingletonUtils.Get<StatMetaCache>()._statIds.Clear();
}
