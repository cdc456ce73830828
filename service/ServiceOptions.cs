using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Quillfen.Service;

/// <summary>Settings of the local game service; read from "Service:*" configuration (command line, environment).</summary>
public sealed class ServiceOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Folder that holds the SQLite file.</summary>
    public string DataPath { get; set; } = Path.Combine(Engine.App.DataPath, "service");

    /// <summary>Content folder with the flow and blueprint files the client reads too; null: the default search.</summary>
    public string? ContentPath { get; set; }

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; set; } = 256 * 1024;

    /// <summary>How far a request's time stamp may be from the service's clock, in seconds.</summary>
    public double TimeStampWindowSeconds { get; set; } = 300;

    /// <summary>How long a login's session ticket stays valid, in hours.</summary>
    public double SessionLifetimeHours { get; set; } = 24 * 7;

    /// <summary>Oldest client version the start-up configuration lets play.</summary>
    public string MinVersion { get; set; } = "0.1.0";

    /// <summary>The content folder battles are replayed with (troops, looks, combat); null: <see cref="ContentPath"/>'s.</summary>
    public string? BattleContentPath { get; set; }

    /// <summary>Lives a player has in an adventure chapter.</summary>
    public int AdventureLives { get; set; } = 3;

    /// <summary>Number of rows a leaderboard reply holds.</summary>
    public int LeaderboardSize { get; set; } = 100;

    /// <summary>Live sessions a player may hold; a new login ends the oldest.</summary>
    public int MaxSessionsPerPlayer { get; set; } = 5;

    /// <summary>Failed logins a user name may have inside <see cref="LoginFailureWindowSeconds"/>.</summary>
    public int LoginFailuresPerName { get; set; } = 5;

    /// <summary>Failed logins one caller address may have inside the window.</summary>
    public int LoginFailuresPerAddress { get; set; } = 50;

    public double LoginFailureWindowSeconds { get; set; } = 300;

    /// <summary>Client save bounds: key length, value length, number of keys and total characters.</summary>
    public int MaxSaveKeyLength { get; set; } = 64;
    public int MaxSaveValueLength { get; set; } = 16 * 1024;
    public int MaxSaveKeys { get; set; } = 128;
    public int MaxSaveTotalChars { get; set; } = 64 * 1024;

    /// <summary>How many times one player may count one usage mark.</summary>
    public int MaxMarksPerStat { get; set; } = 100;

    /// <summary>Slowest accepted request body, in bytes per second after <see cref="BodyGraceSeconds"/>.</summary>
    public double MinBodyBytesPerSecond { get; set; } = 240;
    public double BodyGraceSeconds { get; set; } = 5;

    /// <summary>The local store's signing key (setting `Store:Key`); unset: the key file in <see cref="StoreKeyFolder"/>.</summary>
    public string? StoreKey { get; set; }

    /// <summary>Where the key file lives when no key is set: the game's data folder, which the game's store reads too.</summary>
    public string StoreKeyFolder { get; set; } = Engine.App.DataPath;

    byte[]? _storeSigningKey;

    /// <summary>The key receipts are checked with; read (or made) once, at the service's start.</summary>
    public byte[] StoreSigningKey => _storeSigningKey ??= Engine.Store.StoreKeys.Resolve(StoreKey, StoreKeyFolder);

    /// <summary>
    /// Seeds the service's draws so a test can know them. Set in code by the test fixture only: no
    /// command line or environment setting reaches it, so a running service always draws cryptographically.
    /// </summary>
    public int? TestDrawSeed { get; set; }

    /// <summary>
    /// Runs the makers' test flows (<see cref="TestFlows"/>, which grant without a price). Off unless the
    /// service's own setting turns it on; no request can.
    /// </summary>
    public bool DeveloperFlows { get; set; }

    /// <summary>The flows of the makers' cheat popup, which only <see cref="DeveloperFlows"/> lets run.</summary>
    public static readonly IReadOnlySet<string> TestFlows = new HashSet<string>(StringComparer.Ordinal) { "flow_test_buy_rune_shard" };

    public static bool IsTestFlow(string flowId) => TestFlows.Contains(flowId);

    /// <summary>Tests see every accepted body's raw text here (function name, body text).</summary>
    public Action<string, string>? OnRequestBody { get; set; }

    public string DatabaseFile => Path.Combine(DataPath, "game.db");

    public static ServiceOptions FromConfiguration(IConfiguration config)
    {
        var o = new ServiceOptions();
        var s = config.GetSection("Service");
        if (s["Port"] is { } port) o.Port = int.Parse(port, CultureInfo.InvariantCulture);
        if (s["DataPath"] is { Length: > 0 } data) o.DataPath = data;
        if (s["ContentPath"] is { Length: > 0 } content) o.ContentPath = content;
        if (s["MaxBodyBytes"] is { } max) o.MaxBodyBytes = long.Parse(max, CultureInfo.InvariantCulture);
        if (s["TimeStampWindowSeconds"] is { } w) o.TimeStampWindowSeconds = double.Parse(w, CultureInfo.InvariantCulture);
        if (s["SessionLifetimeHours"] is { } h) o.SessionLifetimeHours = double.Parse(h, CultureInfo.InvariantCulture);
        if (s["MinVersion"] is { Length: > 0 } v) o.MinVersion = v;
        if (s["LeaderboardSize"] is { } n) o.LeaderboardSize = int.Parse(n, CultureInfo.InvariantCulture);
        int Int(string key, int value) => s[key] is { } t ? int.Parse(t, CultureInfo.InvariantCulture) : value;
        double Dbl(string key, double value) => s[key] is { } t ? double.Parse(t, CultureInfo.InvariantCulture) : value;
        o.MaxSessionsPerPlayer = Int("MaxSessionsPerPlayer", o.MaxSessionsPerPlayer);
        o.LoginFailuresPerName = Int("LoginFailuresPerName", o.LoginFailuresPerName);
        o.LoginFailuresPerAddress = Int("LoginFailuresPerAddress", o.LoginFailuresPerAddress);
        o.LoginFailureWindowSeconds = Dbl("LoginFailureWindowSeconds", o.LoginFailureWindowSeconds);
        o.MaxSaveKeyLength = Int("MaxSaveKeyLength", o.MaxSaveKeyLength);
        o.MaxSaveValueLength = Int("MaxSaveValueLength", o.MaxSaveValueLength);
        o.MaxSaveKeys = Int("MaxSaveKeys", o.MaxSaveKeys);
        o.MaxSaveTotalChars = Int("MaxSaveTotalChars", o.MaxSaveTotalChars);
        o.MaxMarksPerStat = Int("MaxMarksPerStat", o.MaxMarksPerStat);
        o.MinBodyBytesPerSecond = Dbl("MinBodyBytesPerSecond", o.MinBodyBytesPerSecond);
        if (config["Store:Key"] is { Length: > 0 } key) o.StoreKey = key;
        if (s["StoreKeyFolder"] is { Length: > 0 } keyFolder) o.StoreKeyFolder = keyFolder;
        o.BodyGraceSeconds = Dbl("BodyGraceSeconds", o.BodyGraceSeconds);
        if (s["DeveloperFlows"] is { Length: > 0 } dev) o.DeveloperFlows = bool.Parse(dev);
        return o;
    }
}
