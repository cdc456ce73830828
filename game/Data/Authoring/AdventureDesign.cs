/*
 * Holds the content that chapters and stages are designed in, and turns a designed stage into its
 * run-time form. AdventureDesignAsset keeps a cursor, editingIndex, and its army, theme and
 * objective properties read and write the stage under it. Validate links the stages to their
 * chapter, works out their objectives and then hands the chapter to its export asset. The
 * template, stage asset and expedition types carry data without logic of their own.
 */
using BraskTools.Asset;
using BraskTools.Json;
using Quillfen.Combat;

namespace Quillfen.Data;

public enum BattleThemeFlag
{
    Balanced = 1, MeleeHeavy = 2, RangedHeavy = 4, CavalryHeavy = 8, BeastHeavy = 16, Fortified = 32, Traps = 64,
    MassEnemies = 128, BigEnemies = 256, BossMini = 512, Summon = 2048, Healing = 4096, Allied = 8192,
    Defense = 16384, HiddenTroops = 32768,
}

/// <summary>
/// Each member is its own bit, so one value can name several: Viking and Arabic together are 20.
/// </summary>
[Flags]
public enum BattleTroopFlag { Common = 1, Japanese = 2, Viking = 4, Feudal = 8, Arabic = 16, Chinese = 32 }

public enum StageType { AddSquad = 0, Buffs = 1, Chest = 2 }

/// <summary>One chapter under design; it exports into its run-time chapter.</summary>
public sealed class AdventureDesignAsset : DataAsset
{
    [JsonIgnore] public AdventureDataAsset? exportAsset;
    public int difficulty;
    public List<int> extraDifficulties = new();
    public List<BattleStageDesign> stages = new();
    /// <summary>1-based stage under edit; 0 = none.</summary>
    public int editingIndex;

    /// <summary>
    /// The upper bound matters after stages are removed, when the cursor may point past the end.
    /// With three stages, 1 to 3 can be edited, 0 and 4 cannot.
    /// </summary>
    public bool CanEdit => editingIndex > 0 && editingIndex <= stages.Count;
    BattleStageDesign? Editing => CanEdit ? stages[editingIndex - 1] : null;

    /// <summary>
    /// With no stage under edit the getter gives null and the setter drops the value without an
    /// error; a null value is dropped too, so a stage keeps its army.
    /// </summary>
    public ArmySnapshot? AllyArmy { get => Editing?.allyArmy; set { if (Editing is { } s && value != null) s.allyArmy = value; } }
    public ArmySnapshot? EnemyArmy { get => Editing?.enemyArmy; set { if (Editing is { } s && value != null) s.enemyArmy = value; } }
    /// <summary>
    /// Text set here lasts only until the next Validate, which works the objective out again from
    /// the armies.
    /// </summary>
    public string Objective { get => Editing?.objective ?? ""; set { if (Editing is { } s) s.objective = value; } }
    public CombatPlatformId Theme { get => Editing?.theme ?? CombatPlatformId.Default; set { if (Editing is { } s) s.theme = value; } }
    public List<ArmySnapshot>? EnemyVariations { get => Editing?.enemyVariations; set { if (Editing is { } s && value != null) s.enemyVariations = value; } }

    public string stageLabel => "Stage " + editingIndex;

    public void Back() => editingIndex = 0;
    public void Show() { }

    /// <summary>The edit hook: numbers the stages, refreshes their objectives and exports.</summary>
    public void Validate()
    {
        for (int i = 0; i < stages.Count; i++)
        {
            // Position in the list decides the number, so reordering stages renumbers them here.
            // The third stage gets index 2, is labelled "Stage 3", and its Edit sets the cursor to
            // 3, which reads stages[2] again.
            stages[i].index = i;
            // The link is left out of the JSON, so a loaded stage has none until this runs.
            stages[i].parent = this;
            stages[i].RefreshObjective();
        }
        // Comes after the loop because ToRuntimeData copies index and objective as they stand; an
        // earlier export could carry old ones.
        exportAsset?.Export(this);
    }
}

