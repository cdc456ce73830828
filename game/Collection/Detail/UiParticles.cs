using System.Numerics;
using Engine;
using Engine.UI;

namespace Quillfen.Collection;

/// <summary>
/// Particles on the UI canvas: sprites thrown out from the centre that slow, spin and fade, either in one
/// burst or streaming while the object is active. Presentation only, with its own seeded random.
/// </summary>
public sealed class UiParticles : Component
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

    readonly List<(RectTransform Rt, Image Img, Vector2 Velocity, float Age, float Life, float Size, float Spin)> _live = new();
    readonly Stack<RectTransform> _free = new();
    readonly Rng _rng = new(7919);
    float _debt;

    public int ParticleCount => _live.Count;

    protected override void OnEnable() => Emit(burst);

    void Emit(int count)
    {
        for (int i = 0; i < count && _live.Count < maxParticles; i++)
        {
            var rt = _free.Count > 0 ? _free.Pop() : NewParticle();
            rt.GameObject.SetActive(true);
            float angle = _rng.Range(0f, MathF.Tau);
            float speed = _rng.Range(speedMin, speedMax);
            float size = _rng.Range(sizeMin, sizeMax);
            rt.AnchoredPosition = Vector2.Zero;
            rt.SizeDelta = new Vector2(size, size);
            var img = rt.GameObject.GetComponent<Image>()!;
            img.Sprite = sprite;
            img.Color = color;
            _live.Add((rt, img, new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed, 0, lifetime * _rng.Range(0.7f, 1.2f), size,
                _rng.Range(-spin, spin)));
        }
    }

    RectTransform NewParticle()
    {
        var go = new GameObject(GameObject.World, "particle", Transform);
        var rt = go.AddComponent<RectTransform>();
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, Vector2.One);
        go.AddComponent<Image>().RaycastTarget = false;
        return rt;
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
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var p = _live[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                p.Rt.GameObject.SetActive(false);
                _free.Push(p.Rt);
                _live.RemoveAt(i);
                continue;
            }
            float k = p.Age / p.Life;
            p.Velocity *= MathF.Max(0, 1 - 2.2f * dt);
            p.Rt.AnchoredPosition += p.Velocity * dt;
            p.Rt.Transform.LocalEulerAngles = new Vector3(0, 0, p.Spin * p.Age);
            float s = p.Size * (1 - 0.5f * k);
            p.Rt.SizeDelta = new Vector2(s, s);
            p.Img.Color = color.WithAlpha(color.A * (1 - k * k));
            _live[i] = p;
        }
    }

    protected override void OnDisable()
    {
        foreach (var p in _live)
        {
            p.Rt.GameObject.SetActive(false);
            _free.Push(p.Rt);
        }
        _live.Clear();
    }
}
