using BraskTools.Asset;
using BraskTools.Json;

namespace BraskTools.Data;

/// <summary>What is given ("gold", a card id, a chest id) and how much, as text.</summary>
public class Reward
{
    public string id = "";
    public string qty = "";

    public Reward() { }

    public Reward(Reward otherReward)
    {
        id = otherReward.id;
        qty = otherReward.qty;
    }
}

/// <summary>A labelled list of rewards; JSON key "rewards".</summary>
public class RewardContainer
{
#pragma warning disable CS0169 // editor state, kept for the record's shape
    bool _editing;
#pragma warning restore CS0169
    public string? label;
    // the header lets the record mapper read a container nested in another record
    [JsonHeader("rewards", JsType.List, typeof(Reward))] public List<Reward> rewards = new();

    public RewardContainer() { }

    /// <summary>Reads "rewards"; the label is not read.</summary>
    public RewardContainer(JsonReader? reader)
    {
        var r = reader?.Get("rewards");
        if (r == null) return;
        for (int i = 0; i < r.Count; i++)
        {
            var reward = r.Deserialize<Reward>(i);
            if (reward != null) rewards.Add(reward);
        }
    }

    /// <summary>A deep copy of the rewards; the label is not copied.</summary>
    public RewardContainer(RewardContainer other)
    {
        foreach (var reward in other.rewards) rewards.Add(new Reward(reward));
    }
}

public sealed class RewardContainerAsset : DataAsset
{
    public List<RewardContainer> rewards = new();
}
