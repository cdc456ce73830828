/*
 * Keeps the adventure stage label in step with the data cache and turns the three menu buttons
 * into a mode change or a popup. Start subscribes to the chapter id and the progress; each
 * callback stores its part in fields and calls UpdateUI, which writes both label keys from those
 * fields. The click handlers read the cache at the moment of the click and use none of the label's
 * fields.
 */
using System.Globalization;
using BraskTools.Asset;
using Engine;
using Quillfen.Caching;
using Quillfen.Data;

namespace Quillfen;

/// <summary>
/// The main menu's three mode buttons and the adventure stage label: "adventure_stage_label" holds the
/// text id of the chapter's label format and "adventure_stage_current" the chapter and stage ("3-1").
/// </summary>
public class MainMenuBehaviour : Component
{
    public const string AdventureIdKey = "adventure_id", ProgressKey = "adventure_progress", LifeKey = "adventure_life";
    public const string LastStandIdKey = "last_stand_id", LastStandEnd = "last_stand_end";
    public const string StageLabelKey = "adventure_stage_label", StageCurrentKey = "adventure_stage_current";
    public const string AdventureResetPopup = "popup_adventure_reset", LastStandResetPopup = "popup_last_stand_reset";
    const string GameModeKey = GameModeBehaviour.GameModeKey;

    public int _progress;
    public int _adventureIndex;
    public string _stageFormat = "";

    /// <summary>
    /// Null until Start has run, so a component destroyed before then has nothing to unsubscribe.
    /// </summary>
    Action<DataCache>? _onChapter, _onProgress;

    static DataCacheManager Cache => DataCacheManager.Instance;

    protected override void Start()
    {
        _onChapter = OnChapter;
        _onProgress = OnProgress;
        Cache.OnData(AdventureIdKey, _onChapter);
        Cache.OnData(ProgressKey, _onProgress);
    }

    protected override void OnDestroy()
    {
        if (_onChapter != null) Cache.OffData(AdventureIdKey, _onChapter);
        if (_onProgress != null) Cache.OffData(ProgressKey, _onProgress);
    }

    /// <summary>The text id of a chapter's label format.</summary>
    public static string LabelFormat(AdventureDifficult difficulty) => difficulty switch
    {
        AdventureDifficult.Normal => "adventure.stage_normal_format",
        AdventureDifficult.Nightmare => "adventure.stage_nightmare_format",
        AdventureDifficult.Hell => "adventure_hell_format",
        _ => throw new InvalidOperationException($"no stage label for the chapter difficulty {(int)difficulty}"),
    };

    void OnChapter(DataCache cell)
    {
        // An id that finds no chapter leaves the previous format and index standing.
        if (!AssetCaches.TryGet(cell.GetString(), out AdventureDataAsset? chapter) || chapter == null) return;
        string format;
        // The format is looked up before either field is assigned, so a difficulty without a label
        // changes neither of them.
        try { format = LabelFormat(chapter.labelFormat); }
        catch (InvalidOperationException e)
        {
            Log.Warning(e.Message);
            return;
        }
        _stageFormat = format;
        _adventureIndex = chapter.index;
        UpdateUI();
    }

    /// <summary>
    /// Progress may arrive before the chapter: a value of 4 then writes "0-5" with an empty format,
    /// until OnChapter fills in both.
    /// </summary>
    void OnProgress(DataCache cell)
    {
        _progress = cell.GetInt();
        UpdateUI();
    }

    public void UpdateUI()
    {
        Cache.Set(StageLabelKey, _stageFormat);
        // Progress counts from zero while the label counts from one: index 3 with progress 0 gives
        // "3-1".
        Cache.Set(StageCurrentKey, string.Format(CultureInfo.InvariantCulture, "{0}-{1}", _adventureIndex, _progress + 1));
    }

    public void OnRankedBattleClick() => Cache.Set(GameModeKey, "EternalGlory");

    /// <summary>With no life left in the chapter the chapter map opens instead.</summary>
    public void OnAdventureClick()
    {
        if (Cache.GetInt(LifeKey) <= 0) PopupPoolController.ShowPopup(AdventureResetPopup);
        else Cache.Set(GameModeKey, AdventureBehavior.Mode);
    }

    public void OnLastStandClick()
    {
        string run = Cache.GetString(LastStandIdKey);
        // An empty id and the end marker both mean there is no run to enter; any other text opens
        // the mode.
        if (run.Length == 0 || run == LastStandEnd) PopupPoolController.ShowPopup(LastStandResetPopup);
        else Cache.Set(GameModeKey, "LastStand");
    }
}
