using BraskTools;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Combat;

namespace Quillfen;

/// <summary>
/// The base of the battle-mode screens (adventure, ranked, last stand): the back button and key, the end
/// of squad editing and the retreat confirmation. <see cref="gameMode"/> names the "game_mode" value of
/// the screen; Escape goes back only on that screen and only with no popup on top.
/// </summary>
public abstract class GameModeBehaviour : Component
{
    public const string GameModeKey = "game_mode", MainMenu = "MainMenu";
    public const string MainHudAlphaKey = "main_hud_alpha", EditEnableKey = "adventure_edit_enable";
    public const string TutorialKey = "tutorial_enable", GameSpeedKey = "game_speed";
    public const string TitleConfirm = "popup.confirm.title_confirm", DescRetreat = "popup.confirm.desc_retreat";
    public const string ButtonConfirm = "popup.confirm.button_confirm";

    /// <summary>How a retreat keeps the speed it puts back when its dialog closes.</summary>
    public enum RetreatSpeed
    {
        /// <summary>The adventure's: never below 0, and a standing battle (0) comes back at 1.</summary>
        Adventure,
        /// <summary>The ranked and last-stand screens': the speed as it was, but a never-set (negative) one comes back at 1.</summary>
        AsRead,
    }

    public string gameMode = "";

    protected static DataCacheManager Cache => DataCacheManager.Instance;

    public virtual void OnBackClick() => Cache.Set(GameModeKey, MainMenu);

    public abstract void OnRetreatClick();

    public abstract void OnAbortClick();

    /// <summary>Ends squad editing on the field and brings the screen's buttons back.</summary>
    public virtual void DoneEditing()
    {
        SingletonUtils.Find<SquadUI>()?.DetachSquad();
        Cache.Set(MainHudAlphaKey, 1);
        Cache.Set(EditEnableKey, 0);
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape)) return;
        // a press that closed a popup in this frame was that popup's
        if (Popup.TopPopup != null || Popup.EscapeClosedInFrame(GameObject.World.Clock.FrameCount)) return;
        if (string.Equals(Cache.GetString(GameModeKey), gameMode, StringComparison.Ordinal)) OnBackClick();
    }

    /// <summary>The speed a retreat's dialog puts back, from the "game_speed" read when it opened.</summary>
    public static double KeptSpeed(RetreatSpeed form, double read) => form switch
    {
        RetreatSpeed.Adventure => Math.Max(0, read) is var s && s == 0 ? 1 : s,
        // a never-set speed reads -999: writing it back would run time backwards
        _ => read < 0 ? 1 : read,
    };

    /// <summary>
    /// The retreat: outside a tutorial the battle stands still while the dialog asks; confirming gives the
    /// battle to the right side, and closing either way puts the kept speed back.
    /// </summary>
    protected static void ConfirmRetreat(RetreatSpeed form, Action retreat)
    {
        if (Cache.GetInt(TutorialKey) > 0) return;
        double kept = KeptSpeed(form, Cache.GetDouble(GameSpeedKey));
        Cache.Set(GameSpeedKey, 0.0);
        var popup = Popup_Confirm.Show(new PopupConfirmData(TitleConfirm, DescRetreat, ButtonConfirm), retreat);
        if (popup != null) popup.onPopupClosed.AddListener(() => Cache.Set(GameSpeedKey, kept));
        else Cache.Set(GameSpeedKey, kept);
    }

    /// <summary>The retreat's confirm action: the player loses a started battle.</summary>
    protected static void RightWin() => Battle.Instance?.RightWin();
}

/// <summary>The army editor's start and confirm buttons, forwarded to the battle manager.</summary>
public class ArmyEditBehaviour : Component
{
    public void EnableEdit() => Battle.Instance?.Manager?.OnEditArmyStart();

    public void ConfirmEdit() => Battle.Instance?.Manager?.OnEditArmyComplete();
}

/// <summary>Marks a chapter screen that wins its chapter outright; it does nothing itself.</summary>
public class AutoWinChapterBehaviour : Component
{
    protected override void Start() { }
}

/// <summary>
/// Shows a screen of the main scene only in its modes of "game_mode" (or in every mode but the listed
/// ones): hidden, it draws nothing and takes no pointer, though it stays active so its fades and
/// listeners go on.
/// </summary>
public class GameModeGroup : Component
{
    public readonly List<string> modes = new();
    /// <summary>Shown in every mode except <see cref="modes"/>.</summary>
    public bool except;

    CanvasGroup? _group;
    Action<DataCache>? _onMode;

    public GameModeGroup Bind()
    {
        _group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        _onMode = cell => Show(modes.Contains(cell.GetString()) != except);
        if (!DataCacheManager.Instance.HasValue(GameModeBehaviour.GameModeKey)) Show(except);
        DataCacheManager.Instance.OnData(GameModeBehaviour.GameModeKey, _onMode);
        return this;
    }

    public bool Shown => _group is { Alpha: > 0 };

    void Show(bool shown)
    {
        if (_group == null) return;
        _group.Alpha = shown ? 1 : 0;
        _group.BlocksRaycasts = shown;
        _group.Interactable = shown;
    }

    protected override void OnDestroy()
    {
        if (_onMode != null) DataCacheManager.Instance.OffData(GameModeBehaviour.GameModeKey, _onMode);
    }
}
