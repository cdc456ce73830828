using System.Collections;
using BraskTools;
using BraskTools.Json;
using Engine;
using Quillfen.Caching;
using Quillfen.Combat;
using Quillfen.Utility;

namespace Quillfen.Data;

/// <summary>An army captured off the field for a stage design: its army text and a small preview picture.</summary>
[Serializable]
public class ArmySnapshot
{
    public const string LeftKey = "current_left_army";
    public const string RightKey = "current_right_army";

    public bool IsEnemy = true;
    public bool SaveArmy;
    public string data = "";
    /// <summary>Base64 of a PNG preview of the side.</summary>
    public string imgData = "";
    [JsonIgnore] public byte[]? _texture;
    [JsonIgnore] public string _oldData = "";
    [JsonIgnore] public string _oldImage = "";

    public ArmySnapshot() { }

    public ArmySnapshot(bool isEnemy, bool saveArmy)
    {
        IsEnemy = isEnemy;
        SaveArmy = saveArmy;
    }

    string SideKey => IsEnemy ? RightKey : LeftKey;

    /// <summary>Puts the army on its side of the field; the empty write reloads it even when unchanged.</summary>
    public void Edit()
    {
        var cache = DataCacheManager.Instance;
        cache.Set(SideKey, "");
        cache.Set(SideKey, data);
    }

    public bool CanUndo => _oldData.Length > 0 && _oldData != data;

    public void Undo()
    {
        data = _oldData;
        imgData = _oldImage;
        Preview();
    }

    /// <summary>Decodes the preview picture's bytes.</summary>
    public void Preview() => _texture = imgData.Length == 0 ? null : Convert.FromBase64String(imgData);

    /// <summary>
    /// Captures the side's field army: the whole army for an enemy snapshot or with <see cref="SaveArmy"/>,
    /// else only its fixed allies. The field shows the saved army for one physics step while the preview is
    /// taken, then gets its whole army back.
    /// </summary>
    public void Save()
    {
        var army = CombatArmy.Get(IsEnemy ? BattleSide.Enemy : BattleSide.Ally);
        if (army == null) return;
        var full = army.ToArmyData();
        var saved = IsEnemy || SaveArmy ? full : army.ToAllyOnlyArmyData();
        string newData = saved?.Zip() ?? "";
        string restore = IsEnemy ? newData : full?.Zip() ?? "";
        var cache = DataCacheManager.Instance;
        cache.Set(SideKey, "");
        cache.Set(SideKey, newData);
        GlobalCoroutine.StartRoutine(CaptureAfterStep(newData, restore));
    }

    IEnumerator CaptureAfterStep(string newData, string restore)
    {
        yield return new WaitForFixedUpdate();
        if (newData == data) yield break;
        Store(newData, SingletonUtils.Find<CameraRendering>()?.CaptureToString(IsEnemy) ?? "");
        var cache = DataCacheManager.Instance;
        cache.Set(SideKey, "");
        cache.Set(SideKey, restore);
    }

    /// <summary>Records a new capture, keeping the one before it for <see cref="Undo"/>; an unchanged army keeps everything.</summary>
    public bool Store(string newData, string newImage)
    {
        if (newData == data) return false;
        _oldData = data;
        _oldImage = imgData;
        data = newData;
        imgData = newImage;
        Preview();
        return true;
    }

    public string Data { get { if (_texture == null && imgData.Length > 0) Preview(); return "Data"; } set { } }

    public void Copy() { }
}

[Serializable]
public class BattleSnapshot
{
    public ArmySnapshot allyArmy = new(false, true);
    public ArmySnapshot enemyArmy = new(true, false);
    public string SaveData = "";

    public void EditAll()
    {
        allyArmy.Edit();
        enemyArmy.Edit();
    }

    public void SaveAll()
    {
        allyArmy.Save();
        enemyArmy.Save();
    }
}

public sealed class BattleSnapshotAsset : BraskTools.Asset.DataAsset
{
    /// <summary>Newest first.</summary>
    public List<BattleSnapshot> snapshots = new();

    /// <summary>Captures both sides of the field as a new snapshot at the front.</summary>
    public void OnItemAdd()
    {
        var snapshot = new BattleSnapshot();
        snapshot.SaveAll();
        snapshots.Insert(0, snapshot);
    }
}
