namespace Engine;

/// <summary>A key of a curve: value at a time, straight lines between keys.</summary>
public readonly record struct Keyframe(float Time, float Value);

/// <summary>A piecewise-linear curve; before the first key it holds the first value, after the last the last.</summary>
public sealed class AnimationCurve
{
    readonly List<Keyframe> _keys = new();

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys.AddRange(keys);
        _keys.Sort((a, b) => a.Time.CompareTo(b.Time));
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));
    public static AnimationCurve Constant(float v) => new(new Keyframe(0, v));

    public float Evaluate(float time)
    {
        if (_keys.Count == 0) return 0;
        if (time <= _keys[0].Time) return _keys[0].Value;
        for (int i = 1; i < _keys.Count; i++)
        {
            var b = _keys[i];
            if (time > b.Time) continue;
            var a = _keys[i - 1];
            return b.Time <= a.Time ? b.Value : a.Value + (b.Value - a.Value) * ((time - a.Time) / (b.Time - a.Time));
        }
        return _keys[^1].Value;
    }
}

/// <summary>
/// A named event of a clip at a time in seconds. Receivers get the function name with the string, float
/// and int arguments, as a clip calls a method by name.
/// </summary>
public sealed record AnimationClipEvent(float Time, string FunctionName, string StringParameter = "", float FloatParameter = 0, int IntParameter = 0);

/// <summary>
/// A curve driving one value of an object below the animator (<see cref="Path"/>, "" for the animator's
/// own, "a/b" for a grandchild). Properties: "position.x|y|z" and "scale.x|y|z" (local),
/// "rotation.z" (local degrees), "alpha" and "color.r|g|b|a" (the sprite renderer), "active", and any
/// other name is offered to the object's <see cref="IAnimatedFields"/> components (a field such as "amount").
/// </summary>
public sealed record CurveBinding(string Path, string Property, AnimationCurve Curve);

/// <summary>Components whose fields clips may drive by name.</summary>
public interface IAnimatedFields
{
    /// <summary>Sets the named field; false when this component has no such field.</summary>
    bool SetAnimatedFloat(string field, float value);
}

/// <summary>Components that receive a clip's events by function name.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationClipEvent e);
}

/// <summary>A clip: a length, whether it loops, events at times, curves over component fields and sprite frames.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        Length = Math.Max(0, length);
        Loop = loop;
    }

    public string Name { get; }
    /// <summary>Seconds; a clip of length 0 reaches its end as soon as it starts.</summary>
    public float Length { get; }
    public bool Loop { get; }
    public List<AnimationClipEvent> Events { get; } = new();
    public List<CurveBinding> Curves { get; } = new();
    /// <summary>Sprite frames shown in turn over the clip's length (an animator's frame set may replace them).</summary>
    public List<Sprite> Frames { get; } = new();

    public AnimationClip AddEvent(float time, string function, string stringParameter = "")
    {
        Events.Add(new AnimationClipEvent(time, function, stringParameter));
        Events.Sort((a, b) => a.Time.CompareTo(b.Time));
        return this;
    }

    public AnimationClip AddCurve(string path, string property, AnimationCurve curve)
    {
        Curves.Add(new CurveBinding(path, property, curve));
        return this;
    }
}
