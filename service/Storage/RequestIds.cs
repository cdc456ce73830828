using Microsoft.Data.Sqlite;

namespace Quillfen.Service.Storage;

/// <summary>A request id already used by this caller: the request is answered, not applied again.</summary>
public sealed class RepeatedRequestException() : Exception("request already applied");

/// <summary>
/// Request ids of recent writes, per caller (the session's player, or "" before login), kept for the
/// time-stamp window: a request is claimed inside its own write transaction, so across every service
/// process on the database it is applied at most once; its reply is stored with the claim.
/// </summary>
public static class RequestIds
{
    static int _claims;

    public static void Claim(SqliteConnection c, SqliteTransaction tx, string scope, string requestId, TimeSpan keep)
    {
        long now = Database.Now();
        if (Interlocked.Increment(ref _claims) % 256 == 1)
        {
            using var purge = Database.Command(c, tx, "DELETE FROM requests WHERE at < $old", ("$old", now - (long)keep.TotalMilliseconds));
            purge.ExecuteNonQuery();
        }
        using var cmd = Database.Command(c, tx,
            "INSERT INTO requests (scope, request_id, at) VALUES ($s, $r, $t) ON CONFLICT (scope, request_id) DO NOTHING",
            ("$s", scope), ("$r", requestId), ("$t", now));
        if (cmd.ExecuteNonQuery() != 1) throw new RepeatedRequestException();
    }

    public static void StoreReply(SqliteConnection c, SqliteTransaction tx, string scope, string requestId, int status, string? reply)
    {
        using var cmd = Database.Command(c, tx, "UPDATE requests SET status = $st, reply = $rep WHERE scope = $s AND request_id = $r",
            ("$st", status), ("$rep", reply), ("$s", scope), ("$r", requestId));
        cmd.ExecuteNonQuery();
    }

    /// <summary>The stored answer of a used request id: status 0 when it was applied but its reply is not kept.</summary>
    public static (int Status, string? Reply)? Find(SqliteConnection c, string scope, string requestId)
    {
        using var cmd = Database.Command(c, null, "SELECT status, reply FROM requests WHERE scope = $s AND request_id = $r",
            ("$s", scope), ("$r", requestId));
        using var r = cmd.ExecuteReader();
        if (!r.Read()) return null;
        return ((int)r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1));
    }
}
