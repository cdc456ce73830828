using System.Text.Json;
using Engine;

namespace Quillfen.Data;

/// <summary>
/// The login secrets the game service gave this device, per server and user name, in one file of the
/// data folder beside the device id. Only the device's user may read it: the file is created 0600 and
/// replaced whole (temporary file, then rename) on every change.
/// </summary>
public static class LoginSecrets
{
    public const string FileName = "login_secrets.json";

    static string FilePath => Path.Combine(Engine.App.DataPath, FileName);

    static string Key(string username) => CloudScriptSettings.ServerId + "/" + username;

    public static string Get(string username)
    {
        var map = Read();
        return map.TryGetValue(Key(username), out var s) ? s : "";
    }

    public static void Set(string username, string secret)
    {
        var map = Read();
        map[Key(username)] = secret;
        Write(map);
    }

    static Dictionary<string, string> Read()
    {
        try
        {
            if (File.Exists(FilePath))
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath)) ?? new();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Login secrets unreadable ({e.GetType().Name}); moved aside");
            AtomicFile.MoveAside(FilePath);
        }
        return new();
    }

    static void Write(Dictionary<string, string> map)
    {
        Directory.CreateDirectory(Engine.App.DataPath);
        string tmp = FilePath + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var fs = new FileStream(tmp, options))
        {
            fs.Write(JsonSerializer.SerializeToUtf8Bytes(map));
            fs.Flush(true);
        }
        File.Move(tmp, FilePath, overwrite: true);
    }
}
