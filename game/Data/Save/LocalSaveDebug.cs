/*
 * Turns a named save into editable JSON text and back, with the data field holding the text
 * between Load and Save.
 */
using BraskTools.Json;

namespace Quillfen.Data;

/// <summary>Opens a save for inspection and rewrites it from edited JSON text.</summary>
public class LocalSaveDebug
{
    LocalSaveGame? _saveData;
    public string key = "";
    public string data = "";

    public LocalSaveGame? SaveGame => _saveData;

    public void Load()
    {
        _saveData = LocalSaveGame.Open(key);
        data = _saveData.ToString();
    }

    public void Save()
    {
        _saveData = LocalSaveGame.Open(key);
        _saveData.Clear();
        var reader = new JsonReader(data);
        foreach (var k in reader.Keys) _saveData.Set(k, reader.GetString(k));
        // An empty object runs no Set above, so this call writes the cleared save.
        _saveData.Save();
    }
}
