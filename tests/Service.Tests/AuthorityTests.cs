/*
 * Attacks the service's authority over stored data with forged, malformed, oversized, repeated and
 * slow requests, and checks both the answer and what was kept. Tests that need a service start
 * their own ServiceFixture, with limits lowered through its options where a cap has to be reached
 * quickly. CreatePlayer returns the id and ticket used in later calls, and the fixture's client
 * keeps the player's secret by name, so a later Login opens another session. Where the HTTP reply
 * can't show enough, tests open the SQLite file directly, send raw bodies or speak over a bare
 * socket. The last test starts no service and opens Database by itself.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Quillfen.Service.Functions;
using Quillfen.Service.Storage;

namespace Service.Tests;

/// <summary>What a caller on 127.0.0.1 may try with forged requests, and what the service stores then: nothing.</summary>
public class AuthorityTests
{
    /// <summary>
    /// A missing id throws here instead of reading as 0, so a mistyped name can't pass for an empty
    /// balance.
    /// </summary>
    static double Num(JsonObject data, string id) => (double)data[id]!;
    static bool Ok(JsonObject reply) => reply["Success"] is JsonValue v && v.GetValue<bool>();

    /// <summary>
    /// The first item only labels a failing case; the second is sent as the flow's arguments. A new
    /// player's archer is at level 1, so claims of 0 and 13 contradict the stored level, while
    /// other rows name an id of the wrong kind or a level that belongs to another card. The
    /// property builds new objects on each read, because a JsonObject placed in a request can't be
    /// placed in a second one.
    /// </summary>
    public static TheoryData<string, JsonObject> ForgedUpgrades => new()
    {
        { "a free level from a claimed level 0", new() { ["$card_id"] = "card_archer", ["$card_lv"] = "level_archer", ["$cur_level"] = "0" } },
        { "a free level from a claimed level 13", new() { ["$card_id"] = "card_archer", ["$card_lv"] = "level_archer", ["$cur_level"] = "13" } },
        { "gold as the level", new() { ["$card_id"] = "card_archer", ["$card_lv"] = "gold", ["$cur_level"] = "1" } },
        { "energy as the level", new() { ["$card_id"] = "card_archer", ["$card_lv"] = "energy" } },
        { "another card's level", new() { ["$card_id"] = "card_archer", ["$card_lv"] = "level_knight" } },
        { "gold as the card", new() { ["$card_id"] = "gold" } },
        { "energy as the card", new() { ["$card_id"] = "energy" } },
        { "a level as the card", new() { ["$card_id"] = "level_archer" } },
        { "no card", new() },
        { "an undeclared argument", new() { ["$card_id"] = "card_archer", ["$bonus"] = "5" } },
    };

    [Theory, MemberData(nameof(ForgedUpgrades))]
    public async Task A_flow_argument_outside_its_declaration_is_refused_with_nothing_stored(string why, JsonObject args)
    {
        await using var svc = await ServiceFixture.Start();
        var (id, ticket) = await svc.CreatePlayer("forger");
        // Comparing the whole data as text catches a change to any value, not just to the card,
        // level or gold named in the case.
        var before = (await svc.StoredData("forger")).ToJsonString();
        var (status, reply) = await svc.RunFlow(id, ticket, TestContent.Upgrade, args);
        Assert.True(status == 400, $"{why}: {status} {reply.ToJsonString()}");
        // The prefix shows that the argument check refused the call; an unknown flow, for
        // instance, is also a 400 but has another message.
        Assert.StartsWith("Flow arguments refused", (string)reply["Error"]!);
        Assert.Equal(before, (await svc.StoredData("forger")).ToJsonString());
    }

    /// <summary>
    /// Length counts after trimming: the padded name has 13 characters and is stored as 9. The
    /// upper edge lies between 24, accepted, and 25, refused. The two names with control characters
    /// are 8 and 10 long, so length isn't what refuses them.
    /// </summary>
    [Theory]
    [InlineData("Short", false)]                       // 5 characters
    [InlineData("TwentyFiveCharactersLong!", false)]   // 25
    [InlineData("Bad\u0007Name", false)]               // a control character
    [InlineData("Line\nBreak", false)]
    [InlineData("      ", false)]                      // nothing once trimmed
    [InlineData("  Sir Quill  ", true)]                // trimmed to 9
    [InlineData("TwentyFourCharactersLong", true)]
    [InlineData("<b>Bold</b>", true)]                  // markup is only text: labels show names plain
    public async Task The_service_decides_which_display_names_it_stores(string name, bool accepted)
    {
        await using var svc = await ServiceFixture.Start();
        var (id, ticket) = await svc.CreatePlayer("renamer");
        var (status, reply) = await svc.RunFlow(id, ticket, TestContent.ChangeName, new JsonObject { ["$displayName"] = name });
        Assert.True((accepted ? 200 : 400) == status, reply.ToJsonString());
        // A new login makes the service read the name back from storage, so a refused change must
        // still show the default name.
        var (_, login) = await svc.Client.Login("renamer");
        string shown = (string)login["Player"]!["profile"]![PlayerReplies.DisplayNameKey]!;
        Assert.Equal(accepted ? name.Trim() : "New Commander", shown);
        if (accepted) Assert.Equal(name.Trim(), (string)reply["Player"]!["changes"]![PlayerReplies.DisplayNameKey]!);
        Assert.False((await svc.StoredData("renamer")).ContainsKey(PlayerReplies.DisplayNameKey)); // the profile column holds it
    }

    [Fact]
    public async Task An_upgrade_costs_what_the_stored_level_says_whether_or_not_the_client_sends_it()
    {
        await using var svc = await ServiceFixture.Start();
        var (id, ticket) = await svc.CreatePlayer("upgrader");
        // The first upgrade sends only the card, the second also the level fields. The claimed
        // level must be 2 by then, because it's compared with the level stored after the first
        // upgrade.
        var (s1, _) = await svc.RunFlow(id, ticket, TestContent.Upgrade, new JsonObject { ["$card_id"] = "card_archer" });
        var (s2, _) = await svc.RunFlow(id, ticket, TestContent.Upgrade,
            new JsonObject { ["$card_id"] = "card_archer", ["$card_lv"] = "level_archer", ["$cur_level"] = "2" });
        Assert.Equal((200, 200), (s1, s2));
        var data = await svc.StoredData("upgrader");
        // Two upgrades take the level from 1 to 3. Gold goes 50 - 10 - 20 = 20 and cards go 10 - 2
        // - 4 = 4, so both calls were priced from the stored level.
        Assert.Equal((3.0, 50.0 - 10 - 20, 10.0 - 2 - 4), (Num(data, "level_archer"), Num(data, "gold"), Num(data, "card_archer")));
        Assert.Equal(1, Num(data, "level_knight"));
    }

    [Fact]
    public async Task A_name_without_its_secret_gets_the_answer_of_an_unknown_name_and_guessing_is_limited()
    {
        // The limit of 3 is spent by three wrong logins for this name: two here below and one more
        // guess later. The try with an unknown name isn't one of them.
        await using var svc = await ServiceFixture.Start(o => o.LoginFailuresPerName = 3);
        await svc.CreatePlayer("victim");
        var secret = svc.Client.Secrets["victim"];
        Assert.True(secret.Length >= 22); // 128 bits or more in base64

        var (_, noSecret) = await svc.Client.Login("victim", "");
        // Only the last character is changed, and A becomes B, so the guess differs from the
        // secret whatever that character is.
        var (_, wrong) = await svc.Client.Login("victim", secret[..^1] + (secret[^1] == 'A' ? 'B' : 'A'));
        var (_, unknown) = await svc.Client.Login("nobody", secret);
        // Comparing the full text matters: one extra field or another wording would tell a caller
        // which names exist.
        foreach (var reply in new[] { noSecret, wrong, unknown })
            Assert.Equal("""{"Success":false,"Error":"Login failed"}""", reply.ToJsonString());

        // the third failure for the name reached the limit: now even the right secret waits
        await svc.Client.Login("victim", "guess");
        // Called without a secret, Login sends the one the client remembered, so this refusal
        // comes from the limit and not from a wrong secret.
        var (_, limited) = await svc.Client.Login("victim");
        Assert.Equal(AccountFunctions.TooManyAttempts, (string)limited["Error"]!);
        Assert.False(limited.ContainsKey("SessionTicket"));

        // No reply shows the stored hash, so the row is read straight from the database file.
        using (var c = new SqliteConnection($"Data Source={svc.Options.DatabaseFile}"))
        {
            c.Open();
            using var cmd = Database.Command(c, null, "SELECT secret_hash FROM players WHERE username = 'victim'");
            Assert.Equal(Secrets.Digest(secret), (string)cmd.ExecuteScalar()!); // only the digest is kept
        }
    }

    [Fact]
    public async Task A_taken_or_malformed_name_is_refused_without_telling_whether_it_exists()
    {
        await using var svc = await ServiceFixture.Start();
        await svc.CreatePlayer("carol");
        var (_, taken) = await svc.Call(new JsonObject { ["FunctionName"] = "CreatePlayer", ["DisplayName"] = "x", ["Username"] = "carol" }, "carol");
        Assert.Equal(AccountFunctions.CreateFailed, (string)taken["Error"]!);
        Assert.DoesNotContain("taken", taken.ToJsonString(), StringComparison.OrdinalIgnoreCase);
        // The names cover a blank, a single character, path characters, a capital letter, a
        // trailing line break and 33 characters. The line break deserves its own case because in
        // .NET a pattern ending in $ also matches just before a final newline.
        foreach (var name in new[] { " ", "a", "../x", "Carol", "carol\n", new string('c', 33) })
        {
            var (status, _) = await svc.Call(new JsonObject { ["FunctionName"] = "CreatePlayer", ["DisplayName"] = "x", ["Username"] = name }, name);
            Assert.True(status == 400, $"'{name}' gave {status}");
        }
    }

    [Fact]
    public async Task Linking_or_unlinking_a_device_ends_the_players_other_sessions_and_sessions_are_capped()
    {
        // The low cap lets the last part of this test go over it with a handful of logins.
        await using var svc = await ServiceFixture.Start(o => o.MaxSessionsPerPlayer = 3);
        var (id, first) = await svc.CreatePlayer("linker");
        var (_, second) = await svc.Client.Login("linker");
        string other = (string)second["SessionTicket"]!;
        JsonObject Link(string fn) => new() { ["FunctionName"] = fn, ["CustomId"] = "device-9", ["PlayerId"] = id };
        // The save serves as a probe: it answers 200 while a ticket is live and 401 once its
        // session has ended.
        JsonObject Save() => new() { ["FunctionName"] = "ClientSaveUpdate", ["PlayerId"] = id, ["SaveData"] = new JsonObject { ["k"] = "v" } };

        // Shows the second session working before the link, so the 401 after it can only come from
        // linking.
        Assert.Equal(200, (await svc.Call(Save(), id, other)).Status);
        Assert.True(Ok((await svc.Call(Link("LinkCustomId"), id, first)).Reply));
        Assert.Equal(401, (await svc.Call(Save(), id, other)).Status);
        // The session that made the link goes on working; without this exception players would log
        // themselves out by linking.
        Assert.Equal(200, (await svc.Call(Save(), id, first)).Status);

        // Linking has already ended the second session, so unlinking needs a new one to end.
        var (_, third) = await svc.Client.Login("linker");
        Assert.True(Ok((await svc.Call(Link("UnlinkCustomId"), id, first)).Reply));
        Assert.Equal(401, (await svc.Call(Save(), id, (string)third["SessionTicket"]!)).Status);

        var tickets = new List<string>();
        // With the first session still open, five logins make six sessions against a cap of 3. The
        // newest three stay, so tickets[0] is refused and tickets[^1] works.
        for (int i = 0; i < 5; i++) tickets.Add((string)(await svc.Client.Login("linker")).Reply["SessionTicket"]!);
        using var c = new SqliteConnection($"Data Source={svc.Options.DatabaseFile}");
        c.Open();
        Assert.Equal(3, Sessions.LiveCount(c, id));
        Assert.Equal(401, (await svc.Call(Save(), id, tickets[0])).Status); // the oldest ended
        Assert.Equal(200, (await svc.Call(Save(), id, tickets[^1])).Status);
    }

    /// <summary>
    /// Each case breaks a single bound: a key of 65 characters, a value of 16,385, 129 tiny
    /// entries, or 60 entries of 1,200 characters. The last makes 72,000 characters, over the total
    /// of 65,536 set in the test, although its values are short and its keys few.
    /// </summary>
    public static TheoryData<string, JsonObject> OversizedSaves => new()
    {
        { "a long key", new() { [new string('k', 65)] = "v" } },
        { "a long value", new() { ["k"] = new string('v', 16 * 1024 + 1) } },
        { "too many keys", Keys(129, 1) },
        { "too many characters", Keys(60, 1200) },
    };

    /// <summary>
    /// The number in the key keeps the entries distinct; equal keys would overwrite one another and
    /// the count would never be reached.
    /// </summary>
    static JsonObject Keys(int count, int valueLength)
    {
        var o = new JsonObject();
        for (int i = 0; i < count; i++) o["key" + i] = new string('v', valueLength);
        return o;
    }

    [Theory, MemberData(nameof(OversizedSaves))]
    public async Task A_client_save_over_its_bounds_is_refused_with_nothing_stored(string why, JsonObject save)
    {
        await using var svc = await ServiceFixture.Start(o => o.MaxSaveTotalChars = 64 * 1024);
        var (id, ticket) = await svc.CreatePlayer("saver");
        var (status, reply) = await svc.Call(new JsonObject { ["FunctionName"] = "ClientSaveUpdate", ["PlayerId"] = id, ["SaveData"] = save }, id, ticket);
        Assert.True(status == 400, $"{why}: {status}");
        // The wording ties the refusal to a size bound, not to some other fault that also answers
        // 400.
        Assert.Contains("at most", (string)reply["Error"]!);
        var (_, login) = await svc.Client.Login("saver");
        // The login reply carries the stored client save, so an empty object shows that no part of
        // the refused save was kept.
        Assert.Empty((JsonObject)login["ClientSave"]!);
    }

    [Fact]
    public async Task Usage_marks_need_a_session_a_named_mark_and_stop_at_their_cap()
    {
        await using var svc = await ServiceFixture.Start(o => o.MaxMarksPerStat = 2);
        var (id, ticket) = await svc.CreatePlayer("marker");
        JsonObject Mark(string stat) => new() { ["FunctionName"] = "MarkStats", ["StatsId"] = stat };
        Assert.Equal(401, (await svc.Call(Mark(TestContent.UsageMark))).Status);
        // A random suffix makes sure the name isn't declared anywhere. The row count at the end
        // also proves that a made-up name creates no row.
        Assert.Equal(400, (await svc.Call(Mark("made_up_" + Guid.NewGuid().ToString("N")), id, ticket)).Status);
        Assert.True(Ok((await svc.Call(Mark(TestContent.UsageMark), id, ticket)).Reply));
        Assert.True(Ok((await svc.Call(Mark(TestContent.UsageMark), id, ticket)).Reply));
        // The third mark goes over the cap of 2. It gets an unsuccessful reply, and the sum below
        // shows that it wasn't counted.
        Assert.False(Ok((await svc.Call(Mark(TestContent.UsageMark), id, ticket)).Reply));
        using var c = new SqliteConnection($"Data Source={svc.Options.DatabaseFile}");
        c.Open();
        using var cmd = Database.Command(c, null, "SELECT COUNT(*), SUM(count) FROM stats");
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        // One row with a total of 2: neither the call without a session nor the made-up name nor
        // the third mark left a trace.
        Assert.Equal((1L, 2L), (r.GetInt64(0), r.GetInt64(1)));
    }

    [Fact]
    public async Task A_replayed_request_is_answered_with_the_first_answer_and_applied_once()
    {
        await using var svc = await ServiceFixture.Start();
        var (id, ticket) = await svc.CreatePlayer("replayer");
        var body = new JsonObject { ["PlayerId"] = id, ["FlowId"] = TestContent.Earn, ["FunctionName"] = "RunFlow", ["FlowParams"] = new JsonObject() };
        var first = await svc.Call(body.DeepClone().AsObject(), id, ticket);
        // Sends the exact text the service received the first time. A request built anew could
        // differ in its envelope and would then count as a new one.
        var replayed = await svc.PostRaw(Sent(svc, "RunFlow").Last(), ticket);
        Assert.Equal(200, first.Status);
        Assert.Equal((first.Status, first.Reply.ToJsonString()), (replayed.Status, replayed.Reply.ToJsonString()));
        // A new player has 50 gold and the flow earns 10, so 60 means it ran once; a second run
        // would give 70.
        Assert.Equal(60, Num(await svc.StoredData("replayer"), "gold"));
    }

    /// <summary>
    /// Returns the bodies in the order they are held in Received, so Last() gives the newest
    /// request for that function.
    /// </summary>
    static List<string> Sent(ServiceFixture svc, string function) =>
        svc.Received.Where(r => r.Function == function).Select(r => r.Body).ToList();

    [Fact]
    public async Task A_row_that_does_not_read_is_that_players_error_and_is_skipped_by_the_leaderboard()
    {
        await using var svc = await ServiceFixture.Start();
        var (good, ticket) = await svc.CreatePlayer("goodrow");
        var (bad, _) = await svc.CreatePlayer("badrow");
        var (odd, _) = await svc.CreatePlayer("oddrow");
        using (var c = new SqliteConnection($"Data Source={svc.Options.DatabaseFile}"))
        {
            c.Open();
            // Only the two JSON columns are damaged, in two ways: data parses but is an array, and
            // client_save doesn't parse. The columns the leaderboard shows stay readable, so this
            // player keeps a place on it.
            Database.Exec(c, $"UPDATE players SET data = '[1,2]', client_save = 'not json' WHERE player_id = '{bad}'");
            // A blob in the name column damages something the leaderboard does show, so this row
            // has to be left out without failing the whole list.
            Database.Exec(c, $"UPDATE players SET display_name = x'00ff' WHERE player_id = '{odd}'");
        }
        var (status, board) = await svc.Call(new JsonObject { ["FunctionName"] = "GetLeaderboardTrophy" }, good, ticket);
        Assert.Equal(200, status);
        var ids = ((JsonArray)board["Leaderboard"]!).Select(r => (string)r!["PlayerId"]!).ToList();
        Assert.Contains(good, ids);
        Assert.Contains(bad, ids); // its shown columns read
        Assert.DoesNotContain(odd, ids);
        var (profiles, reply) = await svc.Call(new JsonObject { ["FunctionName"] = "GetPlayerProfiles", ["PlayerIds"] = new JsonArray(good, odd) }, good, ticket);
        Assert.Equal(200, profiles);
        // The same unreadable row is dropped from profiles too, leaving one of the two asked for.
        Assert.Single((JsonArray)reply["PlayerProfiles"]!);

        // A login needs the damaged columns, so it fails with a plain 500 for this player, while
        // the other player's login still works.
        var (loginStatus, login) = await svc.Client.Login("badrow");
        Assert.Equal((500, "Stored player does not read"), (loginStatus, (string)login["Error"]!));
        Assert.Equal(200, (await svc.Client.Login("goodrow")).Status);
    }

    [Fact]
    public async Task Caller_faults_answer_400_or_408_and_never_500()
    {
        // A low rate and a grace of 1.5 seconds make the slow body at the end time out well within
        // the ten seconds the test waits.
        await using var svc = await ServiceFixture.Start(o => { o.MinBodyBytesPerSecond = 100; o.BodyGraceSeconds = 1.5; });
        var (id, ticket) = await svc.CreatePlayer("faulty");
        // Builds the request as raw text because a JsonObject can't hold the same key twice, which
        // is just what the next cases have to send.
        string Envelope(string inner) =>
            $$"""{"FunctionName":"RunFlow","PlayerId":"{{id}}",{{inner}},"TimeStamp":"x","Token":"x","TitleId":"x"}""";
        Assert.Equal(400, (await svc.PostRaw("""{"FunctionName":"GetConfigs","FunctionName":"GetConfigs"}""")).Status);
        // The repeated key sits inside the arguments here, so the check has to reach nested
        // objects and not only the top level. Taking either of the two values silently would hide
        // what was sent.
        Assert.Equal(400, (await svc.PostRaw(Envelope("""
            "FlowId":"x","FlowParams":{"$card_id":"card_archer","$card_id":"gold"}
            """), ticket)).Status);
        // The id exists as a stored value but isn't a flow, so existing under that name isn't
        // enough to be run.
        var (valueAsFlow, reply) = await svc.RunFlow(id, ticket, "gold");
        Assert.Equal((400, "Unknown flow"), (valueAsFlow, (string)reply["Error"]!));
        Assert.Equal(400, (await svc.RunFlow(id, ticket, "usage_marks")).Status);

        // a body that trickles in slower than the limit
        var uri = new Uri(svc.Host.FunctionUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // Announces 5,000 bytes but sends one, since the doubled brace in the interpolated string
        // is a single character. The connection stays open, so only the service's own limit can
        // end the wait.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(
            $"POST /function HTTP/1.1\r\nHost: {uri.Authority}\r\nContent-Type: application/json\r\nContent-Length: 5000\r\n\r\n{{"));
        var buffer = new byte[4096];
        var read = stream.ReadAsync(buffer).AsTask();
        // Racing the read against a delay makes a service that doesn't answer fail the test with a
        // message instead of hanging it.
        Assert.True(await Task.WhenAny(read, Task.Delay(10000)) == read, "no answer to a slow body");
        Assert.StartsWith("HTTP/1.1 408", Encoding.ASCII.GetString(buffer, 0, await read));
    }

    [Fact]
    public async Task Only_json_from_no_origin_to_our_own_host_is_taken()
    {
        await using var svc = await ServiceFixture.Start();
        var uri = new Uri(svc.Host.FunctionUrl);
        // Uses a plain HttpClient so that the content type, Origin and Host can be set freely for
        // each case.
        async Task<int> Post(string contentType, params (string Name, string Value)[] headers)
        {
            using var http = new HttpClient();
            using var req = new HttpRequestMessage(HttpMethod.Post, uri);
            req.Content = new StringContent("""{"FunctionName":"GetConfigs"}""", Encoding.UTF8);
            // StringContent sets text/plain by itself, so the type under test has to replace it.
            req.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
            // Host has its own property on the request headers; the other headers are added by
            // name.
            foreach (var (n, v) in headers)
                if (n == "Host") req.Headers.Host = v; else req.Headers.Add(n, v);
            using var res = await http.SendAsync(req);
            return (int)res.StatusCode;
        }
        Assert.Equal(415, await Post("text/plain"));
        Assert.Equal(403, await Post("application/json", ("Origin", "http://example.invalid")));
        Assert.Equal(421, await Post("application/json", ("Host", "evil.invalid:" + uri.Port)));
        // The port is right and the name usually leads to the same machine, yet it's refused: the
        // Host must match the service's own address and not merely reach it.
        Assert.Equal(421, await Post("application/json", ("Host", "localhost:" + uri.Port)));
        // A 400 is the good outcome here. The type with a charset and the default Host passed the
        // earlier checks, and the bare body then failed for its missing envelope fields.
        Assert.Equal(400, await Post("application/json; charset=utf-8")); // through to the envelope check
    }

    [Fact]
    public async Task Caller_text_in_a_log_line_stays_on_one_short_line()
    {
        // The service may log from several threads at once, which a plain list wouldn't withstand.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Capture(Engine.LogLevel _, string line) => lines.Enqueue(line);
        // The sink is shared by the whole process, so it's detached in the finally block;
        // otherwise later tests would go on writing into this queue.
        Engine.Log.Sink += Capture;
        try
        {
            await using var svc = await ServiceFixture.Start();
            var (id, ticket) = await svc.CreatePlayer("logger");
            // The line break tries to start a false log entry, and the 5,000 characters try to
            // flood the line. The next call puts a break in an argument's name instead of its
            // value.
            string forged = "card_archer\n[Error] forged line " + new string('x', 5000);
            await svc.RunFlow(id, ticket, TestContent.Upgrade, new JsonObject { ["$card_id"] = forged });
            await svc.RunFlow(id, ticket, TestContent.Upgrade, new JsonObject { ["$card_id\r\nforged"] = "x" });
        }
        finally { Engine.Log.Sink -= Capture; }
        var mine = lines.Where(l => l.Contains("forged", StringComparison.Ordinal)).ToList();
        // Assert.All passes on an empty list, so without this check the test would succeed even if
        // nothing had been logged.
        Assert.NotEmpty(mine);
        Assert.All(mine, l => Assert.DoesNotContain('\n', l));
        Assert.All(mine, l => Assert.DoesNotContain('\r', l));
        Assert.All(mine, l => Assert.True(l.Length < 400, $"{l.Length} characters"));
    }

    [Fact]
    public void The_data_folder_and_database_are_the_owners_alone_and_a_damaged_file_stops_the_start_unchanged()
    {
        // Unix file modes aren't available on Windows, where the test returns early and counts as
        // passed.
        if (OperatingSystem.IsWindows()) return;
        string folder = Path.Combine(Path.GetTempPath(), "quillfen-perm-" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, "game.db");
        try
        {
            // Opening the database creates the folder and the file with these modes. It's disposed
            // before the file is changed by hand below.
            using (new Database(file))
            {
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
            }
            // Without pooling, closing this connection really releases the file before its bytes
            // are read and rewritten.
            using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
            {
                c.Open();
                // Leaving write-ahead mode puts all content into the main file, so the bytes read
                // below are complete and damage to them can't be covered by a separate log.
                Database.Exec(c, "PRAGMA journal_mode=DELETE; CREATE TABLE filler (x TEXT); CREATE INDEX filler_x ON filler (x);");
                // Rows of over 200 characters, stored in both the table and its index, spread over
                // enough pages for the damage to land inside them.
                for (int i = 0; i < 400; i++) Database.Exec(c, $"INSERT INTO filler VALUES ('{new string((char)('a' + i % 26), 200)}{i}')");
            }
            SqliteConnection.ClearAllPools();
            var bytes = File.ReadAllBytes(file);
            // The SQLite header keeps the page size in bytes 16 and 17, high byte first: 0x10 and
            // 0x00 give 4096.
            int pageSize = (bytes[16] << 8) | bytes[17];
            // Begins 200 bytes into the fourth page, at offset 12,488 for pages of 4096, and
            // changes one byte per page. XOR with a nonzero value is sure to alter the byte,
            // whatever it was.
            for (int i = 3 * pageSize + 200; i < bytes.Length - pageSize; i += pageSize) bytes[i] ^= 0x5a; // inner pages, header intact
            File.WriteAllBytes(file, bytes);

            // The damage must be found while the database is being opened, with the file named in
            // a one-line message, and not later when a player's row is read.
            var e = Assert.Throws<ServiceStartException>(() => new Database(file));
            Assert.Contains(file, e.Message);
            Assert.DoesNotContain('\n', e.Message);
            Assert.Equal(bytes, File.ReadAllBytes(file)); // kept for recovery
        }
        finally
        {
            // Pooled connections may still hold the file open, so they are cleared before the
            // folder is deleted, also when an assertion above has failed.
            SqliteConnection.ClearAllPools();
            Directory.Delete(folder, true);
        }
    }
}
