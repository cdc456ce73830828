namespace Quillfen.Collection;

/// <summary>What kind of thing a reward id gives; the id's first "_" segment decides.</summary>
public enum RewardType
{
    Resource = 0,
    Card = 1,
    PickCard = 2,
    Chest = 3,
    Skin = 4,
    ComboCard = 5,
}
