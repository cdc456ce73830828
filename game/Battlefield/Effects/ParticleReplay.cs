using Engine;

namespace Quillfen.Combat;

/// <summary>Restarts the particle systems below it every time a pooled effect is used again.</summary>
public sealed class ParticleReplay : Component
{
    readonly List<ParticleSystem> _systems = new();

    protected override void OnEnable()
    {
        _systems.Clear();
        GameObject.GetComponentsInChildren<ParticleSystem>(true).ForEach(_systems.Add);
        foreach (var ps in _systems)
        {
            ps.Stop(clear: true);
            ps.Play();
        }
    }
}
