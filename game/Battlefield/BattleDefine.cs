namespace Quillfen.Combat;

/// <summary>Debug switches of the battle, off by default.</summary>
public static class BattleDefine
{
    /// <summary>Every target search shows its range marker.</summary>
    public static bool DrawDebug;
    /// <summary>Every new unit gets a marker of its body range.</summary>
    public static bool DebugBody;
}
