using Engine;

namespace Quillfen;

/// <summary>
/// The developer switch: the squad editor's command line and keys and the other developer tools exist
/// only while it is on. Off in a player's build; the preference "developer_mode" (1) or the command-line
/// flag "--developer" turn it on, and the makers' test scenes set it themselves.
/// </summary>
public static class DeveloperSetting
{
    public const string PrefKey = "developer_mode";
    public const string CommandLineFlag = "--developer";

    public static bool Enabled { get; set; }

    /// <summary>Reads the preference and the command line; either one turns the switch on.</summary>
    public static void Load(IReadOnlyList<string> args) => Enabled = Decide(Prefs.GetInt(PrefKey), args);

    /// <summary>On when the stored preference is above 0 or the command line carries the flag.</summary>
    public static bool Decide(int preference, IReadOnlyList<string> args) =>
        preference > 0 || args.Contains(CommandLineFlag, StringComparer.Ordinal);
}
