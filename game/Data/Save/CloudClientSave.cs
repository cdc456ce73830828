using System.Globalization;
using BraskTools.Json;

namespace Quillfen.Data;

/// <summary>
/// The key-to-text map the service keeps for the player, returned at login under "ClientSave". Changed
/// keys are uploaded with "ClientSaveUpdate", one upload at a time.
/// </summary>
public class CloudClientSave
{
    public static CloudClientSave? Instance { get; set; }

    public bool Synced { get; private set; }
    bool _pushing;
    readonly string _playerId;
    readonly Dictionary<string, string> _saveData = new(StringComparer.Ordinal);
    readonly List<string> _dirtyKeys = new();

    public CloudClientSave(string playerId, JsonReader? clientSave)
    {
        _playerId = playerId;
        if (clientSave != null)
            foreach (var key in clientSave.Keys) _saveData[key] = clientSave.GetString(key);
        Synced = true;
    }

    public string PlayerId => _playerId;
    public bool Pushing => _pushing;
    public IReadOnlyList<string> DirtyKeys => _dirtyKeys;

    public void Set(string key, string text)
    {
        _saveData[key] = text ?? "";
        CheckDirty(key);
    }

    public void Set(string key, int value) => Set(key, value.ToString(CultureInfo.InvariantCulture));

    public void Set(string key, float value) => Set(key, value.ToString("G7", CultureInfo.InvariantCulture));

    public void Set(string key, object record) => Set(key, JsonWriter.Serialize(record) ?? "");

    public int GetInt(string key, int defaultValue) =>
        _saveData.TryGetValue(key, out var t) && int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue) =>
        _saveData.TryGetValue(key, out var t) && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : defaultValue;

    public string GetString(string key, string defaultValue) => _saveData.TryGetValue(key, out var t) ? t : defaultValue;

    public void CheckDirty(string key)
    {
        if (!_dirtyKeys.Contains(key)) _dirtyKeys.Add(key);
    }

    /// <summary>
    /// Uploads the changed keys. They stay marked until the service confirms, so a failed upload is
    /// sent again with the next push; keys changed meanwhile wait for it too.
    /// </summary>
    public void Push()
    {
        if (_dirtyKeys.Count == 0 || _pushing) return;
        var client = GameClient.Instance;
        if (client == null) return;
        _pushing = true;
        var sent = new List<string>(_dirtyKeys);
        var saveData = new Dictionary<string, object>();
        foreach (var key in sent) saveData[key] = _saveData[key];
        var request = new CloudRequest
        {
            args = new Dictionary<string, object>
            {
                ["PlayerId"] = client.playerId,
                ["FunctionName"] = "ClientSaveUpdate",
                ["SaveData"] = saveData,
            },
        };
        // the texts as they were sent: a key changed again during the upload stays marked
        var sentTexts = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in sent) sentTexts[key] = _saveData[key];
        request.onServerResponse += reply =>
        {
            _pushing = false;
            if (!GameClient.IsSuccess(reply)) return;
            foreach (var (key, text) in sentTexts)
                if (_saveData.TryGetValue(key, out var now) && now == text) _dirtyKeys.Remove(key);
        };
        client.SendClientRequest(request);
    }
}
