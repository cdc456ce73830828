using System.Collections;
using Engine;
using Engine.UI;
using Quillfen.Caching;

/// <summary>
/// A UI group that fades toward the number under <see cref="dataKey"/>: up (and interactable) when it is
/// above 0, down (and letting pointer rays through) otherwise. A new value restarts from the current alpha.
/// </summary>
public class FadeGroupBehaviour : Component
{
    /// <summary>The city HUD's opacity, written by the mode layout lists.</summary>
    public const string MainHudAlphaKey = "main_hud_alpha";

    public string dataKey = "";
    public float speed = 4f;
    public float targetAlpha = 1f;
    public bool deActive;
    public bool turnOffAnimation;

    CanvasGroup? _group;
    Routine? _fade;
    Animator? _animator;
    Action<DataCache>? _onData;

    public CanvasGroup? Group => _group;

    protected override void Start()
    {
        _group = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        _group.Alpha = targetAlpha;
        if (turnOffAnimation) _animator = GetComponent<Animator>();
        DataCacheManager.Instance.Set(dataKey, (double)targetAlpha);
        _onData = OnData;
        DataCacheManager.Instance.OnData(dataKey, _onData);
    }

    protected override void OnDestroy()
    {
        if (_onData != null) DataCacheManager.Instance.OffData(dataKey, _onData);
    }

    void OnData(DataCache cell)
    {
        if (_group == null) return;
        GameObject.SetActive(true);
        StopRoutine(_fade);
        _fade = null;
        targetAlpha = cell.GetFloat();
        if (targetAlpha > 0)
        {
            _group.Interactable = true;
            _group.BlocksRaycasts = true;
            _fade = StartRoutine(FadeOut());
        }
        else
        {
            _group.Interactable = false;
            _group.BlocksRaycasts = false;
            _fade = StartRoutine(FadeIn());
        }
    }

    /// <summary>Raises the alpha to the target.</summary>
    IEnumerator FadeOut()
    {
        var group = _group!;
        float alpha = group.Alpha;
        while (true)
        {
            if (alpha >= targetAlpha)
            {
                if (turnOffAnimation && _animator != null) _animator.Enabled = true;
                yield break;
            }
            alpha = MathF.Min(alpha + Time.DeltaTime * speed, targetAlpha);
            group.Alpha = alpha;
            yield return WaitForEndOfFrame.Instance;
        }
    }

    /// <summary>Lowers the alpha to the target; reaching it with <see cref="deActive"/> deactivates the object.</summary>
    IEnumerator FadeIn()
    {
        var group = _group!;
        float alpha = group.Alpha;
        while (true)
        {
            if (alpha <= targetAlpha)
            {
                if (turnOffAnimation && _animator != null) _animator.Enabled = false;
                yield break;
            }
            alpha -= Time.DeltaTime * speed;
            if (alpha < targetAlpha)
            {
                alpha = targetAlpha;
                group.Alpha = alpha;
                if (deActive)
                {
                    GameObject.SetActive(false);
                    yield break;
                }
            }
            group.Alpha = alpha;
            yield return WaitForEndOfFrame.Instance;
        }
    }
}
