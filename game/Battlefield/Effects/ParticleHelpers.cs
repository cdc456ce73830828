using System.Collections;
using Engine;

/// <summary>Switches a particle object on one physics step after the effect is made.</summary>
public sealed class DelayParticle : Component
{
    public ParticleSystem? particle;

    protected override void Awake() => StartRoutine(SwitchOn());

    IEnumerator SwitchOn()
    {
        yield return WaitForFixedUpdate.Instance;
        particle?.GameObject.SetActive(true);
    }
}

/// <summary>
/// Holds a particle object under its owner while the owner is enabled, and lets it go to the scene root
/// when the owner is switched off or destroyed, so its particles finish where they are. Both moves keep
/// the particles' world placement.
/// </summary>
public sealed class DetachParticle : Component
{
    public ParticleSystem? particleSystem;

    protected override void OnEnable()
    {
        if (particleSystem is { IsDestroyed: false } ps) ps.Transform.SetParent(Transform, true);
    }

    protected override void OnDisable() => Release();
    protected override void OnDestroy() => Release();

    void Release()
    {
        if (particleSystem is { IsDestroyed: false } ps && ps.Transform.Parent != null) ps.Transform.SetParent(null, true);
    }
}

/// <summary>The battle camera sorts transparent sprites of one order by height: higher on the screen further back.</summary>
public sealed class CameraSortMode : Component
{
    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        Log.Info("TRANSPARENCY SORTING");
        Log.Info("Current Sort Mode:" + camera.TransparencySortMode);
        Log.Info("Current Sort Axis:" + camera.TransparencySortAxis);
        camera.TransparencySortMode = TransparencySortMode.CustomAxis;
        camera.TransparencySortAxis = new System.Numerics.Vector3(0, 1, 0);
        Log.Info("New Sort Mode:" + camera.TransparencySortMode);
        Log.Info("New Sort Axis:" + camera.TransparencySortAxis);
    }
}
