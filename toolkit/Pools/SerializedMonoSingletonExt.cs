using System.Globalization;
using Engine;

namespace Quillfen.Utility;

/// <summary>
/// Base of scene components of which one instance exists per class T. The first one created becomes
/// the instance and runs <see cref="Init"/>; <see cref="Instance"/> finds one in the scene or makes a
/// temporary one; once the application quits it answers none for good.
/// </summary>
public abstract class SerializedMonoSingletonExt<T> : Component where T : SerializedMonoSingletonExt<T>, new()
{
    public const string STR_NoInstanceOfATemporaryOneIsCreated = "No instance of {0}, a temporary one is created.";
    public const string STR_TempInstanceOf = "Temp Instance of ";
    public const string STR_ProblemDuringTheCreationOf = "Problem during the creation of {0}";

    static T? m_Instance;
    static bool IsShuttingDown;
    bool _initDone;

    public static T? Instance
    {
        get
        {
            if (IsShuttingDown) return null;
            if (m_Instance == null || m_Instance.IsDestroyed)
            {
                m_Instance = World.Current.FindAnyOfType<T>();
                if (m_Instance == null)
                {
                    string typeName = typeof(T).FullName ?? typeof(T).Name;
                    Log.Warning(string.Format(CultureInfo.InvariantCulture, STR_NoInstanceOfATemporaryOneIsCreated, typeName));
                    m_Instance = new GameObject(STR_TempInstanceOf + typeName).AddComponent<T>();
                    if (m_Instance == null)
                    {
                        Log.Error(string.Format(CultureInfo.InvariantCulture, STR_ProblemDuringTheCreationOf, typeName));
                        return null;
                    }
                }
                m_Instance.RunInit();
            }
            return m_Instance;
        }
    }

    /// <summary>The subclass's set-up.</summary>
    public virtual void Init() => Log.Info(Name + ".Init()");

    // a component that became the instance while being created has run Init already; once is enough
    void RunInit()
    {
        if (_initDone) return;
        _initDone = true;
        Init();
    }

    protected override void Awake()
    {
        if (m_Instance == null || m_Instance.IsDestroyed)
        {
            m_Instance = (T)this;
            RunInit();
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Awaking: {0}", Name));
        QuitHooks.For(GameObject.World).Add(OnApplicationQuit);
    }

    /// <summary>The quit hook: from now on <see cref="Instance"/> answers none.</summary>
    public virtual void OnApplicationQuit()
    {
        IsShuttingDown = true;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Quitting: {0}", Name));
        m_Instance = null;
    }

    /// <summary>Lets a new application run (tests) use the class again.</summary>
    internal static void ResetForTests()
    {
        IsShuttingDown = false;
        m_Instance = null;
    }
}

/// <summary>Runs the quit hooks of scene singletons when their world shuts down (the application quits).</summary>
internal sealed class QuitHooks : EngineSystem
{
    readonly List<Action> _hooks = new();

    public static QuitHooks For(World world) => world.GetOrAddSystem<QuitHooks>();

    public void Add(Action hook) => _hooks.Add(hook);

    public override void Shutdown()
    {
        foreach (var h in _hooks) h();
        _hooks.Clear();
    }
}
