using BraskTools;
using Engine;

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

/// <summary>Which effect object an action adds or removes, and under which slot.</summary>
[Serializable]
public sealed class SceneObjectParam
{
    public ChildTag childTag;
    /// <summary>Pool id: a cache name, "/" and a template name.</summary>
    public string templateId = "";
    /// <summary>Unit variable whose text replaces <see cref="templateId"/> when the equipment is made.</summary>
    public string templateVariable = "";

    public SceneObjectParam Clone() => new() { childTag = childTag, templateId = templateId, templateVariable = templateVariable };

    public void Refresh() { }
}

/// <summary>The name hashes of the action types.</summary>
public static class CombatActionType
{
    public static readonly int AddStats = StringToHashExt.Hash("AddStats");
    public static readonly int RemoveStats = StringToHashExt.Hash("RemoveStats");
    public static readonly int CreateCombatEntity = StringToHashExt.Hash("CreateCombatEntity");
    public static readonly int SetBrain = StringToHashExt.Hash("SetBrain");
    public static readonly int DestroyEntity = StringToHashExt.Hash("DestroyEntity");
    public static readonly int EquipItem = StringToHashExt.Hash("EquipItem");
    public static readonly int RemoveItem = StringToHashExt.Hash("RemoveItem");
    public static readonly int PlaySound = StringToHashExt.Hash("PlaySound");
    public static readonly int AddSceneObject = StringToHashExt.Hash("AddSceneObject");
    public static readonly int DestroySceneObject = StringToHashExt.Hash("DestroySceneObject");
}

/// <summary>One authored action record: the trigger that runs it, its type, its targets and its parameters.</summary>
[Serializable]
public sealed class CombatActionData
{
    /// <summary>Which record fields an action type uses (for the authoring description).</summary>
    [Flags]
    public enum Param
    {
        None = 0,
        EntityMeta = 1,
        SceneObject = 2,
        BrainInfo = 4,
        TargetFilter = 8,
        Stats = 16,
        Sound = 32,
        Item = 64,
        ComboAddStats = 16,
        ComboBrain = 12,
        ComboSceneObject = 18,
        ComboEntity = 17,
    }

    public string comment = "";
    public string combatTrigger = "";
    public CombatActionInfo info = new();
    public string soundKey = "";
    public float sfxDelay;
    public float sfxVolume = 1;
    public string itemId = "";
    public string combatEntityId = "";
    public string combatEntityVariable = "";
    public SceneObjectParam sceneObjectParam = new();
    public BrainInfo brainInfo = new();
    public TargetFilter targetFilter = new();
    public AddStatsParam addStatsParam = new();

    /// <summary>A copy for one unit; the authoring comment stays with the content.</summary>
    public CombatActionData Clone() => new()
    {
        brainInfo = brainInfo.Clone(),
        info = info.Clone(),
        sceneObjectParam = sceneObjectParam.Clone(),
        targetFilter = targetFilter.Clone(),
        addStatsParam = addStatsParam.Clone(),
        combatTrigger = combatTrigger,
        soundKey = soundKey,
        sfxVolume = sfxVolume,
        sfxDelay = sfxDelay,
        itemId = itemId,
        combatEntityId = combatEntityId,
        combatEntityVariable = combatEntityVariable,
    };

    public static Param GetFlag(int actionTypeHash)
    {
        if (actionTypeHash == CombatActionType.AddStats) return Param.ComboAddStats;
        if (actionTypeHash == CombatActionType.CreateCombatEntity) return Param.ComboEntity;
        if (actionTypeHash == CombatActionType.SetBrain) return Param.ComboBrain;
        if (actionTypeHash == CombatActionType.EquipItem || actionTypeHash == CombatActionType.RemoveItem) return Param.Item;
        if (actionTypeHash == CombatActionType.PlaySound) return Param.Sound;
        if (actionTypeHash == CombatActionType.AddSceneObject || actionTypeHash == CombatActionType.DestroySceneObject)
            return Param.ComboSceneObject;
        return Param.None;
    }

    public bool HasParam(Param flags) => (GetFlag(info.ActionTypeHash) & flags) != 0;

    /// <summary>The one-line authoring description.</summary>
    public string Desc
    {
        get
        {
            if (!string.IsNullOrEmpty(comment))
                return HasParam(Param.SceneObject) && string.IsNullOrEmpty(sceneObjectParam.templateId) ? "!!!" + comment : comment;
            int type = info.ActionTypeHash;
            string text;
            if (type == CombatActionType.AddSceneObject)
            {
                var parts = (sceneObjectParam.templateId ?? "").Split('/');
                text = parts.Length > 1 ? "+ obj " + parts[^1] : "!!!";
            }
            else if (type == CombatActionType.AddStats) text = "+ stats";
            else if (type == CombatActionType.SetBrain) text = "brain = " + brainInfo.brainType;
            else if (type == CombatActionType.DestroyEntity) text = "-ent " + combatEntityId;
            else if (type == CombatActionType.CreateCombatEntity) text = "+ent " + combatEntityId;
            else if (type == CombatActionType.EquipItem) text = "+ item \"" + itemId + "\"";
            else if (type == CombatActionType.RemoveItem) text = "- item \"" + itemId + "\"";
            else if (type == CombatActionType.PlaySound) text = "sfx = \"" + soundKey + "\"";
            else if (type == CombatActionType.DestroySceneObject) text = "- obj tag = \"" + sceneObjectParam.childTag + "\"";
            else text = "";
            if (info.targetType != CombatActionInfo.TargetType.Self) text += " -> " + info.targetType;
            return text;
        }
    }

    public void DoSomething() => Log.Info("Perform operation");

    public void Reload() { }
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

    /// <summary>Four spaces and the record's description; setting it does nothing.</summary>
    public string Desc
    {
        get => "    " + (data?.Desc ?? "");
        set { }
    }

    /// <summary>A tint per trigger name, each channel in [0.8, 1.295].</summary>
    public Color GetColor()
    {
        int h = StringToHashExt.Hash(CombatTrigger ?? "");
        return new Color(Channel(h, 123), Channel(h, 231), Channel(h, 321), 1);
    }

    static float Channel(int h, int divisor) => Math.Abs(h / divisor) % 100 / 200f + 0.8f;

    public void Reload() { }
}
