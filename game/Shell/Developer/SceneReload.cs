namespace Quillfen;

/// <summary>
/// Reloads the running scene by its name. The app, which owns the named scenes, sets the hook; the
/// developer tools that restart the game call it.
/// </summary>
public static class SceneReload
{
    public static Action? ReloadActiveScene { get; set; }

    public static void Reload()
    {
        if (ReloadActiveScene == null) Engine.Log.Warning("Scene reload asked for, but the app set no reload hook");
        ReloadActiveScene?.Invoke();
    }
}
