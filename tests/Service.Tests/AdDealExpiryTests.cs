/*
 * Checks DealSet.Expired against a fixed clock, so that only the ad deal set, found by its cache
 * key, depends on the end time stored with the player.
 */
using Quillfen.Data;
using Quillfen.Flow;
using Quillfen.Service.Rules;

namespace Service.Tests;

public sealed class AdDealExpiryTests
{
    [Theory]
    [InlineData("", false)]
    [InlineData("2026-12-26T10:00:00Z", true)]
    [InlineData("2026-12-26T12:00:01Z", false)]
    public void The_ad_deal_set_is_refused_once_its_end_time_has_passed(string end, bool expired)
    {
        // With noon as now, an end at 10:00 has passed, while 12:00:01 is one second ahead and
        // still open.
        var now = new DateTime(2026, 12, 26, 12, 0, 0, DateTimeKind.Utc);
        var player = new PlayerData();
        if (end != "") player.Set("ad_deals_expire_time", new GameDataString("ad_deals_expire_time", end));
        var ad = DealSet.All.Single(s => s.CacheKey == "ad_deals_cache");
        Assert.Equal(expired, ad.Expired(player, now));
        // the other sets carry no end time
        Assert.All(DealSet.All.Where(s => s != ad), s => Assert.False(s.Expired(player, now)));
    }
}
