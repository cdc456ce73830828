using System.Globalization;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The player-preferences store: a flat key-value map kept as JSON in the data folder and written
/// atomically (temporary file, then rename) on every change, so a crash never leaves half a file.
/// </summary>
public static class Prefs
{
    static Dictionary<string, string>? _values;
    static string? _path;

    /// <summary>The file; defaults to prefs.json in <see cref="App.DataPath"/>. Setting it reloads.</summary>
    public static string FilePath
    {
        get => _path ??= Path.Combine(App.DataPath, "prefs.json");
        set { _path = value; _values = null; }
    }

    static Dictionary<string, string> Values => _values ??= Read();

    static Dictionary<string, string> Read()
    {
        try
        {
            if (File.Exists(FilePath))
                return JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath)) ?? new();
        }
        catch (Exception e)
        {
            Log.Warning($"Preferences unreadable, starting empty: {e.Message}");
            AtomicFile.MoveAside(FilePath);
        }
        return new();
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var v) ? v : fallback;

    public static int GetInt(string key, int fallback = 0) =>
        Values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) ? i : fallback;

    public static float GetFloat(string key, float fallback = 0) =>
        Values.TryGetValue(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : fallback;

    public static void SetString(string key, string value)
    {
        if (Values.TryGetValue(key, out var old) && old == value) return;
        Values[key] = value;
        Save();
    }

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));
    public static void SetFloat(string key, float value) => SetString(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key)) Save();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    public static void Save() => AtomicFile.WriteAllText(FilePath, JsonSerializer.Serialize(Values));
}

/// <summary>Whole-file writes that never leave a torn file: write a temporary file, then rename over.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        string tmp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." +
                     Guid.NewGuid().ToString("N")[..8] + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Keeps an unreadable file beside the original as name.corrupt-TIMESTAMP; returns the new path or null.</summary>
    public static string? MoveAside(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            string aside = path + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            File.Move(path, aside);
            return aside;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not move aside {path}: {e.Message}");
            return null;
        }
    }
}
