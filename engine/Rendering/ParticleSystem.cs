using System.Numerics;

namespace Engine;

public enum ParticleSimulationSpace { Local, World }

/// <summary>What a system does when it has stopped and its last particle has died.</summary>
public enum ParticleStopAction { None, Disable, Destroy }

/// <summary>A range drawn uniformly per particle; equal ends give a constant.</summary>
public readonly record struct MinMax(float Min, float Max)
{
    public static implicit operator MinMax(float v) => new(v, v);
    public float Draw(Rng rng) => Min == Max ? Min : rng.Range(Min, Max);
}

/// <summary>A count of particles emitted at a time into each cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

public sealed class ParticleMainModule
{
    public float Duration { get; set; } = 5f;
    public bool Loop { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public MinMax StartLifetime { get; set; } = 5f;
    public MinMax StartSpeed { get; set; } = 5f;
    public MinMax StartSize { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies a downward pull of 9.81 world units per second squared.</summary>
    public float GravityModifier { get; set; }
    public int MaxParticles { get; set; } = 1000;
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.Local;
    public ParticleStopAction StopAction { get; set; } = ParticleStopAction.None;
    public bool UseUnscaledTime { get; set; }
}

public sealed class ParticleEmissionModule
{
    public bool Enabled { get; set; } = true;
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
}

/// <summary>A circle: particles start inside it (or on its edge) and move away from its centre.</summary>
public sealed class ParticleShapeModule
{
    public bool Enabled { get; set; } = true;
    public float Radius { get; set; } = 1f;
    /// <summary>0 emits anywhere inside the circle, 1 only on its edge.</summary>
    public float RadiusThickness { get; set; } = 1f;
}

/// <summary>Colour multiplied in over a particle's life, from start to end.</summary>
public sealed class ParticleColorOverLifetime
{
    public bool Enabled { get; set; }
    public Color Start { get; set; } = Color.White;
    public Color End { get; set; } = Color.White.WithAlpha(0);
}

/// <summary>Size multiplied in over a particle's life, from start to end.</summary>
public sealed class ParticleSizeOverLifetime
{
    public bool Enabled { get; set; }
    public float Start { get; set; } = 1f;
    public float End { get; set; } = 0f;
}

/// <summary>
/// Emits and simulates particles in its object's frame callbacks and draws each as a quad (its sprite,
/// or flat colour). Random draws come from the system's own stream, never the battle's.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Lifetime, Size;
        public Color Color;
    }

    Particle[] _particles = new Particle[16];
    int _count;
    float _time;
    float _emitDebt;
    bool _playing;
    bool _emitting;
    bool _detached;
    Rng _rng = new(1);

    public ParticleMainModule Main { get; } = new();
    public ParticleEmissionModule Emission { get; } = new();
    public ParticleShapeModule Shape { get; } = new();
    public ParticleColorOverLifetime ColorOverLifetime { get; } = new();
    public ParticleSizeOverLifetime SizeOverLifetime { get; } = new();
    public Sprite? Sprite { get; set; }

    public int RandomSeed { set => _rng = new Rng(value); }

    public bool IsPlaying => _playing;
    public bool IsEmitting => _playing && _emitting;
    public bool IsStopped => !_playing && _count == 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    protected override void Awake()
    {
        _rng = new Rng(GetHashCode());
    }

    protected override void Start()
    {
        if (Main.PlayOnAwake && !_playing && _count == 0) Play();
    }

    protected override void Update()
    {
        float dt = Main.UseUnscaledTime ? GameObject.World.Clock.UnscaledDeltaTime : GameObject.World.Clock.DeltaTime;
        Simulate(dt);
    }

