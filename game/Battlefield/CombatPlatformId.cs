namespace Quillfen.Combat;

/// <summary>A battle platform's theme; its member name is what "combat_platform_left_theme" and "combat_platform_right_theme" hold.</summary>
public enum CombatPlatformId
{
    Default = 0,
    Desert = 1,
    Lava = 2,
    Viking = 3,
    DeathWood = 4,
    Taoist = 5,
}
