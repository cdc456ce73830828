using System.Collections;
using BraskTools.Asset;
using Quillfen.Combat;

namespace Quillfen.Test;

/// <summary>Settings for generating random test armies; what generation should make is not settled, so it makes nothing.</summary>
public sealed class ArmyDataGenerator : DataAsset
{
    public List<string> entityIds = new();
    public int minLevel, maxLevel, minTrophy, maxTrophy, minSquadCount, maxSquadCount;
    public BattleGround.MapBounds mapBounds;
    public string output = "";
    public int _loop;

    public int Loop => _loop;

    public void Generate(int loop, float delay) { }

    /// <summary>Waits one frame and ends.</summary>
    public IEnumerator Send(int loop, float delay)
    {
        yield return null;
    }
}
