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

    public static void Quit() => QuitRequested = true;

    public static void OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"OpenUrl refused: {url}");
            return;
        }
        try
        {
            string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
            var psi = new ProcessStartInfo(opener) { UseShellExecute = false };
            psi.ArgumentList.Add(uri.AbsoluteUri);
            Process.Start(psi);
        }
        catch (Exception e) { Log.Warning($"OpenUrl failed: {e.Message}"); }
    }
}
