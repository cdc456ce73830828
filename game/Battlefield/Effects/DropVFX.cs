using System.Numerics;
using Engine;

namespace Quillfen.Combat;

/// <summary>A burst of drops that bob and drift away from the emitter and vanish below a random floor.</summary>
public sealed class DropVFX : Component
{
    public float minScale = 0.5f;
    public float maxScale = 1f;
    public int numberOfObject = 5;
    /// <summary>Makes one drop (inactive, with its <see cref="DropVFX_Object"/>) under the emitter.</summary>
    public Func<Transform, DropVFX_Object>? dropTemplate;
    /// <summary>The last scale drawn.</summary>
    public float newScale;

    readonly List<DropVFX_Object> _drops = new();
    bool _started;

    protected override void Start()
    {
        _started = true;
        Burst();
    }

    // a pooled splash bursts again at every reuse, in place of the last burst's drops
    protected override void OnEnable()
    {
        if (_started) Burst();
    }

    void Burst()
    {
        foreach (var old in _drops)
            if (!old.GameObject.IsDestroyed) GameObject.Destroy(old.GameObject);
        _drops.Clear();
        if (dropTemplate == null) return;
        var random = Rng.Shared; // presentation only: the battle draws from its own stream
        for (int i = 0; i < numberOfObject; i++)
        {
            var drop = dropTemplate(Transform);
            if (drop.Transform.Parent != Transform) drop.Transform.SetParent(Transform, false);
            var emitter = Transform.Position;
            drop.Transform.Position = new Vector3(emitter.X + random.Range(-0.5f, 0.5f), emitter.Y + random.Range(0f, 0.5f), 0);
            drop.CheckFacing(emitter);
            newScale = random.Range(minScale, maxScale);
            drop.SetScale(new Vector3(newScale, newScale, 1));
            drop.SetRotation(random.Range(0, 30));
            drop.GameObject.SetActive(true);
            _drops.Add(drop);
        }
    }
}
