/*
 * Drives the main scene from values in the shared DataCacheManager: handlers registered through
 * Listen turn a value into an action list, a time scale or a queued popup task. Object loading and
 * login may complete in either order; both lead to CheckReady, which starts C_LoadingDone once.
 * That routine puts a delay between the online start-up and the overseer's registration, and
 * league tracking begins after both. Beside the controller, one small component plays transition
 * clips and another lets a slider write Time.TimeScale, the setting the game speed handler also
 * writes.
 */
using System.Collections;
using System.Globalization;
using BraskTools;
using BraskTools.Task;
using Engine;
using Engine.UI;
using Quillfen.Caching;
using Quillfen.Data;
using Quillfen.Overseer;

namespace Quillfen;

/// <summary>
/// The main scene's conductor: once the content is loaded and the player logged in it runs the online
/// start-up list, registers the overseer and from then on follows "game_mode" (which action list lays
/// the scene out), "game_speed" (the time scale) and "league" (the league-advance popup). Escape on the
/// main menu asks whether to quit.
/// </summary>
public class MainSceneController : Component
{
    public const string GameModeKey = "game_mode";
    public const string GameSpeedKey = "game_speed";
    public const string LeagueKey = "league";
    public const string CityLoadedKey = "city_loaded";
    public const string LoadingObjectsTask = "loading_objects";
    public const string StartGameNormal = "dca_start_game_normal";
    public const string CityMusic = "sfx_ui/city";
    public const string MainMenu = "MainMenu";
    public const string Adventure = "Adventure";
    public const string LastStand = "LastStand";
    public const string EternalGlory = "EternalGlory";
    public const float OverseerDelay = 2f;

    public DcaRunner runner = null!;
    /// <summary>
    /// Starts as a value equal to none of the four mode constants, so even a first "EternalGlory"
    /// counts as a change and runs its list.
    /// </summary>
    public string currentGameMode = "eternal_glory";
    public bool loggedIn, objectLoaded;
    public DataCacheActionAsset? dcaToAdventure, dcaToLastStand, dcaToEternalGlory, dcaToMainMenu;
    public int league = -1;
    public Popup? popupQuit;
    bool _ready;

    readonly List<(string Key, Action<DataCache> Listener)> _listeners = new();

    public Popup? TopPopup => Popup.TopPopup;

    protected override void Awake()
    {
        runner = GameObject.GetComponent<DcaRunner>() ?? GameObject.AddComponent<DcaRunner>();
        currentGameMode = "eternal_glory";
    }

    protected override void Start()
    {
        GameSound.PlayLoopedMusic(CityMusic);
        Tasker.WaitTaskOnce(LoadingObjectsTask, _ => { objectLoaded = true; CheckReady(); });
        Tasker.WaitTaskOnce(AccountManager.LoginTask, _ => { loggedIn = true; CheckReady(); });
        Listen(GameModeKey, OnGameMode);
    }

    void Listen(string key, Action<DataCache> listener)
    {
        _listeners.Add((key, listener));
        DataCacheManager.Instance.OnData(key, listener);
    }

    protected override void OnDestroy()
    {
        foreach (var (key, listener) in _listeners) DataCacheManager.Instance.OffData(key, listener);
    }

    void CheckReady()
    {
        // _ready blocks a second start-up. IsDestroyed matters because OnDestroy does not cancel
        // the Tasker waits, so one may complete after this object is gone.
        if (!loggedIn || !objectLoaded || _ready || IsDestroyed) return;
        _ready = true;
        StartRoutine(C_LoadingDone());
        Listen(GameSpeedKey, OnGameSpeed);
    }

    static void OnGameSpeed(DataCache cell)
    {
        // Invariant culture makes "1.5" parse alike in every locale. Zero is accepted and freezes
        // scaled time; "-1", "NaN" or text leaves the scale as it was.
        if (double.TryParse(cell.value, NumberStyles.Float, CultureInfo.InvariantCulture, out double speed) && double.IsFinite(speed) && speed >= 0)
            Time.TimeScale = (float)speed;
        else Log.Warning($"game_speed '{cell.value}' is not a number; the time scale stays {Time.TimeScale}");
    }

