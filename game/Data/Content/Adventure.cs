using Quillfen.Combat;
using BraskTools.Asset;
using BraskTools.Data;
using BraskTools.Json;

namespace Quillfen;

public enum AdventureDifficult { Normal = 0, Nightmare = 1, Hell = 2 }

/// <summary>The objective names of a stage.</summary>
public static class StageObjective
{
    public const string Defense = "defense";
    public const string BossFight = "boss_fight";
    public const string DeathMatch = "death_match";

    const int ProtectBit = 2;
    const int BossBit = 4;

    /// <summary>"defense" when an ally squad carries the protect bit, else "boss_fight" for an enemy boss, else "death_match".</summary>
    public static string From(int allyFlags, int enemyFlags) =>
        (allyFlags & ProtectBit) != 0 ? Defense : (enemyFlags & BossBit) != 0 ? BossFight : DeathMatch;
}

/// <summary>A chapter's stages as the game service sends them.</summary>
public class Adventure_ServerData
{
    public List<RewardContainer> stageRewards = new();
    public List<AdventureStage_ServerData> stages = new();

    /// <summary>
    /// Reads "stageRewards" and "stages"; without "stageRewards" each stage element carries its own
    /// "rewards". Text that is not JSON gives nothing.
    /// </summary>
    public void LoadFromJson(string json)
    {
        stageRewards = new List<RewardContainer>();
        stages = new List<AdventureStage_ServerData>();
        var reader = new JsonReader(json);
        var rewards = reader.Get("stageRewards");
        if (rewards != null)
            for (int i = 0; i < rewards.Count; i++) stageRewards.Add(new RewardContainer(rewards.Get(i)));
        var list = reader.Get("stages");
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            stages.Add(list.Deserialize<AdventureStage_ServerData>(i) ?? new AdventureStage_ServerData());
            if (rewards == null) stageRewards.Add(new RewardContainer(list.Get(i)));
        }
    }
}

public class AdventureStage_ServerData
{
    public string objective = "";
    public int difficulty;
    public CombatPlatformId theme;
    public int maxSquad;
    public string allyArmy = "";
    public string enemyArmy = "";
}

/// <summary>One stage at run time; armies are army texts.</summary>
[Serializable]
public class BattleStageRuntime
{
    public int index;
    public string objective = "";
    public CombatPlatformId theme;
    public int maxSquad;
    public string leftArmy = "";
    public string rightArmy = "";
    [JsonHeader("enemyVariations", JsType.ListString)] public List<string>? enemyVariations = new();

    public BattleStageRuntime() { }

    public BattleStageRuntime(BattleStageRuntime source)
    {
        index = source.index;
        objective = source.objective;
        theme = source.theme;
        maxSquad = source.maxSquad;
        leftArmy = source.leftArmy;
        rightArmy = source.rightArmy;
        enemyVariations = source.enemyVariations == null ? new List<string>() : new List<string>(source.enemyVariations);
    }

    public int Variations => enemyVariations?.Count ?? 0;
}

/// <summary>A chapter: labels, rewards and totals for the map, and its stages.</summary>
public class AdventureDataAsset : DataAsset
{
    public List<RewardContainer> stageRewards = new();
    public AdventureDifficult labelFormat;
    public int index;
    public CombatPlatformId theme;
    public int difficulty;
    public List<int> extraDifficulties = new();
    public bool special;
    public int totalGold;
    public int totalWood;
    public int totalSteel;
    public int totalHonor = 60;
    public string lootTableId = "";
    public List<BattleStageRuntime>? stages = new();

    public int TotalStage => stages?.Count ?? 0;

    /// <summary>The edit hook: the chapter's loot table follows its name.</summary>
    public void OnEdited() => lootTableId = "loot_" + Name;

    /// <summary>
    /// Replaces the stages with the design's and takes its difficulties; rewards, labels, theme, totals,
    /// loot table and number stay.
    /// </summary>
    public void Export(Quillfen.Data.AdventureDesignAsset design)
    {
        difficulty = design.difficulty;
        extraDifficulties = new List<int>(design.extraDifficulties);
        stages = new List<BattleStageRuntime>();
        foreach (var stage in design.stages) stages.Add(stage.ToRuntimeData());
    }

    /// <summary>The chapter of that id, with an override's stages taken from its source.</summary>
    public static AdventureDataAsset? Find(string id)
    {
        if (!AssetCaches.TryGet(id, out AdventureDataAsset? chapter)) return null;
        if (chapter is AdventureOverrideAsset o) o.Resolve();
        return chapter;
    }
}

/// <summary>A chapter that replays another's stages (a harder run of it); the service reads the difficulty.</summary>
public sealed class AdventureOverrideAsset : AdventureDataAsset
{
    /// <summary>The source chapter's name; the registry resolves it once it is loaded.</summary>
    public string sourceId = "";
    [JsonIgnore] public AdventureDataAsset? source;
    public int overrideDifficulty;

    /// <summary>Finds the source by name when it is not set yet, then reloads from it.</summary>
    public void Resolve()
    {
        if (source == null && sourceId.Length > 0 && AssetCaches.TryGet(sourceId, out AdventureDataAsset? found) && found != this)
            source = found;
        Reload();
    }

    /// <summary>Index and stages come from the source; nothing happens without one.</summary>
    public override void Reload()
    {
        base.Reload();
        if (source == null) return;
        index = source.index;
        stages = new List<BattleStageRuntime>();
        foreach (var s in source.stages ?? new()) stages.Add(new BattleStageRuntime(s));
    }
}
