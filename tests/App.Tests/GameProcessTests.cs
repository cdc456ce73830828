/*
 * Starts the game as a child process on a throwaway data folder, waits until it has written its
 * login secrets, sends it a signal and checks that it exits promptly with code 0. It then reads
 * what the run left on disk: the username in the secrets file must have exactly one row in the
 * service's database, and the log must hold the closing line. Cleanup kills a game that still runs
 * before it deletes the folder.
 */
using System.Diagnostics;
using System.Text.Json;
using Engine;
using Microsoft.Data.Sqlite;

namespace App.Tests;

/// <summary>The game as its own process under the test display, stopped by a signal as a desktop session does.</summary>
[Collection("Window")]
public class GameProcessTests
{
    [SkippableTheory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_closes_the_game_like_its_window_and_keeps_the_player_it_created(string signal)
    {
        Skip.IfNot(WindowHost.DisplayAvailable, "no display (set DISPLAY or run under Xvfb): window test skipped");
        string home = Path.Combine(Path.GetTempPath(), "quillfen-game-" + Guid.NewGuid().ToString("N"));
        string data = Path.Combine(home, "Quillfen");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillfen.App.dll"));
        psi.Environment["XDG_DATA_HOME"] = home; // the game's data folder
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var game = Process.Start(psi)!;
        // Redirected output has to be drained, or a full pipe would block the game; the empty
        // handlers just discard the lines.
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string secrets = Path.Combine(data, "login_secrets.json");
        try
        {
            // the fresh install creates its player on the embedded service and keeps the secret
            var sw = Stopwatch.StartNew();
            while (!File.Exists(secrets) && sw.Elapsed.TotalSeconds < 60 && !game.HasExited) Thread.Sleep(50);
            // The wait also ends on its timeout or when the game exits early, so the file is
            // checked once more.
            Assert.True(File.Exists(secrets), "the game did not create its player");
            Thread.Sleep(300); // into the frame loop

            using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-" + signal, game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) } })!)
                kill.WaitForExit();
            // Restarted after kill has returned, so the 5 second limit leaves out start-up and
            // account creation.
            sw.Restart();
            Assert.True(game.WaitForExit(10_000), "the game kept running after the signal");
            Assert.Equal(0, game.ExitCode);
            Assert.True(sw.Elapsed.TotalSeconds < 5, $"took {sw.Elapsed.TotalSeconds:0.0} s");

            // Single throws unless the file has exactly one key; the username is the part after
            // that key's first slash.
            string username = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(secrets))!.Keys.Single().Split('/')[1];
            using var c = new SqliteConnection($"Data Source={Path.Combine(data, "service", "game.db")};Mode=ReadOnly");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM players WHERE username = $u";
            cmd.Parameters.AddWithValue("$u", username);
            Assert.Equal(1L, (long)cmd.ExecuteScalar()!);
            Assert.Contains("game closed", File.ReadAllText(Path.Combine(data, "logs", "game.log")));
        }
        finally
        {
            if (!game.HasExited) game.Kill(true);
            // Pooled connections can keep the database file open after disposal, which could block
            // deleting the folder.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(home, true); } catch (IOException) { }
        }
    }
}
