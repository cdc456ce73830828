namespace Quillfen.Combat;

/// <summary>Action type and target type of an action shell.</summary>
[Serializable]
public sealed class CombatActionInfo
{
    public enum TargetType
    {
        Self = 0,
        Owner = 1,
        Targets = 2,
        World = 3,
        TargetsInRange = 4,
        TargetMelee = 5,
    }

    public string actionType = "";
    public TargetType targetType;

    [NonSerialized] CachedHash _typeHash;

    /// <summary>Name hash of <see cref="actionType"/>, taken once per record.</summary>
    public int ActionTypeHash => _typeHash.Of(actionType);

    public CombatActionInfo Clone() => new() { actionType = actionType, targetType = targetType };
}

/// <summary>
/// One authored action record. This holds the fields the unit core runs (the trigger, the type and its
/// stat list); the behaviour layer adds the rest of the record.
/// </summary>
[Serializable]
public sealed class CombatActionData
{
    public string comment = "";
    public string combatTrigger = "";
    public CombatActionInfo info = new();
    public AddStatsParam addStatsParam = new();

    public CombatActionData Clone() => new()
    {
        combatTrigger = combatTrigger,
        info = info.Clone(),
        addStatsParam = addStatsParam.Clone(),
    };
}

/// <summary>An action record bound, through its trigger name, to the unit's trigger bus.</summary>
[Serializable]
public sealed class CombatActionShell
{
    public CombatActionData data = new();

    public string? CombatTrigger => data?.combatTrigger;

    [NonSerialized] CachedHash _triggerHash;

    /// <summary>Name hash of the trigger name, taken once per shell rather than per firing.</summary>
    public int TriggerHash => _triggerHash.Of(data?.combatTrigger);

    public CombatActionShell Clone() => new() { data = data.Clone() };
}
