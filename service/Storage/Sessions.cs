using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Quillfen.Service.Storage;

/// <summary>
/// Session tickets handed out at login. Only a digest of each ticket is stored, so the database file
/// holds nothing a caller could replay.
/// </summary>
public static class Sessions
{
    public const string HeaderName = "X-Session-Ticket";

    /// <summary>The extra key of a login reply that carries the ticket.</summary>
    public const string ReplyKey = "SessionTicket";

    public static string Issue(SqliteConnection c, SqliteTransaction tx, string playerId, TimeSpan lifetime)
    {
        Span<byte> bytes = stackalloc byte[32];
        RandomNumberGenerator.Fill(bytes);
        string ticket = Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        using (var purge = Database.Command(c, tx, "DELETE FROM sessions WHERE expires_at < $now", ("$now", now)))
            purge.ExecuteNonQuery();
        using var cmd = Database.Command(c, tx,
            "INSERT INTO sessions (ticket_hash, player_id, expires_at) VALUES ($h, $p, $e)",
            ("$h", Digest(ticket)), ("$p", playerId), ("$e", now + (long)lifetime.TotalMilliseconds));
        cmd.ExecuteNonQuery();
        return ticket;
    }

    /// <summary>The player of a live ticket, or null.</summary>
    public static string? Resolve(SqliteConnection c, string? ticket)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 128) return null;
        using var cmd = Database.Command(c, null,
            "SELECT player_id FROM sessions WHERE ticket_hash = $h AND expires_at >= $now",
            ("$h", Digest(ticket)), ("$now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
        return cmd.ExecuteScalar() as string;
    }

    static string Digest(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));
}
