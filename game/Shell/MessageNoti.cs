using BraskTools.Json;
using Quillfen.Caching;

/// <summary>The toast request record, carried as JSON under "msg_noti".</summary>
public class MessageNotiData
{
    public string msg;
    public string color;
    public bool isLocal;

    public MessageNotiData() : this("", "white", false) { }

    public MessageNotiData(string message, string color, bool isLocalize)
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

    public static void ShowMessage(string text, string color = "white", bool isLocalize = true) =>
        cacheManager.Set(Key, JsonWriter.ToJson(new MessageNotiData(text, color, isLocalize)) ?? "");

    public static void ShowMessageLocalize(string textId, string color = "white") => ShowMessage(textId, color, true);
}
