namespace Quillfen.Combat;

/// <summary>The left side's kill counters; field names are the JSON keys.</summary>
[Serializable]
public class BattleStats
{
    public int kill_enemies;
    public int kill_hero;
    public int kill_beast;
    public int kill_building;
    public int kill_troop;
    public int kill_with_building;
    public int kill_with_beast;
    public int kill_with_troop;
    public int kill_with_hero;
}

/// <summary>A finished battle's winner and the squads each side lost.</summary>
public class BattleResult
{
    public bool PlayerWin;
    public List<string> leftCasualties = new();
    public List<string> rightCasualties = new();
}
