using BraskTools.Json;

namespace Quillfen.Combat;

/// <summary>What an authored stat amount is multiplied by.</summary>
public enum StatParamId
{
    ONE = 0,
    OwnerMaxHealth = 1,
    OwnerAttack = 2,
    SelfMaxHealth = 3,
    SelfAttack = 4,
    LevelingBonus = 5,
    OwnerStatValue = 6,
    FacingDirection = 7,
    OwnerSide = 8,
    OwnerLevel = 9,
    ChargeAttack = 10,
    STRING = 1000,
}

/// <summary>One authored stat entry: which stat, how much, scaled by what.</summary>
[Serializable]
public sealed class StatData
{
    /// <summary>Authoring flag only; resolution goes by <see cref="valueString"/>.</summary>
    public bool isVar;
    public string id = "";
    public float value;
    /// <summary>Unit variable that supplies value and statParam; empty when none.</summary>
    public string valueString = "";
    public StatParamId statParam;
    [NonSerialized] StatMeta? _meta;
    [NonSerialized] public float Mod;
    [NonSerialized] CachedHash _idHash;

    public StatData() { }

    public StatData(string id, float value)
    {
        this.id = id;
        this.value = value;
    }

    /// <summary>The stat asset, looked up on first use and kept.</summary>
    public StatMeta? Meta
    {
        get
        {
            if (_meta == null || _meta.IsDestroyed) _meta = StatMeta.Get(id);
            return _meta;
        }
    }

    public float Value => value * (1 + Mod);

    /// <summary>Name hash of <see cref="id"/> (the status key), taken once per id rather than per hit.</summary>
    public int IdHash => _idHash.Of(id);

    public float GetLifeTime()
    {
        var meta = Meta;
        if (meta == null) return 0;
        return meta.useValueAsLifeTime ? value : meta.lifeTime;
    }

    public StatData Clone() => new()
    {
        id = id,
        valueString = valueString,
        value = value,
        statParam = statParam,
    };

    /// <summary>Editor choice list of stat ids.</summary>
    public static IReadOnlyList<(string Text, string Value)> StatIds => StatMetaCache.StatIds;
}

/// <summary>The stat list of a combat action.</summary>
[Serializable]
public sealed class AddStatsParam
{
    [JsonHeader("stats", JsType.List, typeof(StatData))]
    public List<StatData> stats = new();

    public AddStatsParam Clone()
    {
        var copy = new AddStatsParam();
        foreach (var s in stats) copy.stats.Add(s.Clone());
        return copy;
    }
}
