using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Quillfen.Service.Storage;

/// <summary>
/// Session tickets handed out at login. Only a digest of each ticket is stored, so the database file
/// holds nothing a caller could replay. A player holds a bounded number of live sessions: a new one
/// ends the oldest.
/// </summary>
public static class Sessions
{
    public const string HeaderName = "X-Session-Ticket";

    /// <summary>The extra key of a login reply that carries the ticket.</summary>
    public const string ReplyKey = "SessionTicket";

    public static string Issue(SqliteConnection c, SqliteTransaction tx, string playerId, TimeSpan lifetime, int maxLive)
    {
        string ticket = Secrets.NewToken(32);
        long now = Database.Now();
        using (var purge = Database.Command(c, tx, "DELETE FROM sessions WHERE expires_at < $now", ("$now", now)))
            purge.ExecuteNonQuery();
        using (var cmd = Database.Command(c, tx,
            "INSERT INTO sessions (ticket_hash, player_id, expires_at, issued_at) VALUES ($h, $p, $e, $now)",
            ("$h", Secrets.Digest(ticket)), ("$p", playerId), ("$e", now + (long)lifetime.TotalMilliseconds), ("$now", now)))
            cmd.ExecuteNonQuery();
        using (var trim = Database.Command(c, tx,
            "DELETE FROM sessions WHERE player_id = $p AND ticket_hash NOT IN " +
            "(SELECT ticket_hash FROM sessions WHERE player_id = $p ORDER BY issued_at DESC, rowid DESC LIMIT $n)",
            ("$p", playerId), ("$n", Math.Max(1, maxLive))))
            trim.ExecuteNonQuery();
        return ticket;
    }

    /// <summary>The player of a live ticket, or null.</summary>
    public static string? Resolve(SqliteConnection c, string? ticket)
    {
        if (string.IsNullOrEmpty(ticket) || ticket.Length > 128) return null;
        using var cmd = Database.Command(c, null,
            "SELECT player_id FROM sessions WHERE ticket_hash = $h AND expires_at >= $now",
            ("$h", Secrets.Digest(ticket)), ("$now", Database.Now()));
        return cmd.ExecuteScalar() as string;
    }

    /// <summary>Ends every session of the player but the one of <paramref name="keepTicket"/>.</summary>
    public static void EndOthers(SqliteConnection c, SqliteTransaction tx, string playerId, string? keepTicket)
    {
        using var cmd = Database.Command(c, tx, "DELETE FROM sessions WHERE player_id = $p AND ticket_hash <> $h",
            ("$p", playerId), ("$h", keepTicket == null ? "" : Secrets.Digest(keepTicket)));
        cmd.ExecuteNonQuery();
    }

    public static int LiveCount(SqliteConnection c, string playerId)
    {
        using var cmd = Database.Command(c, null, "SELECT COUNT(*) FROM sessions WHERE player_id = $p AND expires_at >= $now",
            ("$p", playerId), ("$now", Database.Now()));
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Random tokens and their stored digests.</summary>
public static class Secrets
{
    /// <summary>A URL-safe text of <paramref name="bytes"/> random bytes from the system's generator.</summary>
    public static string NewToken(int bytes)
    {
        Span<byte> buffer = stackalloc byte[bytes];
        RandomNumberGenerator.Fill(buffer);
        return Convert.ToBase64String(buffer).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    /// <summary>
    /// SHA-256 of the text, as hex. The texts digested here are random tokens of 128 bits or more, so a
    /// fast digest is enough: there is no word list to try.
    /// </summary>
    public static string Digest(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>Whether the digest of <paramref name="secret"/> is <paramref name="storedDigest"/>, in constant time.</summary>
    public static bool Matches(string secret, string storedDigest)
    {
        var a = Encoding.ASCII.GetBytes(Digest(secret));
        var b = Encoding.ASCII.GetBytes(storedDigest.Length == a.Length ? storedDigest : new string('0', a.Length));
        return CryptographicOperations.FixedTimeEquals(a, b) && storedDigest.Length == a.Length;
    }
}
