using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;

namespace Quillfen.Service.Storage;

/// <summary>A stored player: identity, the values as a JSON object (id to value) and the client save.</summary>
public sealed class PlayerRecord
{
    public required string PlayerId { get; init; }
    public required string Username { get; init; }
    public required string DisplayName { get; set; }
    public required JsonObject Data { get; set; }
    public required JsonObject ClientSave { get; set; }
}

/// <summary>Player rows. Every statement is parameterised; callers pass their transaction.</summary>
public static class PlayerStore
{
    /// <summary>The stored value whose number orders the trophy leaderboard.</summary>
    public const string TrophyKey = "trophy";

    const string Columns = "player_id, username, display_name, data, client_save";

    public static PlayerRecord? ById(SqliteConnection c, SqliteTransaction? tx, string playerId) =>
        ReadOne(Database.Command(c, tx, $"SELECT {Columns} FROM players WHERE player_id = $id", ("$id", playerId)));

    public static string? UsernameOf(SqliteConnection c, string playerId)
    {
        using var cmd = Database.Command(c, null, "SELECT username FROM players WHERE player_id = $id", ("$id", playerId));
        return cmd.ExecuteScalar() as string;
    }

    public static PlayerRecord? ByUsername(SqliteConnection c, SqliteTransaction? tx, string username) =>
        ReadOne(Database.Command(c, tx, $"SELECT {Columns} FROM players WHERE username = $u", ("$u", username)));

    public static PlayerRecord? ByCustomId(SqliteConnection c, SqliteTransaction? tx, string customId) =>
        ReadOne(Database.Command(c, tx,
            $"SELECT {Columns} FROM players WHERE player_id = (SELECT player_id FROM custom_ids WHERE custom_id = $c)",
            ("$c", customId)));

    static PlayerRecord? ReadOne(SqliteCommand cmd)
    {
        using (cmd)
        using (var r = cmd.ExecuteReader())
            return r.Read() ? Row(r) : null;
    }

    /// <summary>A row of <see cref="Columns"/>.</summary>
    static PlayerRecord Row(SqliteDataReader r) => new()
    {
        PlayerId = r.GetString(0),
        Username = r.GetString(1),
        DisplayName = r.GetString(2),
        Data = ParseObject(r.GetString(3)),
        ClientSave = ParseObject(r.GetString(4)),
    };

    static JsonObject ParseObject(string text) => JsonNode.Parse(text) as JsonObject ?? new JsonObject();

    public static string NewPlayerId()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToHexString(bytes);
    }

    public static void Insert(SqliteConnection c, SqliteTransaction tx, PlayerRecord p)
    {
        using var cmd = Database.Command(c, tx,
            "INSERT INTO players (player_id, username, display_name, created_at, data, client_save, trophy) " +
            "VALUES ($id, $u, $d, $t, $data, $save, $trophy)",
            ("$id", p.PlayerId), ("$u", p.Username), ("$d", p.DisplayName),
            ("$t", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()),
            ("$data", p.Data.ToJsonString()), ("$save", p.ClientSave.ToJsonString()), ("$trophy", Trophy(p.Data)));
        cmd.ExecuteNonQuery();
    }

    public static void SaveData(SqliteConnection c, SqliteTransaction tx, PlayerRecord p)
    {
        using var cmd = Database.Command(c, tx,
            "UPDATE players SET data = $data, trophy = $trophy, display_name = $d WHERE player_id = $id",
            ("$data", p.Data.ToJsonString()), ("$trophy", Trophy(p.Data)), ("$d", p.DisplayName), ("$id", p.PlayerId));
        if (cmd.ExecuteNonQuery() != 1) throw new InvalidOperationException("player row vanished");
    }

    public static void SaveClientSave(SqliteConnection c, SqliteTransaction tx, PlayerRecord p)
    {
        using var cmd = Database.Command(c, tx, "UPDATE players SET client_save = $save WHERE player_id = $id",
            ("$save", p.ClientSave.ToJsonString()), ("$id", p.PlayerId));
        if (cmd.ExecuteNonQuery() != 1) throw new InvalidOperationException("player row vanished");
    }

    static long Trophy(JsonObject data) =>
        data[TrophyKey] is JsonValue v && v.TryGetValue(out double d) && double.IsFinite(d) ? (long)d : 0;

    /// <summary>Player ids by trophy, highest first.</summary>
    public static List<PlayerRecord> TopByTrophy(SqliteConnection c, int count)
    {
        var list = new List<PlayerRecord>();
        using var cmd = Database.Command(c, null,
            $"SELECT {Columns} FROM players ORDER BY trophy DESC, player_id LIMIT $n", ("$n", count));
        using var r = cmd.ExecuteReader();
        while (r.Read()) list.Add(Row(r));
        return list;
    }

    /// <summary>Links a custom id to a player; false when another player holds it.</summary>
    public static bool LinkCustomId(SqliteConnection c, SqliteTransaction tx, string customId, string playerId)
    {
        using var find = Database.Command(c, tx, "SELECT player_id FROM custom_ids WHERE custom_id = $c", ("$c", customId));
        if (find.ExecuteScalar() is string owner) return owner == playerId;
        using var cmd = Database.Command(c, tx, "INSERT INTO custom_ids (custom_id, player_id) VALUES ($c, $p)",
            ("$c", customId), ("$p", playerId));
        cmd.ExecuteNonQuery();
        return true;
    }

    /// <summary>Removes a custom id of this player; false when it is not linked to them.</summary>
    public static bool UnlinkCustomId(SqliteConnection c, SqliteTransaction tx, string customId, string playerId)
    {
        using var cmd = Database.Command(c, tx, "DELETE FROM custom_ids WHERE custom_id = $c AND player_id = $p",
            ("$c", customId), ("$p", playerId));
        return cmd.ExecuteNonQuery() == 1;
    }

    public static void MarkStat(SqliteConnection c, SqliteTransaction tx, string playerId, string statId)
    {
        using var cmd = Database.Command(c, tx,
            "INSERT INTO stats (player_id, stat_id, count) VALUES ($p, $s, 1) " +
            "ON CONFLICT (player_id, stat_id) DO UPDATE SET count = count + 1",
            ("$p", playerId), ("$s", statId));
        cmd.ExecuteNonQuery();
    }
}
