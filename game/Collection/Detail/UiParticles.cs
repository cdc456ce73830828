using System.Numerics;
using Engine;
using Engine.UI;

namespace Quillfen.Collection;

/// <summary>
/// Particles on the UI canvas: sprites thrown out from the centre that slow, spin and fade, either in one
/// burst or streaming while the object is active. Presentation only, with its own seeded random.
/// </summary>
/// <remarks>
/// PERF: the particles are a flat array of structs drawn by this component in its object's place in the
/// UI order, not scene objects: a frame of sparks moves no transforms, touches no layout and adds nothing
/// to the draw walk. Each particle is placed as a centred child rectangle of this object turned by its
/// spin would be (its axis-aligned bounds under the object's world matrix), and slots are drawn in the
/// order they were first used.
/// </remarks>
public sealed class UiParticles : Component, IUiDrawable
{
    public Sprite? sprite;
    public Color color = Color.White;
    public int burst = 24;
    /// <summary>Particles per second after the burst; 0 for a single burst.</summary>
    public float rate;
    public float speedMin = 160, speedMax = 420;
    public float sizeMin = 18, sizeMax = 42;
    public float lifetime = 1.1f;
    public float spin = 180;
    public int maxParticles = 96;

    struct Particle
    {
        public Sprite? Sprite;
        public bool Live;
        public Vector2 Position, Velocity;
        public float Age, Life, Size, Spin;
        // what the last update left to draw
        public float Shown;
        public Color Tint;
    }

    Particle[] _slots = new Particle[16];
    int _slotCount;
    readonly List<int> _live = new();
    readonly Stack<int> _free = new();
    readonly Rng _rng = new(7919);
    float _debt;
    RectTransform? _rt;

    public int ParticleCount => _live.Count;

    protected override void Awake() => _rt = GameObject.Rect();

    protected override void OnEnable() => Emit(burst);

    void Emit(int count)
    {
        for (int i = 0; i < count && _live.Count < maxParticles; i++)
        {
            int slot = _free.Count > 0 ? _free.Pop() : NewSlot();
            float angle = _rng.Range(0f, MathF.Tau);
            float speed = _rng.Range(speedMin, speedMax);
            float size = _rng.Range(sizeMin, sizeMax);
            ref var p = ref _slots[slot];
            p = new Particle
            {
                Sprite = sprite, Live = true, Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, Size = size, Shown = size, Tint = color,
            };
            p.Life = lifetime * _rng.Range(0.7f, 1.2f);
            p.Spin = _rng.Range(-spin, spin);
            _live.Add(slot);
        }
    }

    int NewSlot()
    {
        if (_slotCount == _slots.Length) Array.Resize(ref _slots, _slots.Length * 2);
        return _slotCount++;
    }

    protected override void Update()
    {
        float dt = GameObject.World.Clock.UnscaledDeltaTime;
        if (rate > 0)
        {
            _debt += rate * dt;
            int n = (int)_debt;
            _debt -= n;
            Emit(n);
        }
        float drag = MathF.Max(0, 1 - 2.2f * dt);
        var slots = _slots;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            int slot = _live[i];
            ref var p = ref slots[slot];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Live = false;
                _free.Push(slot);
                _live.RemoveAt(i);
                continue;
            }
            float k = p.Age / p.Life;
            p.Velocity *= drag;
            p.Position += p.Velocity * dt;
            p.Shown = p.Size * (1 - 0.5f * k);
            p.Tint = color.WithAlpha(color.A * (1 - k * k));
        }
    }

    protected override void OnDisable()
    {
        foreach (int slot in _live)
        {
            _slots[slot].Live = false;
            _free.Push(slot);
        }
        _live.Clear();
    }

    public void DrawUi(UiDrawContext ctx)
    {
        if (_live.Count == 0 || _rt == null) return;
        var parent = Transform.LocalToWorld;
        var pr = _rt.Rect;
        // where a centred child's pivot sits for a zero anchored position
        var centre = new Vector2(pr.X + 0.5f * pr.Width, pr.Y + 0.5f * pr.Height);
        var screen = new Rect(0, 0, GameObject.World.ScreenWidth, GameObject.World.ScreenHeight);
        var view = ctx.Clip ?? screen;
        var g = ctx.Graphics;
        // slots in the order they were first used, as sibling particles would draw
        for (int slot = 0; slot < _slotCount; slot++)
        {
            ref var p = ref _slots[slot];
            if (!p.Live) continue;
            float s = p.Shown;
            var local = Matrix4x4.CreateFromQuaternion(Transform.EulerToQuaternion(new Vector3(0, 0, p.Spin * p.Age))) *
                        Matrix4x4.CreateTranslation(centre.X + p.Position.X, centre.Y + p.Position.Y, 0);
            var world = RectTransform.Bounds(local * parent, new Rect(-0.5f * s, -0.5f * s, s, s));
            // a rectangle far out of view is passed over, as the walk passes a child's
            if (!view.Overlaps(new Rect(world.X - world.Width * 0.5f, world.Y - world.Height, world.Width * 2, world.Height * 3))) continue;
            if (world.Width <= 0 || world.Height <= 0 || !ctx.IsVisible(world)) continue;
            var tint = ctx.Tint(p.Tint);
            if (tint.A <= 0) continue;
            var dst = ctx.ToScreen(world);
            if (p.Sprite is { } sp) g.DrawTexture(sp.Texture, sp.Rect, dst, Vector2.Zero, 0, tint);
            else g.DrawRectangle(dst, tint);
        }
    }
}
