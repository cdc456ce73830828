using Microsoft.Data.Sqlite;

namespace Quillfen.Service.Storage;

/// <summary>
/// Failed logins per user name and per caller address, in the database so every service process on
/// it counts the same attempts. Past the limit inside the window, a login is not even tried.
/// </summary>
public static class LoginAttempts
{
    public static string NameKey(string username) => "name:" + username;
    public static string AddressKey(string address) => "addr:" + address;

    public static int Recent(SqliteConnection c, string key, TimeSpan window)
    {
        using var cmd = Database.Command(c, null, "SELECT COUNT(*) FROM login_failures WHERE key = $k AND at >= $since",
            ("$k", key), ("$since", Database.Now() - (long)window.TotalMilliseconds));
        return Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public static void Fail(SqliteConnection c, SqliteTransaction tx, TimeSpan window, params string[] keys)
    {
        long now = Database.Now();
        using (var purge = Database.Command(c, tx, "DELETE FROM login_failures WHERE at < $old", ("$old", now - (long)window.TotalMilliseconds)))
            purge.ExecuteNonQuery();
        foreach (var key in keys)
        {
            using var cmd = Database.Command(c, tx, "INSERT INTO login_failures (key, at) VALUES ($k, $t)", ("$k", key), ("$t", now));
            cmd.ExecuteNonQuery();
        }
    }
}
