using BraskTools;
using Engine;

/// <summary>
/// The canvas that survives scene loads and receives transient overlays. The first one started stays;
/// a later copy (the start scene loaded again) removes its own object.
/// </summary>
public class CanvasDontDestroy : Component
{
    public static CanvasDontDestroy? Instance { get; private set; }

    protected override void Start()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>The holder of the service objects; one for the whole run, as the canvas above.</summary>
public class CloudDontDestroy : Component
{
    public static CloudDontDestroy? Instance { get; private set; }

    protected override void Start()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}

/// <summary>Shows the service locator's registrations; its start-up hook clears the locator once per run.</summary>
public class SingletonControllerBehaviour : Component
{
    public IReadOnlyList<string> RegisteredTypes => SingletonUtils.Singleton.AllTypes;

    /// <summary>Runs at the engine's earliest start-up hook, before the first scene.</summary>
    [RunAtStartup(Order = -1000)]
    public static void Init() => SingletonUtils.Reset();
}
