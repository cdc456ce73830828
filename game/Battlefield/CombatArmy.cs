using System.Collections;
using System.Numerics;
using BraskTools;
using BraskTools.Asset;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;
using Quillfen.Collection;
using Quillfen.Data;
using Quillfen.Flow;

namespace Quillfen.Combat;

/// <summary>
/// One army on the field per side: turns an army record into squads, keeps the living units of each
/// squad, writes the side's troop count for the win rules, reports casualties, and reads the field back
/// into a new record. The left army is side Ally; the right one (Enemy) mirrors x.
/// </summary>
public class CombatArmy : Component
{
    public const string LeftStateKey = "army_ally_state";
    public const string RightStateKey = "army_enemy_state";
    public const string BossCountKey = "boss_count";
    public const string DefenseCountKey = "defense_count";
    public const string TestSaveName = "battle_test";

    /// <summary>The field army of each side.</summary>
    public static readonly Dictionary<BattleSide, CombatArmy> Armies = new();
    /// <summary>Each side's battle platform animator; the platforms fill it.</summary>
    public static readonly Dictionary<BattleSide, Animator> PlatformAnimators = new();

    public BattleSide side;
    /// <summary>Test scenes only: the army loaded at scene start and the target of <see cref="SaveArmy"/>.</summary>
    public ArmyDataAsset? armyAsset;
    public readonly List<CombatSquad> Squads = new();
    public ArmyData? armyData;
    public readonly List<List<int>> survivedIds = new();
    public readonly List<int> extraSurvivedIds = new();
    public int TroopCount;
    /// <summary>The side's rune slots; their ids go into every record read back from the field.</summary>
    public readonly List<RuneData> runes = new();

    /// <summary>Raised after every load of a record onto this side (the squad editor keeps the side's squad limit).</summary>
    public event Action<CombatArmy>? onArmyLoaded;

    Action<int>? _onDead;
    Action<DataCache>? _onState;
    CombatEntityManager? _registry;

    public static CombatArmy? Get(BattleSide side) =>
        Armies.TryGetValue(side, out var army) && !army.IsDestroyed ? army : null;

    bool IsLeft => side == BattleSide.Ally;
    string StateKey => IsLeft ? LeftStateKey : RightStateKey;
    string CountKey => IsLeft ? "ally_count" : "enemies_count";
    string TotalSquadKey => IsLeft ? "player_total_squad" : "enemy_total_squad";

    protected override void Awake()
    {
        Enter();
        _registry = CombatEntityManager.Instance;
        _onDead = OnTroopDead;
        _registry.onEntityRemoved.AddListener(_onDead);
    }

    /// <summary>Puts the army into <see cref="Armies"/> under its side (again after the side was set).</summary>
    public void Enter()
    {
        foreach (var kv in Armies)
            if (kv.Value == this && kv.Key != side)
            {
                Armies.Remove(kv.Key);
                break;
            }
        Armies[side] = this;
    }

    protected override void Start()
    {
        if (armyAsset != null)
        {
            var save = LocalSaveGame.Open(TestSaveName);
            string key = IsLeft ? "left_army_test" : "right_army_test";
            if (save.TryGet(key, out GameDataString? text)) LoadFromZip(text.value, false, false);
            else LoadFromAsset(false);
        }
        DataCacheManager.Instance.Set(TotalSquadKey, Squads.Count);
        _onState = OnStateChanged;
        DataCacheManager.Instance.OnData(StateKey, _onState);
    }

    protected override void OnDestroy()
    {
        if (Armies.TryGetValue(side, out var a) && a == this) Armies.Remove(side);
        if (_onDead != null) _registry?.onEntityRemoved.RemoveListener(_onDead);
        if (_onState != null) DataCacheManager.Instance.OffData(StateKey, _onState);
    }

    // ---- loading ----

    public void LoadFromZip(string zipData, bool syncPlayerLevel, bool usingEditorMode) =>
        LoadFromArmyDataAsync(ArmyData.FromArmyText(zipData, syncPlayerLevel), usingEditorMode);

    /// <summary>Loads a record; loading finishes before the call returns.</summary>
    public void LoadFromArmyDataAsync(ArmyData? loadedArmyData, bool usingEditorMode)
    {
        var run = C_LoadFromArmyDataAsync(loadedArmyData, usingEditorMode);
        while (run.MoveNext()) { }
    }

    public void LoadFromAsset(bool usingEditorMode)
    {
        if (armyAsset != null) LoadFromArmyDataAsync(armyAsset.armyData.Clone(), usingEditorMode);
    }

    public static void LoadSnapshot(ArmyDataSnapshot snapshot)
    {
        foreach (var army in Armies.Values)
            if (army.armyAsset != null && army.armyAsset.id.Length > 0 && snapshot.id.Contains(army.armyAsset.id, StringComparison.Ordinal))
                army.LoadFromZip(snapshot.data, false, false);
    }

