using Engine;
using Quillfen.Caching;

/// <summary>Publishes the player's own id to the data cache for display (and again on each click).</summary>
public class GetPlayerId : Component
{
    public const string ProfileIdKey = "profile_id";

    protected override void Start() => SetPlayerId();

    /// <summary>Also the button's click handler, wired by whoever builds the button.</summary>
    public void SetPlayerId() => DataCacheManager.Instance.Set(ProfileIdKey, GameClient.Instance?.playerId ?? "");
}
