using BraskTools.Json;
using Quillfen.Caching;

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
}

public sealed class BattleSnapshotAsset : BraskTools.Asset.DataAsset
{
    /// <summary>Newest first.</summary>
    public List<BattleSnapshot> snapshots = new();
}