/// <summary>One stage under design.</summary>
[Serializable]
public class BattleStageDesign
{
    public string objective = "";
    public CombatPlatformId theme;
    public int index;
    [JsonHeader("enemyVariations", JsType.List, typeof(ArmySnapshot))] public List<ArmySnapshot> enemyVariations = new();
    [JsonIgnore] public AdventureDesignAsset? parent;
    public string lastFightArmy = "";
    public ArmySnapshot allyArmy = new(false, false);
    public ArmySnapshot enemyArmy = new(true, false);

    public string StageLabel => "Stage " + (index + 1);

    public void Edit()
    {
        // Turns the 0-based index into the 1-based cursor. Before Validate has set the parent, the
        // call does nothing.
        if (parent != null) parent.editingIndex = index + 1;
    }

    /// <summary>
    /// Takes parsed armies and uses only their combat flags, so two army pairs with equal flags get
    /// the same objective.
    /// </summary>
    public static string CreateObjective(ArmyData ally, ArmyData enemy) =>
        StageObjective.From(ally.GetCombatFlag(), enemy.GetCombatFlag());

    /// <summary>The objective the armies' flags give, read without the player's levels.</summary>
    public void RefreshObjective() =>
        objective = CreateObjective(ArmyData.FromArmyText(allyArmy.data, false), ArmyData.FromArmyText(enemyArmy.data, false));

    /// <summary>
    /// Builds a new object on each call. The squad limit is not stored on the stage but counted
    /// from the ally army's text, so editing that army changes it. Armies and variations go over as
    /// their data, the variations in a new list of the same order.
    /// </summary>
    public BattleStageRuntime ToRuntimeData() => new()
    {
        objective = objective,
        theme = theme,
        index = index,
        maxSquad = ArmyData.FromArmyText(allyArmy.data, false).DeployableSquadCount,
        leftArmy = allyArmy.data,
        rightArmy = enemyArmy.data,
        enemyVariations = enemyVariations.ConvertAll(v => v.data),
    };
}

/// <summary>A chapter template the service fills chapters from.</summary>
public sealed class AdventureTemplate : DataAsset
{
    public string comments = "";
    public int baseDifficulty;
    public string campaignId = "";
    public CombatPlatformId platformId;
    public BattleTroopFlag troopFlag;
    public List<AdventureStageFormat> formats = new();
    public List<AdventureStageFormat> formats2 = new();
}

[Serializable]
public class AdventureStageFormat
{
    public int deltaDiff;
    public int maxSquad;
    [JsonHeader("assets", JsType.List, typeof(BattleStageAsset))] public List<BattleStageAsset> assets = new();
    public List<BattleThemeFlag> themeFlag = new();
}

/// <summary>A reusable stage.</summary>
public sealed class BattleStageAsset : NestedAsset
{
    public string objective = "";
    public CombatPlatformId theme;
    /// <summary>
    /// A stored number here, where a designed stage counts its limit from the ally army; changing
    /// allyArmy leaves it as it was.
    /// </summary>
    public int maxSquad;
    public BattleThemeFlag themeFlag;
    public BattleTroopFlag troopFlag;
    public ArmySnapshot allyArmy = new(false, false);
    public ArmySnapshot enemyArmy = new(true, false);
    [JsonHeader("enemyVariations", JsType.List, typeof(ArmySnapshot))] public List<ArmySnapshot> enemyVariations = new();
    public int armyHash;
}

/// <summary>A folder of stage assets.</summary>
public sealed class BattleStageContainer : AssetContainer
{
    public int maxSquad;

    /// <summary>
    /// The empty override means a reload leaves the container's contents as they are.
    /// </summary>
    public override void Reload() { }
}

public sealed class ExpeditionAsset : DataAsset
{
    public CombatPlatformId theme;
    public List<ArmyVariation> stageArmies = new();
    public List<StageFormat> stageFormats = new();
}

public sealed class ArmyVariation : DataAsset
{
    public List<string> armies = new();
}

[Serializable]
public class StageFormat
{
    public int index;
    public StageType type;
    public int maxSquad;
}

/// <summary>Scouted opponents' records; carried for the service.</summary>
[Serializable]
public class ScoutProfile
{
    public float win_rate;
    public float win_rate_real;
    public float total_battle;
    public string army_id = "";
    public string player_id = "";
    public bool isBot;
    public int trophy;
}
