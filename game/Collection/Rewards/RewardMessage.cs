using BraskTools.Data;
using BraskTools.Json;

namespace Quillfen.Collection;

/// <summary>
/// A pending reward as the service writes it into "reward_cache" (and the expedition and fake keys):
/// {"type": "chest" | "pickcard" | "items", "rewards": [{"id", "qty"}]}; "" means nothing is pending.
/// </summary>
public static class RewardMessage
{
    public const string CacheKey = "reward_cache";
    public const string ExpeditionCacheKey = "expedition_reward_cache";
    public const string FakeCacheKey = "fake_reward_cache";

    public const string Chest = "chest";
    public const string PickCard = "pickcard";
    public const string Items = "items";

    /// <summary>The message's type in lower case; "" for text that is no message.</summary>
    public static string TypeOf(JsonReader reader) => reader.GetString("type").ToLowerInvariant();

    /// <summary>Every element of "rewards" read as a reward; none when the array is missing.</summary>
    public static List<Reward> Rewards(JsonReader reader)
    {
        var list = new List<Reward>();
        var array = reader.Get("rewards");
        if (array == null) return list;
        for (int i = 0; i < array.Count; i++)
            if (array.Deserialize<Reward>(i) is { } reward) list.Add(reward);
        return list;
    }
}
