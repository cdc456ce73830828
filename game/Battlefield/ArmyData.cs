using System.Globalization;
using System.Numerics;
using System.Text;
using BraskTools;
using BraskTools.Json;
using BraskTools.Zip;
using Engine;
using Quillfen.Collection;
using Quillfen.Data;

namespace Quillfen.Combat;

/// <summary>
/// An army: its squad slots and its rune ids. It travels as army text (the compact JSON through the gzip
/// text form): data-cache keys, flow arguments, service records, stage designs and army picture files.
/// </summary>
[Serializable]
public class ArmyData
{
    /// <summary>Rune slots of a record read back from the field.</summary>
    public const int RuneSlots = 6;

    /// <summary>Name made from the text when the record is read; never part of the text itself.</summary>
    [JsonIgnore] public string id = "";
    [JsonHeader("squads", JsType.List, typeof(SquadData))] public List<SquadData> squads = new();
    [JsonHeader("runes", JsType.ListString)] public List<string> runes = new();

    public ArmyData() { }

    /// <summary>
    /// The record of a JSON text (army text is decoded first, <see cref="Unzip"/>). Texts come from other
    /// players and the service too, so the read is lenient and bounded: a squad element that is not an
    /// object is skipped, and a text over <see cref="ArmyTextLimits.MaxJsonLength"/> characters or with more
    /// than <see cref="ArmyTextLimits.MaxSlots"/> slots gives an empty record.
    /// </summary>
    public ArmyData(string? rawData, bool syncLevelWithPlayer)
    {
        if (string.IsNullOrEmpty(rawData)) return;
        if (rawData.Length > ArmyTextLimits.MaxJsonLength)
        {
            Log.Warning($"army text refused: {rawData.Length} characters, more than {ArmyTextLimits.MaxJsonLength}");
            return;
        }
        var reader = new JsonReader(rawData);
        var squadList = reader.Get("squads");
        var runeList = reader.Get("runes");
        int slotCount = squadList?.Count ?? 0;
        if (slotCount > ArmyTextLimits.MaxSlots || (runeList?.Count ?? 0) > ArmyTextLimits.MaxSlots)
        {
            Log.Warning($"army text refused: {slotCount} slots, more than {ArmyTextLimits.MaxSlots}");
            return;
        }
        if (runeList != null)
            for (int i = 0; i < runeList.Count; i++) runes.Add(runeList.GetString(i));
        if (squadList != null)
        {
            var player = syncLevelWithPlayer ? PlayerData.Instance : null;
            for (int i = 0; i < slotCount; i++)
            {
                if (squadList.Get(i)?.Object == null) continue; // not a slot: skipped, the rest still reads
                var slot = squadList.Deserialize<SquadData>(i);
                if (slot == null) continue;
                slot.uid ??= "";
                if (syncLevelWithPlayer) slot.SyncLevelWithPlayer(player);
                squads.Add(slot);
            }
        }
        id = GetIdName();
    }

    /// <summary>The record of an army text; a text that does not decode or inflates past the limit gives an empty record.</summary>
    public static ArmyData FromArmyText(string? armyText, bool syncLevelWithPlayer) => new(Unzip(armyText), syncLevelWithPlayer);

    /// <summary>
    /// The JSON of an army text, inflating at most the limit plus one byte; a text that is not army text or
    /// inflates past the limit gives "" (logged).
    /// </summary>
    public static string Unzip(string? armyText)
    {
        if (string.IsNullOrEmpty(armyText)) return "";
        try
        {
            if (GzipTool.TryDecompress(armyText, ArmyTextLimits.MaxJsonLength, out var json)) return json;
            Log.Warning($"army text refused: it inflates past {ArmyTextLimits.MaxJsonLength} bytes");
        }
        catch (Exception e) when (e is FormatException or InvalidDataException)
        {
            Log.Warning("army text does not decode: " + e.Message);
        }
        return "";
    }

    /// <summary>The army text of the record.</summary>
    public string Zip() => GzipTool.GZip(ToJson());

    public string ToJson() => JsonWriter.Serialize(this) ?? "";

    /// <summary>"a" + the army text's length + "_" + six of its characters near the end ("/" as "=", so it is a file name).</summary>
    public string GetIdName()
    {
        string t = Zip();
        int n = t.Length;
        int start = Math.Max(0, n - 11);
        string s = t.Substring(start, Math.Min(6, n - start)).Replace('/', '=');
        return "a" + n.ToString(CultureInfo.InvariantCulture) + "_" + s;
    }

    public string GetProfileId() => "b" + GetIdName()[1..];

    public virtual ArmyData Clone()
    {
        var copy = new ArmyData { id = id };
        foreach (var s in squads) copy.squads.Add(s.Clone());
        copy.runes.AddRange(runes);
        return copy;
    }

    public bool HasEmptySquad()
    {
        foreach (var s in squads)
            if (s.IsEmpty) return true;
        return false;
    }

    /// <summary>Slots the player may fill: empty ones and those with flag 0.</summary>
    public int DeployableSquadCount
    {
        get
        {
            int n = 0;
            foreach (var s in squads)
                if (s.IsEmpty || s.flag == 0) n++;
            return n;
        }
    }