    public virtual IEnumerator C_LoadFromArmyDataAsync(ArmyData? loadedArmyData, bool usingEditorMode)
    {
        if (loadedArmyData == null) yield break;
        armyData = loadedArmyData.Clone();
        runes.Clear();
        foreach (var id in armyData.runes) runes.Add(new RuneData(id));
        ClearArmy(usingEditorMode);
        foreach (var slot in armyData.squads)
            if (AssetCaches.TryGet(slot.TroopId, out CombatEntityMeta? meta) && meta != null) LoadSquad(slot);
        RefreshTroopCount();
        onArmyLoaded?.Invoke(this);
    }

    void LoadSquad(SquadData slot)
    {
        bool hidden = DataCacheManager.Instance.GetString(StateKey) == "Hide";
        var spawner = CombatEntitySpawner.Instance;
        var go = Templates.Instantiate(spawner?.combatSquadTemplate ?? CombatEntitySpawner.SquadTemplateName, Transform)
            ?? CombatSquad.Build(Transform);
        go.Transform.SetParent(Transform, false);
        go.Transform.LocalPosition = new Vector3(IsLeft ? slot.x : -slot.x, slot.y, 0);
        var squad = go.GetComponent<CombatSquad>()!;
        squad.side = side;
        // the squad editor picks squads on this layer: the left side's, and in a test battle both sides'
        int layer = Engine.Physics.LayerMask.NameToLayer(CombatSquad.LayerName);
        if (layer >= 0 && (IsLeft || Battle.Testing)) go.Layer = layer;
        squad.SetSquadData(slot, hidden);
        Squads.Add(squad);
        go.SetActive(!hidden);
        if (!hidden) AppearNow();
    }

    /// <summary>Removes every squad; in editor mode every child of the army goes at once.</summary>
    public void ClearArmy(bool usingEditorMode)
    {
        if (usingEditorMode)
        {
            Squads.Clear();
            while (Transform.ChildCount > 0) GameObject.DestroyImmediate(Transform.GetChild(0).GameObject);
            return;
        }
        Squads.Clear();
        while (Transform.ChildCount > 0)
        {
            var child = Transform.GetChild(0);
            child.GameObject.GetComponent<CombatSquad>()?.Disband();
            child.SetParent(null);
            GameObject.Destroy(child.GameObject);
        }
    }

    // ---- counting ----

    /// <summary>Recounts the living units per squad and writes the side's counts; run after every load and at the battle start.</summary>
    public void RefreshTroopCount()
    {
        survivedIds.Clear();
        int boss = 0, defense = 0, total = 0;
        var registry = CombatEntityManager.Instance;
        for (int i = 0; i < Squads.Count; i++)
        {
            var squad = Squads[i];
            string id = string.Format(System.Globalization.CultureInfo.InvariantCulture, "squad_{0}_{1}", side, i).ToLowerInvariant();
            QuickAccessObjectCenter.Set(id, squad.GameObject);
            squad.quickAccessId = id;
            int f = squad.curSquadData?.flag ?? 0;
            if (!IsLeft && f == (int)BattleFlag.Boss) boss += squad.uids.Count;
            if (IsLeft && f == (int)BattleFlag.StrongHold) defense += squad.uids.Count;
            foreach (int uid in squad.uids)
                if (registry.TryGetValue(uid, out CombatEntity? unit) && unit != null) unit.squadIndex = i;
            survivedIds.Add(new List<int>(squad.uids));
            total += squad.uids.Count;
        }
        var cache = DataCacheManager.Instance;
        if (boss > 0) cache.Set(BossCountKey, boss);
        if (defense > 0) cache.Set(DefenseCountKey, defense);
        armyData = ToArmyData();
        TroopCount = total;
        // always written, an empty side too: the win rules check a count that is there when they begin
        cache.Set(CountKey, TroopCount, force: true);
    }

    public void RefreshSquadCount() => DataCacheManager.Instance.Set(TotalSquadKey, Squads.Count);

    /// <summary>A combatant created after the battle started joins its side's count.</summary>
    public virtual void OnTroopSpawn(CombatEntity entity)
    {
        if (entity.squadIndex < 0 || entity.squadIndex >= survivedIds.Count || (entity.tag & CombatEntityTag.Summoned) != 0)
            extraSurvivedIds.Add(entity.UId);
        else survivedIds[entity.squadIndex].Add(entity.UId);
        TroopCount++;
        DataCacheManager.Instance.Set(CountKey, TroopCount);
    }

    /// <summary>Every unit that leaves the unit registry: a survivor of this side counts one less.</summary>
    public virtual void OnTroopDead(int uid)
    {
        bool found = false;
        foreach (var list in survivedIds)
            if (list.Remove(uid))
            {
                found = true;
                break;
            }
        if (!found) found = extraSurvivedIds.Remove(uid);
        if (!found) return;
        TroopCount--;
        DataCacheManager.Instance.Set(CountKey, TroopCount);
    }

