using Microsoft.Data.Sqlite;

namespace Quillfen.Service.Storage;

/// <summary>A request id already used by this caller: the request is answered, not applied again.</summary>
public sealed class RepeatedRequestException() : Exception("request already applied");

/// <summary>
/// Request ids of recent writes, per caller (the session's player, or "" before login), kept for the
/// time-stamp window: a request id is checked and recorded inside the request's own write transaction,
/// so across every service process on the database it is applied at most once; its reply is stored with it.
/// </summary>
public static class RequestIds
{
    static int _claims;

    /// <summary>
    /// Records the id with its answer (no answer when it holds a secret), in the request's transaction;
    /// an id this caller already used raises <see cref="RepeatedRequestException"/>, and the transaction
    /// is then rolled back. The write lock is held from the transaction's start, so two processes
    /// cannot both record one id.
    /// </summary>
    public static void Record(SqliteConnection c, SqliteTransaction tx, string scope, string requestId, int status, string? reply, TimeSpan keep)
    {
        long now = Database.Now();
        // one table, keyed by caller: the caller's own old ids go as it writes, everyone's now and then
        int n = Interlocked.Increment(ref _claims);
        if (n % 16 == 1 || n % 4096 == 1)
        {
            using var purge = Database.Command(c, tx,
                n % 4096 == 1 ? "DELETE FROM requests WHERE at < $old" : "DELETE FROM requests WHERE scope = $s AND at < $old",
                ("$s", scope), ("$old", now - (long)keep.TotalMilliseconds));
            purge.ExecuteNonQuery();
        }
        using var cmd = Database.Command(c, tx,
            "INSERT INTO requests (scope, request_id, at, status, reply) VALUES ($s, $r, $t, $st, $rep) " +
            "ON CONFLICT (scope, request_id) DO NOTHING",
            ("$s", scope), ("$r", requestId), ("$t", now), ("$st", status), ("$rep", reply));
        if (cmd.ExecuteNonQuery() != 1) throw new RepeatedRequestException();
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
