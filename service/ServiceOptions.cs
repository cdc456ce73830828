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

    /// <summary>Number of rows a leaderboard reply holds.</summary>
    public int LeaderboardSize { get; set; } = 100;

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
        return o;
    }
}
