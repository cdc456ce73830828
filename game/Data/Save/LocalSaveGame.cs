using BraskTools.Json;
using BraskTools.Zip;
using Engine;
using Quillfen.Flow;

namespace Quillfen.Data;

/// <summary>
/// A small key-to-text store in a file of the data folder, written whole on every change. Open a save
/// through <see cref="Open"/>: it hands out one object per name, so no two holders overwrite each
/// other's changes.
/// </summary>
public class LocalSaveGame : GameDataDict
{
    public const string FileExtension = ".sav";

    static readonly Dictionary<string, LocalSaveGame> OpenSaves = new(StringComparer.Ordinal);

    public readonly string _userName;

    public LocalSaveGame(string saveName)
    {
        if (!IsPlainName(saveName)) throw new ArgumentException($"Not a plain save name: '{saveName}'", nameof(saveName));
        _userName = saveName;
        Load();
    }

    /// <summary>The device save: "local_save_" and the selected server's name.</summary>
    public static string DeviceSaveName => "local_save_" + CloudScriptSettings.ServerId.ToString();

    public string SaveKey => "save_" + _userName;

    public string FilePath => System.IO.Path.Combine(Engine.App.DataPath, _userName + FileExtension);

    /// <summary>The one open save of that name, loaded on first use.</summary>
    public static LocalSaveGame Open(string saveName)
    {
        lock (OpenSaves)
        {
            if (OpenSaves.TryGetValue(saveName, out var save)) return save;
            save = new LocalSaveGame(saveName);
            OpenSaves[saveName] = save;
            return save;
        }
    }

    /// <summary>Forgets the open saves (a new data folder in tests, a sign-out).</summary>
    public static void CloseAll()
    {
        lock (OpenSaves) OpenSaves.Clear();
    }

    /// <summary>
    /// A save name becomes a file name in the data folder, so it must be one: no separators, no "..",
    /// no control or reserved characters.
    /// </summary>
    public static bool IsPlainName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Length > 128 || name == "." || name == "..") return false;
        if (name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (char.IsControl(c) || c == '/' || c == '\\' || c == ':') return false;
        }
        return name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) < 0;
    }

    /// <summary>
    /// The one user-name rule of client and service: 3 to 32 characters, a lower-case letter first, then
    /// lower-case letters, digits and "_". Such a name is always a plain save name.
    /// </summary>
    public static bool IsUserName(string? name)
    {
        if (name == null || name.Length is < 3 or > 32 || name[0] is < 'a' or > 'z') return false;
        foreach (char c in name)
            if (c is not ((>= 'a' and <= 'z') or (>= '0' and <= '9') or '_')) return false;
        return IsPlainName(name);
    }

    public void Load()
    {
        string path = FilePath;
        if (!File.Exists(path)) return;
        try
        {
            string text = GzipTool.GUnzip(File.ReadAllText(path));
            var reader = new JsonReader(text);
            if (reader.Object == null || (reader.Keys.Count == 0 && text.Trim() != "{}")) throw new FormatException("not a JSON object");
            foreach (var key in reader.Keys) Set(key, new GameDataString(key, reader.GetString(key)));
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException or InvalidCastException)
        {
            // keep the broken file for inspection and go on with an empty save
            Clear();
            string? aside = AtomicFile.MoveAside(path);
            Log.Warning($"save '{_userName}' does not read ({e.Message}); moved aside to {System.IO.Path.GetFileName(aside)}");
        }
    }

    public void Set(string key, string text)
    {
        Set(key, new GameDataString(key, text ?? ""));
        Save();
    }

    /// <summary>Writes the whole file: to a temporary file first, then renamed over the old one.</summary>
    public void Save()
    {
        AtomicFile.WriteAllText(FilePath, GzipTool.GZip(ToString()));
    }

    public override string ToString()
    {
        var map = new Dictionary<string, object>();
        foreach (var value in Data.Values) map[value.id] = value.ToString() ?? "";
        return JsonWriter.ToPrettyJson(map) ?? "{}";
    }
}
