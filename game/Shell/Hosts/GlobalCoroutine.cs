using System.Collections;
using Engine;

/// <summary>
/// The routine host that lives as long as the application: routines started here keep running when
/// the screen that started them goes away. Made on the application root when first needed.
/// </summary>
public class GlobalCoroutine : Component
{
    public static GlobalCoroutine? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    static GlobalCoroutine Host
    {
        get
        {
            var host = Instance;
            if (host == null || host.IsDestroyed || host.GameObject.World != World.Current)
                host = World.Current.AppRoot.AddComponent<GlobalCoroutine>();
            return host;
        }
    }

    /// <summary>Starts the routine on the host; its first step runs inside this call.</summary>
    public static new Routine StartRoutine(IEnumerator routine) => ((Component)Host).StartRoutine(routine);

    public static void EndRoutine(Routine? routine) => routine?.Stop();
}
