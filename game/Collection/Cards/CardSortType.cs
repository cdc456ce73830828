namespace Quillfen.Collection;

/// <summary>The order of a card grid.</summary>
public enum CardSortType { ByRarity = 0, ByLevel = 1, ByLeague = 2 }