    /// <summary>After every unit began combat: the squad objects go, the counts stay for the casualty report.</summary>
    public virtual void OnBattleStart()
    {
        foreach (var squad in Squads)
            if (!squad.IsDestroyed) squad.DetachAndDestroy();
        Squads.Clear();
    }

    /// <summary>The uids of the squads that lost every unit; <paramref name="remainingArmy"/> keeps the others (and, listing, the lost ones as "casualty").</summary>
    public List<string> ReportCasualties(out ArmyData remainingArmy, bool listingCasualties)
    {
        var source = armyData ?? new ArmyData();
        var remaining = source.Clone();
        remaining.squads.Clear();
        var casualties = new List<string>();
        for (int i = 0; i < source.squads.Count; i++)
        {
            var slot = source.squads[i];
            if (i < survivedIds.Count && survivedIds[i].Count > 0)
            {
                remaining.squads.Add(slot.Clone());
                continue;
            }
            if (listingCasualties)
            {
                var lost = slot.Clone();
                lost.uid = SquadData.CasualtyId;
                remaining.squads.Add(lost);
            }
            casualties.Add(slot.uid);
        }
        JsonDebug.Log(remaining.ToJson(), StringUtils.RandomString("llnn") + "_army", "");
        JsonDebug.Log(JsonWriter.Serialize(casualties) ?? "[]", StringUtils.RandomString("llnn") + "_casualties", "");
        remainingArmy = remaining;
        return casualties;
    }

    // ---- reading back ----

    /// <summary>The record of the field: positions relative to the army, the side's six rune slots; none when reading fails.</summary>
    public ArmyData? ToArmyData() => ReadBack(allyOnly: false);

    /// <summary>The same, with every squad lacking the Ally bit as an empty slot.</summary>
    public ArmyData? ToAllyOnlyArmyData() => ReadBack(allyOnly: true);

    ArmyData? ReadBack(bool allyOnly)
    {
        try
        {
            var record = new ArmyData();
            var p = Transform.Position;
            var origin = new Vector2(p.X, p.Y);
            foreach (var squad in Squads)
            {
                if (squad.IsDestroyed || squad.curSquadData == null) continue;
                var slot = squad.curSquadData.Normalize(origin);
                if (allyOnly && (slot.flag & 1) == 0) slot.uid = SquadData.EmptyId;
                record.squads.Add(slot);
            }
            foreach (var rune in runes) record.runes.Add(rune.runeId);
            while (record.runes.Count < ArmyData.RuneSlots) record.runes.Add("");
            return record;
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            Log.Warning("army read-back failed: " + e.Message);
            return null;
        }
    }

    public void ConfirmArmyData() => armyData = ToArmyData();

    public void SaveArmy()
    {
        if (armyAsset != null && ToArmyData() is { } record) armyAsset.armyData = record;
    }

    public bool HasEmptySquad() => ToArmyData()?.HasEmptySquad() ?? false;

    public int GetCombatFlag()
    {
        int f = 0;
        foreach (var squad in Squads) f |= squad.curSquadData?.flag ?? 0;
        return f;
    }

    /// <summary>After a card changed: the player's own squads take their new level and tier.</summary>
    public void RefreshLevel()
    {
        var player = PlayerData.Instance;
        if (player == null) return;
        foreach (var squad in Squads)
        {
            var cur = squad.curSquadData;
            if (cur == null || (cur.flag & 1) != 0) continue;
            if (!player.TryGet("level_" + cur.uid, out GameDataNumber? level)) continue;
            int lvl = Math.Max(1, (int)level.value);
            int tier = player.TryGet("enhance_" + cur.uid, out GameDataNumber? t) ? (int)t.value : cur.enhanced;
            if (lvl == cur.lvl && tier == cur.enhanced) continue;
            var next = cur.Clone();
            next.lvl = lvl;
            next.enhanced = tier;
            next.runeStatEffects = cur.runeStatEffects;
            squad.SetSquadData(next, false);
        }
    }

    // ---- showing ----

    void OnStateChanged(DataCache cell)
    {
        switch (cell.GetString())
        {
            case "Appear": Appear(1f); break;
            case "AppearNow": AppearNow(); break;
            case "Hide": Hide(); break;
        }
    }

    public void Appear(float delay)
    {
        foreach (var squad in Squads) StartRoutine(squad.Appear(delay));
    }

    public void AppearNow()
    {
        foreach (var squad in Squads)
        {
            squad.GameObject.SetActive(true);
            squad.AppearNow();
        }
    }

    public void Hide()
    {
        foreach (var squad in Squads) squad.Hide();
    }

    public void LoadFromImage() { }
}
