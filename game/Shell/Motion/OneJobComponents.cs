using System.Collections;
using Engine;
using Engine.UI;

/// <summary>Destroys its object <see cref="lifeTime"/> seconds after it starts.</summary>
public class AutoDestroyBehaviour : Component
{
    public float lifeTime = 1f;

    protected override void Start() => StartRoutine(Run());

    IEnumerator Run()
    {
        yield return new WaitForSeconds(lifeTime);
        GameObject.Destroy(GameObject);
    }
}

/// <summary>Starts its animation after a random delay of up to a second, so copies do not move in step.</summary>
public class RandomTimeStart : Component
{
    public const string StartTrigger = "Start";

    Animator? _animator;

    protected override void Start()
    {
        _animator = GetComponent<Animator>();
        StartRoutine(Run());
    }

    IEnumerator Run()
    {
        yield return new WaitForSeconds(Rng.Shared.Value);
        _animator?.SetTrigger(StartTrigger);
    }
}

/// <summary>Lays its children out in a row from the first child's x, <see cref="_spacing"/> apart.</summary>
public class HorizontalSprite : Component
{
    public float _spacing = 1f;

    public void FixSpritePosition()
    {
        if (Transform.ChildCount == 0) return;
        float x = Transform.GetChild(0).LocalPosition.X;
        for (int i = 1; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            x += _spacing;
            child.LocalPosition = new(x, child.LocalPosition.Y, 0);
        }
    }
}

/// <summary>Lays its children out in a column down from the first child's y, <see cref="_spacing"/> apart.</summary>
public class VerticalSprite : Component
{
    public float _spacing = 1f;

    public void FixSpritePosition()
    {
        if (Transform.ChildCount == 0) return;
        float y = Transform.GetChild(0).LocalPosition.Y;
        for (int i = 1; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            y -= _spacing;
            child.LocalPosition = new(child.LocalPosition.X, y, 0);
        }
    }
}

/// <summary>Passes an animated <see cref="value"/> to its sprite's material when it changes.</summary>
public class ShaderPropertyController : Component
{
    public float value;
    public float _value;
    public string propertyName = "";
    Material? _material;

    protected override void Start() => _material = GetComponent<SpriteRenderer>()?.Material;

    protected override void Update()
    {
        if (MathF.Abs(_value - value) <= float.Epsilon) return;
        _value = value;
        _material?.SetFloat(propertyName, value);
    }
}

/// <summary>Gives its sprite's material the unscaled time, so a shader keeps moving while the game is paused.</summary>
public class SetUnScaleTime : Component
{
    public const string Property = "_UNSCALETIME";

    protected override void Update() =>
        GetComponent<SpriteRenderer>()?.Material.SetFloat(Property, (float)Time.UnscaledTime);
}

/// <summary>Points the UI root on its object at the main camera, on <see cref="layerId"/>, each time it is enabled.</summary>
public class AutoLoadMainCamera : Component
{
    public int layerId;

    protected override void OnEnable()
    {
        if (GetComponent<Canvas>() is not { } canvas) return;
        canvas.WorldCamera = Camera.MainOf(GameObject.World);
        canvas.SortingLayerID = layerId;
    }
}
