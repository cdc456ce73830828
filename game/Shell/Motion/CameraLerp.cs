using System.Collections;
using Engine;

/// <summary>Zooms the camera on its object out to <see cref="targetSize"/>; only a zoom out is animated.</summary>
public class CameraLerp : Component
{
    public float targetSize = 6f;
    public float timeLerp = 1f;
    public float newTime = 1f;

    public void StartAnimation() => StartRoutine(Zoom());

    public void ChangeTime() => timeLerp = newTime;

    IEnumerator Zoom()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) yield break;
        float t = 0;
        while (camera.OrthographicSize < targetSize)
        {
            float size = camera.OrthographicSize;
            camera.OrthographicSize = size + (targetSize - size) * MathF.Min(t / timeLerp, 1f);
            t += Time.DeltaTime;
            yield return null;
        }
    }
}
