/*
 * Exercises the checks a request meets before its function takes effect: JSON shape, time stamp,
 * digest, function name, body size, ticket and player id. Call adds the envelope fields to a body,
 * while PostRaw sends a text as it stands, for requests Call would not produce. Refusals show in
 * the status and often the Error text, and the last two tests log in afterwards to see what was
 * stored.
 */
using System.Text.Json.Nodes;

namespace Service.Tests;

public class EnvelopeTests
{
    [Fact]
    public async Task GetConfigs_answers_without_a_session()
    {
        await using var svc = await ServiceFixture.Start();
        var (status, reply) = await svc.Call(new JsonObject { ["FunctionName"] = "GetConfigs" });
        Assert.Equal(200, status);
        Assert.True((bool)reply["Success"]!);
        var entry = Assert.Single(reply["Configs"]!["data"]!.AsArray());
        Assert.Equal("min_version_android", (string)entry!["key"]!);
        Assert.Equal(svc.Options.MinVersion, (string)entry["value"]!);
    }

    /// <summary>
    /// The rows fail one after another at a deeper level: no JSON, an array instead of an object, a
    /// function name that is not a text, and a known function without the envelope fields. The same
    /// GetConfigs body succeeds when sent through Call, which adds them.
    /// </summary>
    public static TheoryData<string, int> BadBodies => new()
    {
        { "not json", 400 },
        { "[1,2]", 400 },
        { "{\"FunctionName\": 5}", 400 },
        { "{\"FunctionName\": \"GetConfigs\"}", 400 },
    };

    [Theory, MemberData(nameof(BadBodies))]
    public async Task Malformed_bodies_get_error_replies(string text, int status)
    {
        await using var svc = await ServiceFixture.Start();
        var (got, reply) = await svc.PostRaw(text);
        Assert.Equal(status, got);
        Assert.True(reply.ContainsKey("Error"));
        Assert.False(reply.ContainsKey("Success"));
    }

    [Fact]
    public async Task Unknown_function_wrong_digest_and_stale_time_stamp_are_refused()
    {
        await using var svc = await ServiceFixture.Start();
        var (s1, r1) = await svc.Call(new JsonObject { ["FunctionName"] = "Scout" });
        Assert.Equal((400, "Unknown function"), (s1, (string)r1["Error"]!));

        // The stamp is taken 60 seconds beyond the configured window, so the case follows the
        // option and stays clear of the boundary.
        var (s2, r2) = await svc.Call(new JsonObject { ["FunctionName"] = "GetConfigs" }, at: DateTime.UtcNow.AddSeconds(-svc.Options.TimeStampWindowSeconds - 60));
        Assert.Equal((400, "Time stamp out of range"), (s2, (string)r2["Error"]!));

        var body = new JsonObject { ["FunctionName"] = "GetConfigs" };
        string ts = CloudRequest.FormatTimeStamp(DateTime.UtcNow);
        // The hash covers the time stamp plus an extra text, while GetConfigs expects the time
        // stamp alone. The stamp is fresh and the other fields are present, so the digest is what
        // gets refused.
        body["Token"] = CloudRequest.CalculateHash(ts + "someone");
        body["TimeStamp"] = ts;
        body["TitleId"] = "server_development";
        body["RequestId"] = CloudRequest.NewRequestId();
        var (s3, r3) = await svc.PostRaw(body.ToJsonString());
        Assert.Equal((400, "Bad request digest"), (s3, (string)r3["Error"]!));
    }

    [Fact]
    public async Task Oversized_body_is_refused_and_stores_nothing()
    {
        // With the limit at 1024 bytes, the 2000-character name is too large by itself.
        await using var svc = await ServiceFixture.Start(o => o.MaxBodyBytes = 1024);
        try
        {
            var (status, reply) = await svc.Call(new JsonObject
            {
                ["FunctionName"] = "CreatePlayer", ["DisplayName"] = new string('x', 2000), ["Username"] = "big",
            }, "big");
            Assert.Equal(413, status);
            Assert.True(reply.ContainsKey("Error"));
        }
        catch (HttpRequestException)
        {
            // the service may answer 413 and close before the client has sent the rest of the body,
            // which the client then sees as a connection ended: refused all the same
        }
        // This runs whether the refusal came as a 413 or as a closed connection; the failed login
        // shows that no player was made.
        var (_, login) = await svc.Client.Login("big");
        Assert.False((bool)login["Success"]!);
    }

    [Fact]
    public async Task Session_functions_need_the_ticket_and_the_sessions_own_player_id()
    {
        await using var svc = await ServiceFixture.Start();
        var (alice, aliceTicket) = await svc.CreatePlayer("alice");
        var (bob, _) = await svc.CreatePlayer("bob");

        // Builds a new body for the given player id. The calls below then vary id and ticket: no
        // ticket or an unknown one gives 401, Alice's ticket with Bob's id gives 403, and a
        // matching pair gives 200.
        var mark = new Func<string, JsonObject>(pid => new JsonObject { ["FunctionName"] = "ClientSaveUpdate", ["PlayerId"] = pid, ["SaveData"] = new JsonObject { ["language"] = "en" } });
        var (noTicket, _) = await svc.Call(mark(alice), alice);
        Assert.Equal(401, noTicket);
        var (other, _) = await svc.Call(mark(bob), bob, aliceTicket);
        Assert.Equal(403, other);
        var (forged, _) = await svc.Call(mark(alice), alice, "forged-ticket");
        Assert.Equal(401, forged);
        var (ok, reply) = await svc.Call(mark(alice), alice, aliceTicket);
        Assert.Equal(200, ok);
        Assert.True((bool)reply["Success"]!);

        var (_, login) = await svc.Client.Login("alice");
        // The value comes back through a new login, so it was stored and not merely acknowledged.
        Assert.Equal("en", (string)login["ClientSave"]!["language"]!);
        // A second login hands out a ticket of its own instead of repeating the first.
        Assert.NotEqual(aliceTicket, (string)login["SessionTicket"]!);
    }
}
