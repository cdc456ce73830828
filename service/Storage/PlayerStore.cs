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
    /// <summary>Digest of the login secret; "" for an account made before logins had one (it cannot log in by name).</summary>
    public string SecretHash { get; init; } = "";
}

/// <summary>What a leaderboard or profile shows of a player: no values, no save.</summary>
public sealed record PlayerProfile(string PlayerId, string DisplayName, long Trophy);

/// <summary>A stored row that does not read: that player's fault, reported by id.</summary>
public sealed class BadRowException(string playerId, string what)
    : Exception($"player {playerId}: stored {what} does not read")
{
    public string PlayerId { get; } = playerId;
}

/// <summary>Player rows. Every statement is parameterised; callers pass their transaction.</summary>
public static class PlayerStore
{
    /// <summary>The stored value whose number orders the trophy leaderboard.</summary>
    public const string TrophyKey = "trophy";

    const string Columns = "player_id, username, display_name, data, client_save, secret_hash";

    /// <summary>The player's identity and values without the client save (which a flow never touches).</summary>
    public static PlayerRecord? ValuesById(SqliteConnection c, SqliteTransaction? tx, string playerId)
    {
        using var cmd = Database.Command(c, tx, "SELECT player_id, username, display_name, data FROM players WHERE player_id = $id", ("$id", playerId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        string id = r.GetString(0);
        return new PlayerRecord
        {
            PlayerId = id,
            Username = r.GetString(1),
            DisplayName = r.GetString(2),
            Data = ParseObject(id, "data", r.GetValue(3)),
            ClientSave = new JsonObject(),
        };
    }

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
    static PlayerRecord Row(SqliteDataReader r)
    {
        string id = r.GetString(0);
        return new()
        {
            PlayerId = id,
            Username = r.GetString(1),
            DisplayName = r.GetString(2),
            Data = ParseObject(id, "data", r.GetValue(3)),
            ClientSave = ParseObject(id, "client save", r.GetValue(4)),
            SecretHash = r.GetValue(5) as string ?? "",
        };
    }

    /// <summary>A stored JSON object; anything else is an error for that player, never silently empty.</summary>
    static JsonObject ParseObject(string playerId, string what, object stored)
    {
        try
        {
            if (stored is string text && JsonNode.Parse(text) is JsonObject o)
            {
                _ = o.Count; // members are read now, so a repeated key is found here
                return o;
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException) { }
        throw new BadRowException(playerId, what);
    }

    public static string NewPlayerId()
    {
        Span<byte> bytes = stackalloc byte[8];
        RandomNumberGenerator.Fill(bytes);
        return Convert.ToHexString(bytes);
    }

    public static void Insert(SqliteConnection c, SqliteTransaction tx, PlayerRecord p)
    {
        using var cmd = Database.Command(c, tx,
            "INSERT INTO players (player_id, username, display_name, created_at, data, client_save, trophy, secret_hash) " +
            "VALUES ($id, $u, $d, $t, $data, $save, $trophy, $secret)",
            ("$id", p.PlayerId), ("$u", p.Username), ("$d", p.DisplayName), ("$secret", p.SecretHash),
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

    /// <summary>
    /// The shown columns of the players with most trophies, highest first. A row that does not read is
    /// reported (once per player) and skipped; it never fails the answer.
    /// </summary>
    public static List<PlayerProfile> TopByTrophy(SqliteConnection c, int count, Action<string> reportBadRow)
    {
        var list = new List<PlayerProfile>();
        using var cmd = Database.Command(c, null,
            "SELECT player_id, display_name, trophy FROM players ORDER BY trophy DESC, player_id LIMIT $n", ("$n", count));
        using var r = cmd.ExecuteReader();
        while (r.Read())
            if (ProfileRow(r, reportBadRow) is { } p) list.Add(p);
        return list;
    }

    /// <summary>The shown columns of one player; null when unknown or unreadable (reported).</summary>
    public static PlayerProfile? ProfileById(SqliteConnection c, string playerId, Action<string> reportBadRow)
    {
        using var cmd = Database.Command(c, null,
            "SELECT player_id, display_name, trophy FROM players WHERE player_id = $id", ("$id", playerId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ProfileRow(r, reportBadRow) : null;
    }

    static PlayerProfile? ProfileRow(SqliteDataReader r, Action<string> reportBadRow)
    {
        string id = r.GetValue(0)?.ToString() ?? "";
        if (r.GetValue(1) is string name && r.GetValue(2) is long trophy) return new PlayerProfile(id, name, trophy);
        reportBadRow(id);
        return null;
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

    /// <summary>Counts a usage mark; false when the player's count of it is at the cap.</summary>
    public static bool MarkStat(SqliteConnection c, SqliteTransaction tx, string playerId, string statId, int cap)
    {
        using var cmd = Database.Command(c, tx,
            "INSERT INTO stats (player_id, stat_id, count) VALUES ($p, $s, 1) " +
            "ON CONFLICT (player_id, stat_id) DO UPDATE SET count = count + 1 WHERE count < $cap",
            ("$p", playerId), ("$s", statId), ("$cap", cap));
        return cmd.ExecuteNonQuery() == 1;
    }
}
