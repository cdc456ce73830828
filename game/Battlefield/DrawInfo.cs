using System.Numerics;
using BraskEntity;
using BraskTools;
using Quillfen.Combat;

namespace Quillfen;

/// <summary>A unit's ground shadow: no scene object, just a record the sprite drawer draws.</summary>
public class DrawInfo : Entity
{
    public Vector2 position;
    public Vector2 scale;
    /// <summary>Rotation about the view axis, in degrees.</summary>
    public float angle;
    public int layer;
    public bool hidden;
    /// <summary>0: the first sprite; anything else: the second.</summary>
    public int spriteIndex;
    public CombatEntity? selfEntity;

    public bool Hidden
    {
        get
        {
            if (hidden) return true;
            var b = selfEntity?.behaviour;
            // PERF: a unit component that is active and enabled has a live, active object; only the rare
            // other case reads the object, which the draw would otherwise fetch for every record
            if (b is { IsActiveAndEnabled: true }) return false;
            return b == null || b.IsDestroyed || b.GameObject.IsDestroyed || !b.GameObject.ActiveInHierarchy;
        }
    }

    public override void OnCreated()
    {
        base.OnCreated();
        scale = Vector2.Zero;
        angle = 0;
        layer = 0;
    }

    // the drawer collecting this step's shadows while its registry ticks, else null
    internal SpriteDrawer? collector;

    public override void OnUpdated()
    {
        if (!CombatEntity.IsAlive(selfEntity) || selfEntity!.MainGraphic == null) CanBeDestroyed = true;
        collector?.Add(this); // PERF: handed to the drawer while the record is at hand, not in a second walk
    }
}

/// <summary>The registry of draw records; after its tick it hands every record to the sprite drawer.</summary>
public sealed class DrawInfoManager : BattleRegistry<DrawInfo>
{
    SpriteDrawer? _drawer;

    public DrawInfoManager() : base(50000) { }

    // PERF: the records lie in dense batches (see NewRecord), which the processor streams in by itself as the
    // tick walks them; asking for them, or for their units, a few records ahead only costs the walk time
    protected override bool PrefetchesEntities => false;

    public static DrawInfoManager Instance => SingletonUtils.Get<DrawInfoManager>();

    // PERF: records are made a batch at a time, back to back in memory, so the tick's walk over them reads
    // a few dense runs of lines instead of one object lying among each unit's own objects
    const int Batch = 32;
    readonly DrawInfo?[] _made = new DrawInfo?[Batch];
    int _taken = Batch;

    /// <summary>A fresh record, as <c>new DrawInfo()</c> makes it, for a unit's shadow.</summary>
    public DrawInfo NewRecord()
    {
        if (_taken == Batch)
        {
            for (int i = 0; i < Batch; i++) _made[i] = new DrawInfo();
            _taken = 0;
        }
        var record = _made[_taken]!;
        _made[_taken++] = null;
        return record;
    }

    SpriteDrawer? _collector;
    bool _admitted;

    protected override void Entered(DrawInfo entity)
    {
        entity.collector = _collector;
        if (_updating) _admitted = true;
    }

    protected override void Left(DrawInfo entity) => entity.collector = null;

    protected override void Cleared() => _collector = null;

    public override void Update()
    {
        var drawer = _drawer is { IsDestroyed: false } ? _drawer : null;
        drawer?.Clear();
        if (drawer != _collector) foreach (var r in _entitiesMap.Values) r.collector = drawer;
        _collector = drawer;
        _admitted = false;
        base.Update();
        // the tick handed its records over in map order; one admitted at the tick's end may sit anywhere in it
        if (drawer != null && _admitted) drawer.Draw(_entitiesMap.Values);
        if (drawer == null) _drawer = SpriteDrawer.Instance; // drawing starts the step after the drawer is found
    }
}
