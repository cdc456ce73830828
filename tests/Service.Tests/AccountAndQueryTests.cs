/*
 * Checks the account and query functions by posting JSON requests to a service started afresh in
 * each test. CreatePlayer gives a player id and a session ticket, which later calls pass along
 * with a body naming the function to run. Replies are judged by their Success flag, by the HTTP
 * status where the request itself is malformed, and by the fields the client reads.
 */
using System.Text.Json.Nodes;

namespace Service.Tests;

public class AccountAndQueryTests
{
    /// <summary>
    /// A reply without Success counts as a failure, so a refusal needn't carry the flag; a Success
    /// that isn't a boolean throws.
    /// </summary>
    static bool Ok(JsonObject reply) => reply["Success"] is JsonValue v && v.GetValue<bool>();

    [Fact]
    public async Task Custom_ids_link_to_one_player_log_in_and_unlink()
    {
        await using var svc = await ServiceFixture.Start();
        var (alice, aliceTicket) = await svc.CreatePlayer("alice");
        var (bob, bobTicket) = await svc.CreatePlayer("bob");
        JsonObject Link(string fn, string pid) => new() { ["FunctionName"] = fn, ["CustomId"] = "device-7", ["PlayerId"] = pid };

        Assert.True(Ok((await svc.Call(Link("LinkCustomId", alice), alice, aliceTicket)).Reply));
        // Both requests name device-7, which is already alice's, so a link can't be taken over by
        // another player with a valid session.
        Assert.False(Ok((await svc.Call(Link("LinkCustomId", bob), bob, bobTicket)).Reply));

        // No player id or ticket goes with this call: the device id alone finds the player.
        var (_, login) = await svc.Call(new JsonObject { ["FunctionName"] = "LoginWithCustomId", ["CustomId"] = "device-7" });
        Assert.True(Ok(login));
        Assert.Equal(alice, (string)login["PlayerId"]!);
        Assert.Equal("alice", (string)login["Player"]!["profile"]!["username"]!); // a device-id login learns its name here

        Assert.False(Ok((await svc.Call(Link("UnlinkCustomId", bob), bob, bobTicket)).Reply));
        // This succeeds only if bob's refused attempt left the link in place.
        Assert.True(Ok((await svc.Call(Link("UnlinkCustomId", alice), alice, aliceTicket)).Reply));
        var (_, gone) = await svc.Call(new JsonObject { ["FunctionName"] = "LoginWithCustomId", ["CustomId"] = "device-7" });
        Assert.False(Ok(gone));
        Assert.False(gone.ContainsKey("SessionTicket"));
    }

    [Fact]
    public async Task A_taken_user_name_is_refused()
    {
        await using var svc = await ServiceFixture.Start();
        await svc.CreatePlayer("carol");
        var (_, again) = await svc.Call(new JsonObject { ["FunctionName"] = "CreatePlayer", ["DisplayName"] = "x", ["Username"] = "carol" }, "carol");
        Assert.False(Ok(again));
    }

    [Fact]
    public async Task Profiles_and_leaderboards_answer_in_the_forms_the_client_reads()
    {
        await using var svc = await ServiceFixture.Start();
        var (dan, ticket) = await svc.CreatePlayer("dan");
        var (_, profiles) = await svc.Call(new JsonObject { ["FunctionName"] = "GetPlayerProfiles", ["PlayerIds"] = new JsonArray(dan, "nobody") }, dan, ticket);
        Assert.Equal("New Commander", (string)profiles["PlayersInfo"]![dan]!["display_name"]!);
        // Two ids were asked for and one profile comes back: an unknown id is left out and doesn't
        // fail the request.
        Assert.Single((JsonArray)profiles["PlayerProfiles"]!);

        var (_, view) = await svc.Call(new JsonObject { ["FunctionName"] = "ViewProfile", ["TargetId"] = dan }, dan, ticket);
        Assert.Equal(dan, (string)view["Profile"]!["PlayerId"]!);

        var (_, trophy) = await svc.Call(new JsonObject { ["FunctionName"] = "GetLeaderboardTrophy" }, dan, ticket);
        Assert.Equal(1, (int)trophy["Leaderboard"]![0]!["Rank"]!);

        var clans = new JsonObject { ["FunctionName"] = "GetLeaderboard", ["Path"] = "clans", ["Key"] = "clan_score", ["Ascending"] = false };
        Assert.True(Ok((await svc.Call(clans, dan, ticket)).Reply));
        // The same query with a string where a boolean belongs is answered with 400, not
        // converted.
        var wrongType = new JsonObject { ["FunctionName"] = "GetLeaderboard", ["Path"] = "clans", ["Key"] = "clan_score", ["Ascending"] = "no" };
        Assert.Equal(400, (await svc.Call(wrongType, dan, ticket)).Status);
        var otherPath = new JsonObject { ["FunctionName"] = "GetLeaderboard", ["Path"] = "players; DROP TABLE players", ["Key"] = "x", ["Ascending"] = true };
        Assert.Equal(400, (await svc.Call(otherPath, dan, ticket)).Status);
    }
}