    /// <summary>The OR of every slot's flag; the battle rule is chosen from it.</summary>
    public int GetCombatFlag()
    {
        int f = 0;
        foreach (var s in squads) f |= s.flag;
        return f;
    }

    public List<RuneData> GetRuneDatas()
    {
        var list = new List<RuneData>();
        foreach (var r in runes)
            if (!string.IsNullOrEmpty(r)) list.Add(new RuneData(r));
        return list;
    }

    /// <summary>Every slot (with <paramref name="onlyAlly"/> only Ally and StrongHold ones) fights at diff − 1 levels more; a negative diff changes nothing.</summary>
    public void ApplyDifficulty(int diff, bool onlyAlly)
    {
        if (diff < 0) return;
        foreach (var s in squads)
            if (!onlyAlly || (s.flag & 1) != 0) s.BonusLevel = diff - 1;
    }

    /// <summary>The player's own squads (flag 0) fill this record's "none" slots in order, keeping the slots' places and flags; the rest are dropped.</summary>
    public void MergeArmy(ArmyData lArmyData)
    {
        int next = 0;
        foreach (var mine in lArmyData.squads)
        {
            if (mine.flag != 0) continue;
            while (next < squads.Count && squads[next].uid != SquadData.EmptyId) next++;
            if (next >= squads.Count) return;
            var slot = squads[next++];
            slot.uid = mine.uid;
            slot.lvl = mine.lvl;
            slot.enhanced = mine.enhanced;
        }
    }

    /// <summary>Grid cells filled first by <see cref="SetMaxSquad"/>: top row first, columns 1, 2, 0, 3 in a row.</summary>
    static readonly int[] FillOrder = [7, 11, 3, 15, 6, 10, 2, 14, 5, 9, 1, 13, 4, 8, 0, 12];

    /// <summary>
    /// Appends empty slots at free cells of the left side's 4 x 4 grid until the record holds
    /// <paramref name="maxSquad"/>; never removes one. Without the squad editor's rectangles nothing changes.
    /// </summary>
    public void SetMaxSquad(int maxSquad)
    {
        if (squads.Count >= maxSquad) return;
        var ui = SquadUI.Instance;
        if (ui == null) return;
        const int Cols = 4, Rows = 4;
        var cells = ui.GetBattlefieldGrids(BattleSide.Ally, Cols, Rows);
        var taken = ui.GetSquadsOccupiedPosition(this, BattleSide.Ally, Cols, Rows);
        if (cells == null || taken == null) return;
        foreach (int cell in FillOrder)
        {
            if (squads.Count >= maxSquad) return;
            int i = cell / Rows, j = cell % Rows;
            if (taken[i, j] != 0) continue;
            taken[i, j] = 1;
            squads.Add(new SquadData { uid = SquadData.EmptyId, x = cells[cell].X, y = cells[cell].Y });
        }
    }

    /// <summary>The record stored at the end of an army picture file "a{n}_….jpg": its last n bytes are army text.</summary>
    public static ArmyData CreateFromJpg(string path)
    {
        string name = Path.GetFileName(path);
        int cut = name.IndexOf('_');
        string number = (cut < 0 ? name : name[..cut]).Replace("a", "");
        if (number.Length == 0 || !int.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            throw new FormatException($"army picture '{name}' has no text length in its name");
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"army picture '{name}' does not read: {e.Message}", e);
        }
        if (n > bytes.Length) throw new FormatException($"army picture '{name}' is shorter than its text ({bytes.Length} < {n})");
        string text = Encoding.ASCII.GetString(bytes, bytes.Length - n, n);
        return FromArmyText(text, false);
    }

    /// <summary>Same slots (by <see cref="SquadData.Equals"/>, in order) and same rune ids.</summary>
    public override bool Equals(object? obj)
    {
        if (obj is not ArmyData other || other.squads.Count != squads.Count || !runes.SequenceEqual(other.runes)) return false;
        for (int i = 0; i < squads.Count; i++)
            if (!squads[i].Equals(other.squads[i])) return false;
        return true;
    }

    public override int GetHashCode() => HashCode.Combine(squads.Count, runes.Count);

    /// <summary>A record of the slots relative to <paramref name="offset"/> (<see cref="SquadData.Normalize"/>).</summary>
    public ArmyData Normalize(Vector2 offset)
    {
        var copy = new ArmyData { id = id };
        foreach (var s in squads) copy.squads.Add(s.Normalize(offset));
        copy.runes.AddRange(runes);
        return copy;
    }

    /// <summary>Hands every slot the buff stats of the army's runes.</summary>
    public void ApplyRunes()
    {
        var datas = GetRuneDatas();
        foreach (var s in squads) s.ApplyRunes(datas);
    }
}

/// <summary>Bounds on army texts read from outside (other players, the service, chapter files).</summary>
public static class ArmyTextLimits
{
    /// <summary>Largest JSON of an army, in characters, and so the most a text may inflate to.</summary>
    public static int MaxJsonLength { get; set; } = 64 * 1024;

    /// <summary>Most squad slots (and rune slots) a record may hold.</summary>
    public static int MaxSlots { get; set; } = 32;
}