    IEnumerator C_LoadingDone()
    {
        // The pattern also fails on a null Instance, so without a client the online list is
        // skipped. The callback is empty: the fixed delay below, not the list's end, decides when
        // the routine goes on.
        if (GameClient.Instance is { OfflineMode: false }) runner.Execute(StartGameNormal, static () => { });
        yield return new WaitForSeconds(OverseerDelay);
        (GameObject.GetComponent<MainSceneOverseer>() ?? GameObject.AddComponent<MainSceneOverseer>()).LoadOverseerTask();
        DataCacheManager.Instance.Set(CityLoadedKey, "");
        Listen(LeagueKey, OnLeague);
    }

    void OnGameMode(DataCache cell)
    {
        string mode = cell.GetString();
        if (string.Equals(mode, currentGameMode, StringComparison.Ordinal)) return;
        currentGameMode = mode;
        runner.actionAssets.Clear();
        var list = mode switch
        {
            Adventure => dcaToAdventure,
            LastStand => dcaToLastStand,
            EternalGlory => dcaToEternalGlory,
            MainMenu => dcaToMainMenu,
            _ => null,
        };
        // An unknown mode, or one whose asset is unset, leaves the list empty, so Execute does not
        // repeat the previous mode's layout.
        if (list != null) runner.actionAssets.Add(list);
        runner.Execute();
    }

    void OnLeague(DataCache cell)
    {
        int value = cell.GetInt();
        // league begins at -1, so the first value becomes the baseline without a popup. For
        // example, 3 sets the baseline, 4 queues the popup, and a later 2 is ignored with league
        // staying at 4, so a return to 4 queues nothing.
        if (league < 0)
        {
            league = value;
            return;
        }
        if (value > 0 && value > league)
        {
            league = value;
            QueueOverseer.AddTask(new ShowLeagueAdvanceTask());
        }
    }

    // before the popups' own Escape, so the quit dialog is still the top popup on a second Escape
    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.Escape) || DataCacheManager.Instance.GetString(GameModeKey) != MainMenu) return;
        var top = TopPopup;
        if (top == null)
        {
            // The popup is kept so that the next Escape can recognise it and quit; with a
            // different popup on top, Escape does nothing here.
            popupQuit = Popup_Confirm.Show(new PopupConfirmData(ShellPopups.TitleQuitGame, ShellPopups.DescQuitGame, ShellPopups.ButtonQuit,
                PopupConfirmData.ButtonConfirmMode.Red), Engine.App.Quit);
        }
        else if (top == popupQuit) Engine.App.Quit();
    }
}

/// <summary>Plays the main scene's transition timelines.</summary>
public class MainSceneTimeline : Component
{
    public TimelinePlayer? timeline;
    public TimelineAsset? clipEdit, clipEditReverse, clipBattle, clipBattleReverse, clipEditProfile, clipEditProfileReverse;

    public TimelinePlayer? Timeline => timeline;

    protected override void Start()
    {
        timeline ??= GameObject.GetComponent<TimelinePlayer>();
        SingletonUtils.Add(this);
    }

    void Play(TimelineAsset? clip)
    {
        // Without a player or a clip the request is dropped and the player's current state is left
        // alone.
        if (timeline == null || clip == null) return;
        timeline.Asset = clip;
        timeline.Play();
    }

    public void PlayEditMode() => Play(clipEdit);
    public void PlayConfirmMode() => Play(clipEditReverse);
    public void PlayBattleMode() => Play(clipBattle);
    public void PlayResetBattleMode() => Play(clipBattleReverse);
    public void PlayEditProfileMode() => Play(clipEditProfile);
}

/// <summary>A slider that sets the time scale directly (on the battle HUD).</summary>
public class BattleSpeedController : Component
{
    public Slider? slider;

    /// <summary>
    /// The slider's value is not written to "game_speed", so a later value under that key replaces
    /// it.
    /// </summary>
    protected override void Start() => slider?.OnValueChanged.AddListener(v => Time.TimeScale = v);
}
