/*
 * Holds one clan's values twice: as game data objects keyed by id, and as plain fields for direct
 * reading. Loading first stores what the reader holds, then refreshes the fields from the stored
 * values.
 */
using BraskTools.Json;
using Quillfen.Flow;

namespace Quillfen.Clan;

/// <summary>A clan record: its game values by blueprint, and the typed fields read from them.</summary>
public class ClanData : GameDataDict
{
    public string tag = "";
    public string name = "";
    public string desc = "";
    public string clanLang = "";
    public int memberCount;
    public string createDate = "";
    public int joinType;
    public int logoId;
    public int trophyRequired;
    public List<string> Leader = new();
    public List<string> Elders = new();
    public List<string> Members = new();
    public int score;
    public List<JsonReader> memberBriefInfos = new();

    public void LoadFromJsonReader(JsonReader? reader)
    {
        // A null reader leaves the earlier contents untouched.
        if (reader == null) return;
        foreach (var key in reader.Keys)
        {
            var value = GameDataCreator.Create(key, reader);
            // Keys that yield no value are skipped, so an entry stored by an earlier load stays.
            if (value != null) Set(key, value);
        }
        // Read from the stored values, not the reader: a key absent from a partial reply keeps its
        // earlier value, and one never stored gives "", 0 or an empty list.
        tag = Text("clan_tag");
        name = Text("clan_name");
        desc = Text("clan_desc");
        clanLang = Text("clan_pref_lang");
        memberCount = Number("clan_member_count");
        createDate = Text("clan_create_date");
        joinType = Number("clan_join_type");
        logoId = Number("clan_logo_id");
        trophyRequired = Number("clan_trophy_req");
        Leader = List("clan_ids_leader");
        Elders = List("clan_ids_elder");
        Members = List("clan_ids_member");
        score = Number("clan_score");
    }

    string Text(string id) => TryGet(id, out GameData? v) ? v.ToString() ?? "" : "";

    /// <summary>
    /// The cast drops any fraction.
    /// </summary>
    int Number(string id) => TryGet(id, out GameDataNumber? v) ? (int)v.Value : 0;

    /// <summary>
    /// Copies the array, so editing the list leaves the stored value unchanged.
    /// </summary>
    List<string> List(string id) => TryGet(id, out GameDataStringArray? v) ? new List<string>(v.Array) : new List<string>();
}
