using BraskTools;
using Engine;

namespace Quillfen;

/// <summary>When an event runs: strictly after its start and before its end (ISO dates).</summary>
public class GameEventSchedule
{
    public string startDate = "";
    public string endDate = "";
    public string type = "";

    public bool IsActive()
    {
        double now = TimeUtility.Now();
        return TimeUtility.IsoDateToDouble(startDate) < now && now < TimeUtility.IsoDateToDouble(endDate);
    }
}

public enum MiniEventType
{
    BattleResourceBonus = 0,
}

/// <summary>A timed bonus on one battle resource: <see cref="bonusValue"/> 0.5 is +50 %.</summary>
public class MiniEventDefine
{
    public GameEventSchedule schedule = new();
    public string id = "";
    public MiniEventType miniEventType;
    public string resourceId = "";
    public float bonusValue;
}

/// <summary>
/// The event calendar. For now it holds the mini events it is given and answers the battle resource
/// bonus the result popup raises its rewards by; with no calendar in the scene there is no bonus.
/// </summary>
public class GameEventManager : Component
{
    public static GameEventManager? Instance { get; private set; }

    /// <summary>The mini events of the last event data, in its order.</summary>
    public readonly List<MiniEventDefine> miniEventDefines = new();

    protected override void Start() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The bonus fraction of the first running resource-bonus event for <paramref name="resourceId"/>; 0 when none runs.</summary>
    public float GetResourceBonus(string resourceId)
    {
        foreach (var e in miniEventDefines)
            if (e.miniEventType == MiniEventType.BattleResourceBonus && e.resourceId == resourceId && e.schedule.IsActive())
                return e.bonusValue;
        return 0;
    }

    /// <summary>The bonus of the calendar in the scene, 0 without one.</summary>
    public static float ResourceBonus(string resourceId) => Instance?.GetResourceBonus(resourceId) ?? 0;
}
