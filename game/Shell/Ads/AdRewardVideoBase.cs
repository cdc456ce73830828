using Engine;

namespace Quillfen;

/// <summary>
/// One rewarded-video unit of an ad network. Its loaded state is the data-cache key of its local id
/// followed by "_loaded" (1 ready, 0 not), which buttons read to show whether a video is ready.
/// </summary>
public abstract class AdRewardVideoBase : Component
{
    public const string LoadedSuffix = "_loaded";

    /// <summary>The waiting caller: true when the reward was earned.</summary>
    public Action<bool>? callback;

    public abstract void ShowRewardedVideo(Action<bool>? callback);

    /// <summary>Hands the result to the waiting caller once: the kept callback is dropped first.</summary>
    protected void Answer(bool rewarded)
    {
        var waiting = callback;
        callback = null;
        waiting?.Invoke(rewarded);
    }
}

/// <summary>What the shop and the retry popup call for a video of the first network.</summary>
public static class AdManager
{
    public static void ShowRewardedVideo(Action<bool>? callback) => MobileAdsManager.ShowRewardedVideo(callback);
}

/// <summary>The video overlay's words come from the text store, in the player's language.</summary>
public static class AdTexts
{
    [RunAtStartup]
    public static void Register() => Engine.Ads.AdOverlay.Localize = Words;

    static string Words(string id)
    {
        var cache = Quillfen.Caching.DataCacheManager.Instance;
        string language = cache.HasValue(Quillfen.UI.SmartTextGUI.LanguageKey) ? cache.GetString(Quillfen.UI.SmartTextGUI.LanguageKey) : Quillfen.UI.SmartTextGUI.DefaultLanguage;
        return Quillfen.UI.LocalizationCaches.Instance?.GetTranslation(id, language) ?? id;
    }
}
