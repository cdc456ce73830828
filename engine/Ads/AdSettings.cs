using System.Globalization;

namespace Engine.Ads;

/// <summary>What the local ad networks are told to do when a load or a show is asked for.</summary>
public enum AdFailure { None, Load, Show }

/// <summary>
/// The client settings of the local ad networks: the video's length and a failure to play out. Each is
/// read from the command line ("--ads-video-seconds=8", "--ads-fail=load") before the preferences
/// ("ads.video_seconds", "ads.fail"); tests set them directly.
/// </summary>
public static class AdSettings
{
    public const string VideoSecondsKey = "ads.video_seconds";
    public const string FailKey = "ads.fail";
    public const float DefaultVideoSeconds = 5f;

    static float? _videoSeconds;
    static AdFailure? _failure;

    /// <summary>Seconds a video plays before it counts as watched to the end.</summary>
    public static float VideoSeconds
    {
        get => _videoSeconds ?? ReadSeconds();
        set => _videoSeconds = value;
    }

    public static AdFailure Failure
    {
        get => _failure ?? ParseFailure(Read(FailKey));
        set => _failure = value;
    }

    /// <summary>Back to the command line and the preferences.</summary>
    public static void Reset()
    {
        _videoSeconds = null;
        _failure = null;
    }

    public static AdFailure ParseFailure(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "load" => AdFailure.Load,
        "show" => AdFailure.Show,
        _ => AdFailure.None,
    };

    static float ReadSeconds()
    {
        string? text = Read(VideoSecondsKey);
        return float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) && s > 0 && float.IsFinite(s)
            ? s
            : DefaultVideoSeconds;
    }

    static string? Read(string key)
    {
        string flag = "--" + key.Replace('.', '-').Replace('_', '-') + "=";
        foreach (string arg in Environment.GetCommandLineArgs())
            if (arg.StartsWith(flag, StringComparison.OrdinalIgnoreCase)) return arg[flag.Length..];
        return Prefs.HasKey(key) ? Prefs.GetString(key) : null;
    }
}
