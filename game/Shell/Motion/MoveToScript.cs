/*
 * Animates a UI object's position, scale and opacity, with a separate countdown for each so that
 * they can overlap. A request turns the remaining difference and the given time into a rate, and
 * Update steps the value while the countdown is above zero. When a countdown runs out, Update
 * writes the target itself, so uneven frame times leave no error at the end. Position and scale
 * work in x and y, with z written as 0.
 */
using System.Numerics;
using Engine;
using Engine.UI;

/// <summary>
/// A small mover, scaler and fader for UI pieces (the tab bars' icons, captions and arrows): each motion
/// runs for a set time at a constant rate and ends exactly on its target; a new request replaces the old.
/// </summary>
public class MoveToScript : Component
{
    public Vector2 dest;
    public float moveTime, speed, scaleSpeed, scaleTime;
    public Vector2 destScale = Vector2.One;
    public float fadeSpeed, fadeTime, destOpacity;
    public Image? img;
    public Label? txt;

    protected override void Awake()
    {
        img = GetComponent<Image>();
        txt = GetComponent<Label>();
    }

    public void MoveTo(Vector2 dest, float time)
    {
        var p = Transform.LocalPosition;
        float s = Vector2.Distance(new Vector2(p.X, p.Y), dest) / time;
        if (s == 0) return;
        this.dest = dest;
        speed = s;
        moveTime = time;
    }

    public void ScaleTo(float destScale, float time)
    {
        float s = (destScale - Transform.LocalScale.X) / time;
        if (s == 0) return;
        scaleSpeed = s;
        this.destScale = new Vector2(destScale, destScale);
        scaleTime = time;
    }

    public void FadeTo(float opacity, float time)
    {
        // The rate is signed: going from 1 to 0 in 0.5 seconds gives -2, so a 0.1 second frame
        // lowers the opacity by 0.2.
        float s = (opacity - Alpha) / time;
        if (s == 0) return;
        fadeSpeed = s;
        fadeTime = time;
        destOpacity = opacity;
    }

    public void ResetAction()
    {
        // With the countdowns at zero Update skips the motions, so values stay where they are
        // instead of jumping to their targets.
        scaleTime = 0;
        moveTime = 0;
        fadeTime = 0;
    }

    float Alpha
    {
        // An image takes precedence over a label; with neither, reads give 1 and writes do
        // nothing.
        get => img != null ? img.Color.A : txt?.Color.A ?? 1f;
        set
        {
            if (img != null) img.Color = img.Color.WithAlpha(value);
            else if (txt != null) txt.Color = txt.Color.WithAlpha(value);
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (scaleTime > 0)
        {
            scaleTime -= dt;
            var s = Transform.LocalScale;
            var next = MoveTowards(new Vector2(s.X, s.Y), destScale, MathF.Abs(scaleSpeed * dt));
            Transform.LocalScale = new Vector3(scaleTime <= 0 ? destScale : next, 0);
        }
        if (moveTime > 0)
        {
            moveTime -= dt;
            var p = Transform.LocalPosition;
            var next = MoveTowards(new Vector2(p.X, p.Y), dest, speed * dt);
            Transform.LocalPosition = new Vector3(moveTime <= 0 ? dest : next, 0);
        }
        if (fadeTime > 0)
        {
            fadeTime -= dt;
            Alpha = fadeTime <= 0 ? destOpacity : Alpha + fadeSpeed * dt;
        }
    }

    static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        // A step that would reach or pass the target returns the target. From (0, 0) to (3, 4)
        // with a step of 1, the length is 5 and the result (0.6, 0.8).
        return len <= maxStep || len == 0 ? to : from + d / len * maxStep;
    }
}
