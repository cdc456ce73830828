/*
 * Kinds and combinable rules of a blueprint's value; content may name flags, so "Unsigned, HasMax"
 * reads as 3.
 */
namespace Quillfen.Flow;

public enum GameDataType { Number = 0, String = 1, StringArray = 2 }

[Flags]
public enum NumberPropertiesFlag
{
    None = 0,
    Unsigned = 1,
    HasMax = 2,
    CanRefill = 4,
    RoundDown = 8,
    HasMin = 16,
    HighScore = 32,
    IgnoreLog = 128,
}

[Flags]
public enum StringPropertiesFlag
{
    None = 0,
    DateTime = 1,
    ForceLower = 2,
    ForceUpper = 4,
    StringArray = 8,
}
