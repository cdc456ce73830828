using BraskTools.Json;
using Quillfen.Caching;

/// <summary>The toast request record, carried as JSON under "msg_noti".</summary>
public class MessageStruct
{
    public string msg;
    public string color;
    public bool isLocal;

    public MessageStruct() : this("", "white", false) { }

    public MessageStruct(string message, string color, bool isLocalize)
    {
        msg = message;
        this.color = color;
        isLocal = isLocalize;
    }
}

/// <summary>Toasts: any code asks for one by writing "msg_noti"; the toast popup listens to the key.</summary>
public static class MessageNoti
{
    public const string Key = "msg_noti";

    static DataCacheManager cacheManager => DataCacheManager.Instance;

    /// <summary>Shows <paramref name="text"/> (a text id when <paramref name="isLocalize"/>) in the named colour.</summary>
    public static void ShowMessage(string text, string color, bool isLocalize) =>
        cacheManager.Set(Key, JsonWriter.ToJson(new MessageStruct(text, color, isLocalize)) ?? "");

    public static void ShowMessageLocalize(string textId, string color) => ShowMessage(textId, color, true);
}