    /// <summary>Starts (or restarts after Stop) emitting from the start of a cycle.</summary>
    public void Play()
    {
        if (!_playing) { _time = 0; _emitDebt = 0; }
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) Clear();
        else CheckFinished();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    /// <summary>
    /// Leaves the parent: the system moves to the scene root where it is in the world, stops emitting and
    /// destroys its object once its last particle dies, so an effect outlives the unit that made it.
    /// </summary>
    public void Detach()
    {
        if (Transform.Parent != null) Transform.SetParent(null, true);
        _detached = true;
        Main.StopAction = ParticleStopAction.Destroy;
        Stop();
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emission, then motion and ageing.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        if (_playing && _emitting) EmitFor(dt);
        var gravity = new Vector2(0, -9.81f * Main.GravityModifier);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i--] = _particles[--_count]; // order of particles does not matter
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        CheckFinished();
    }

    void EmitFor(float dt)
    {
        float duration = Math.Max(Main.Duration, 1e-3f);
        float remaining = dt;
        while (remaining > 0 && _emitting)
        {
            float step = Math.Min(remaining, duration - _time);
            float from = _time, to = _time + step;
            if (Emission.Enabled)
            {
                _emitDebt += Emission.RateOverTime * step;
                int n = (int)_emitDebt;
                _emitDebt -= n;
                Emit(n);
                // each burst once per cycle: its time falls in (from, to], or at 0 when the cycle starts
                foreach (var b in Emission.Bursts)
                    if (b.Time <= to && (b.Time > from || (from == 0 && b.Time <= 0))) Emit(b.Count);
            }
            _time = to;
            remaining -= step;
            if (_time >= duration - 1e-6f)
            {
                if (Main.Loop) _time = 0;
                else { _emitting = false; _playing = false; }
            }
        }
    }

    void Spawn()
    {
        if (_count >= Main.MaxParticles) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, _particles.Length * 2);
        Vector2 dir, offset = Vector2.Zero;
        if (Shape.Enabled)
        {
            float a = _rng.Value * MathF.PI * 2f;
            dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float inner = 1f - Math.Clamp(Shape.RadiusThickness, 0f, 1f);
            float r = Shape.Radius * MathF.Sqrt(inner * inner + (1 - inner * inner) * _rng.Value);
            offset = dir * r;
        }
        else dir = Vector2.UnitY;
        var p = new Particle
        {
            Lifetime = Math.Max(1e-3f, Main.StartLifetime.Draw(_rng)),
            Size = Main.StartSize.Draw(_rng),
            Color = Main.StartColor,
        };
        float speed = Main.StartSpeed.Draw(_rng);
        if (Main.SimulationSpace == ParticleSimulationSpace.World)
        {
            var m = Transform.LocalToWorld;
            var w = Vector3.Transform(new Vector3(offset, 0), m);
            var d = Vector3.TransformNormal(new Vector3(dir, 0), m).Xy().SafeNormalize();
            p.Position = w.Xy();
            p.Velocity = d * speed;
        }
        else
        {
            p.Position = offset;
            p.Velocity = dir * speed;
        }
        _particles[_count++] = p;
    }

    void CheckFinished()
    {
        if (_playing || _count > 0) return;
        switch (Main.StopAction)
        {
            case ParticleStopAction.Destroy: GameObject.Destroy(GameObject); break;
            case ParticleStopAction.Disable: GameObject.SetActive(false); break;
        }
    }

    /// <summary>World position of live particle <paramref name="index"/> (tests and effects that follow particles).</summary>
    public Vector2 GetParticlePosition(int index)
    {
        if ((uint)index >= (uint)_count) return Vector2.Zero;
        var p = _particles[index].Position;
        return Main.SimulationSpace == ParticleSimulationSpace.World ? p : Vector3.Transform(new Vector3(p, 0), Transform.LocalToWorld).Xy();
    }

    public bool IsDetached => _detached;

    internal override bool HasContent => _count > 0;
    internal override Sprite? CurrentSprite => Sprite;

    internal override void Render(RenderContext ctx)
    {
        bool local = Main.SimulationSpace == ParticleSimulationSpace.Local;
        var m = Transform.LocalToWorld;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float t = p.Age / p.Lifetime;
            var color = p.Color;
            if (ColorOverLifetime.Enabled) color *= Color.Lerp(ColorOverLifetime.Start, ColorOverLifetime.End, t);
            if (color.A <= 0) continue;
            float size = p.Size * (SizeOverLifetime.Enabled ? Mathx.LerpUnclamped(SizeOverLifetime.Start, SizeOverLifetime.End, t) : 1f);
            if (size <= 0) continue;
            var pos = local ? Vector3.Transform(new Vector3(p.Position, 0), m).Xy() : p.Position;
            if (Sprite != null)
            {
                var s = Sprite.Size;
                var k = new Vector2(size / Math.Max(s.X, 1e-6f), size / Math.Max(s.Y, 1e-6f));
                ctx.DrawSprite(Sprite, Matrix4x4.CreateTranslation(pos.X, pos.Y, 0), color, sizeScale: k);
            }
            else
            {
                float h = size * 0.5f;
                ctx.DrawWorldQuad(default, pos + new Vector2(-h, h), pos + new Vector2(h, h), pos + new Vector2(h, -h), pos + new Vector2(-h, -h), color);
            }
        }
    }
}
