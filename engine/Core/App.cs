/*
 * Holds process-wide application state in static members and hands web links to the operating
 * system. The device id is resolved on first read: from memory, then from its file under DataPath,
 * then freshly generated and written back. Because it is cached, a change of DataPath alone does
 * not change it.
 */
using System.Diagnostics;

namespace Engine;

/// <summary>Application facts and requests: version, package id, data folder, quit, open a URL.</summary>
public static class App
{
    public static string Version { get; set; } = "0.1.0";
    public static string PackageId { get; set; } = "com.quillfen.game";
    public static bool QuitRequested { get; internal set; }

    /// <summary>Per-user data folder of the game; tests point it at a temporary folder.</summary>
    public static string DataPath { get; set; } = Path.Combine(
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
        "Quillfen");

    /// <summary>
    /// Only raises a flag; the loop that runs the game has to read it and stop.
    /// </summary>
    public static void Quit() => QuitRequested = true;

    static string? _deviceId;

    /// <summary>This installation's identifier: generated once, kept in the data folder.</summary>
    public static string DeviceId
    {
        get
        {
            if (_deviceId != null) return _deviceId;
            string path = Path.Combine(DataPath, "device_id");
            try
            {
                if (File.Exists(path))
                {
                    string kept = File.ReadAllText(path).Trim();
                    // Anything shorter than 16 characters or not purely hexadecimal is ignored,
                    // and a new id then replaces it.
                    if (kept.Length >= 16 && kept.All(char.IsAsciiHexDigit)) return _deviceId = kept;
                }
            }
            catch (IOException e) { Log.Warning($"Device id unreadable: {e.Message}"); }
            // 16 random bytes give 32 hex digits, which passes the check above on the next run.
            _deviceId = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
            // When the write fails with an IOException the id still holds for this process, but
            // the next run generates another.
            try { AtomicFile.WriteAllText(path, _deviceId); }
            catch (IOException e) { Log.Warning($"Device id not kept: {e.Message}"); }
            return _deviceId;
        }
    }

    /// <summary>Forgets cached facts (tests switch data folders).</summary>
    public static void ResetForTests(string dataPath)
    {
        DataPath = dataPath;
        _deviceId = null;
        Prefs.FilePath = Path.Combine(dataPath, "prefs.json");
    }

    public static void OpenUrl(string url)
    {
        // Only absolute http and https addresses go further, so a file path or another scheme
        // never reaches the opener.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"OpenUrl refused: {url}");
            return;
        }
        try
        {
            string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            // ArgumentList passes the address as one argument, with no shell to interpret
            // characters such as &.
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi);
        }
        catch (Exception e) { Log.Warning($"OpenUrl failed: {e.Message}"); }
    }
}
