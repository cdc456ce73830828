using System.Collections;
using System.Numerics;
using Engine;

/// <summary>
/// A row of ice spikes that grow one after another and vanish together. Every enable places the spikes
/// at random heights, sorts their sprites by where they stand and replays the growth.
/// </summary>
public sealed class VFX_Ice_Grow : Component
{
    /// <summary>The spikes, in growth order.</summary>
    public List<Transform> iceParentObject = new();
    public List<SpriteRenderer> iceSprite = new();
    public float disBetweenIce;
    public float offset;
    public float timeToDisappear = 1f;
    public float radius;
    public float lifeTime;
    public float speed;

    public static readonly int Disappear = Animator.StringToHash("Disappear");

    static readonly WaitForSeconds GrowDelay = new(0.1f), SpikeStep = new(0.05f);

    protected override void OnEnable()
    {
        var random = Rng.Shared; // presentation only: the battle draws from its own stream
        foreach (var spike in iceParentObject)
        {
            spike.LocalPosition = new Vector3(spike.LocalPosition.X, random.Range(-radius, radius), 0);
            // a reused effect grows again: each spike waits hidden, its animator off, for its turn
            if (spike.GameObject.GetComponent<Animator>() is { } animator)
            {
                animator.Enabled = false;
                spike.LocalScale = new Vector3(1, 0, 1);
            }
        }
        foreach (var sprite in iceSprite)
        {
            var p = sprite.Transform.Position;
            sprite.SortingOrder = SortingOrderAt(p.X, p.Y);
        }
        StartRoutine(Grow());
    }

    /// <summary>The unit graphic's depth rule at a fixed height of 1: further right and lower draws in front.</summary>
    public static int SortingOrderAt(float x, float y) => (int)((9 - x) * 10 + (4 - (y - 1)) * 100);

    IEnumerator Grow()
    {
        yield return GrowDelay;
        // the quaternion's z taken as degrees, as the effect has always turned its spikes
        var turn = Transform.EulerToQuaternion(new Vector3(0, 0, -Transform.Rotation.Z));
        foreach (var spike in iceParentObject) spike.Rotation = turn;
        foreach (var spike in iceParentObject)
        {
            if (spike.GameObject.GetComponent<Animator>() is { } animator) animator.Enabled = true;
            yield return SpikeStep;
        }
        yield return new WaitForSeconds(timeToDisappear);
        foreach (var spike in iceParentObject)
            spike.GameObject.GetComponent<Animator>()?.SetTrigger(Disappear);
    }

    /// <summary>Authoring: the spacing that spreads the spikes over the distance the effect travels.</summary>
    public void GetDistanceBetweenSprite()
    {
        int gaps = iceParentObject.Count - 1;
        float sx = Transform.LocalScale.X;
        if (gaps <= 0 || sx == 0) return;
        disBetweenIce = (speed * lifeTime - offset) / gaps * (1 / sx);
    }

    /// <summary>Authoring: spike i at local (offset + spacing x i, 0, 0).</summary>
    public void UpdatePosition()
    {
        for (int i = 0; i < iceParentObject.Count; i++)
            iceParentObject[i].LocalPosition = new Vector3(offset + disBetweenIce * i, 0, 0);
    }
}
