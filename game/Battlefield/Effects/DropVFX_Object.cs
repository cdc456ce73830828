using System.Numerics;
using Engine;

/// <summary>
/// One drop: bobs on a sine while it drifts away from its emitter, tilts toward its drawn angle, and
/// vanishes (trigger "Disappear") once it falls below its floor on a downward swing. Moves on the fixed step.
/// </summary>
public sealed class DropVFX_Object : Component
{
    public float limitY;
    public Vector3 pos;
    public Vector3 roCor;
    public Vector3 position;
    public Vector3 vectorFacing = new(1, 0, 0);
    public bool _isDroping = true;
    public float _width;
    public float _degrees;
    public float _facing = 1;
    public float _time;

    public static readonly int Disappear = Animator.StringToHash("Disappear");
    /// <summary>Bob angular speed, radians per second.</summary>
    public const float SPEED = 5.0f;
    /// <summary>Bob amplitude.</summary>
    public const float HEIGHT = 0.5f;

    // the angles as this drop set them: read back from the transform they would wrap to [0, 360) and
    // a small negative tilt would spin the long way round
    Vector3 _euler;

    /// <summary>Drifts away from the emitter: right when the emitter lies to its left, else left.</summary>
    public void CheckFacing(Vector3 parentPos)
    {
        if (Transform.InverseTransformPoint(parentPos).X < 0) vectorFacing = new Vector3(1, 0, 0);
        else
        {
            vectorFacing = new Vector3(-1, 0, 0);
            _facing = -1;
        }
    }

    public void SetScale(Vector3 newScale) => Transform.LocalScale = newScale;

    public void SetRotation(float newRotaion)
    {
        _euler = new Vector3(0, 0, _facing * newRotaion);
        Transform.EulerAngles = _euler;
    }

    protected override void Start()
    {
        var random = Rng.Shared;
        position = pos = Transform.Position;
        limitY = pos.Y + random.Range(-0.8f, 0.8f);
        _width = random.Range(0.5f, 0.6f);
        _degrees = random.Range(0, 60);
        roCor = new Vector3(0, 0, _facing * _degrees);
    }

    protected override void FixedUpdate()
    {
        if (!_isDroping) return;
        float dt = GameObject.World.Clock.FixedDeltaTime;
        _time += dt;
        var bob = new Vector3(0, 1, 0) * MathF.Sin(_time * SPEED) * HEIGHT;
        pos += vectorFacing * dt * _width;
        position = pos + bob;
        if (bob.Y < 0 && position.Y < limitY)
        {
            _isDroping = false;
            GetComponent<Animator>()?.SetTrigger(Disappear);
            return;
        }
        Transform.Position = position;
        float k = Math.Clamp(dt, 0f, 1f);
        _euler += (roCor - _euler) * k;
        Transform.EulerAngles = _euler;
    }
}
