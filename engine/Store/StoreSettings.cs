namespace Engine.Store;

/// <summary>What the local store is told to answer, for playing and testing every outcome.</summary>
public enum StoreOutcome
{
    /// <summary>Buy answers Purchased with a signed receipt.</summary>
    Approve,
    /// <summary>Buy answers Cancelled.</summary>
    Cancel,
    /// <summary>Buy answers Failed.</summary>
    Fail,
    /// <summary>Buy answers Purchased with a receipt the service must refuse.</summary>
    BadReceipt,
    /// <summary>Buy answers Purchased only after the request time limit has passed.</summary>
    Slow,
}

/// <summary>
/// Settings of the local store: `Store:Outcome` ("approve", "cancel", "fail", "bad_receipt", "slow") and
/// `Store:Key`, read from the command line (`--Store:Outcome=fail`) or the environment
/// (`QUILLFEN_Store__Outcome`); the outcome also from the preference "store.outcome". Tests set them directly.
/// </summary>
public static class StoreSettings
{
    public const string OutcomePref = "store.outcome";

    static StoreOutcome? _outcome;

    public static StoreOutcome Outcome
    {
        get => _outcome ?? Parse(Read("Outcome") ?? (Prefs.HasKey(OutcomePref) ? Prefs.GetString(OutcomePref) : null));
        set => _outcome = value;
    }

    public static void Reset() => _outcome = null;

    public static StoreOutcome Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "cancel" => StoreOutcome.Cancel,
        "fail" => StoreOutcome.Fail,
        "bad_receipt" => StoreOutcome.BadReceipt,
        "slow" => StoreOutcome.Slow,
        _ => StoreOutcome.Approve,
    };

    internal static string? Read(string name)
    {
        string flag = "--Store:" + name + "=";
        foreach (string arg in Environment.GetCommandLineArgs())
            if (arg.StartsWith(flag, StringComparison.OrdinalIgnoreCase)) return arg[flag.Length..];
        return Environment.GetEnvironmentVariable("QUILLFEN_Store__" + name) is { Length: > 0 } env ? env : null;
    }
}
