using Quillfen.Caching;
using Quillfen.Combat;

namespace Quillfen;

/// <summary>
/// The result of a battle: who won, and what the stage gives. It opens with the result, and what it
/// shows waits for its appear animation to end (<see cref="SetAnimFinish"/>); its close tells the
/// battle manager once.
/// </summary>
public class Popup_Result : Popup
{
    public const string IsWinKey = "popup_result.is_win";

    public BattleResult? Result { get; private set; }

    /// <summary>True once the appear animation has ended for this showing.</summary>
    public bool AnimFinished { get; private set; }

    /// <summary>A video bonus is on offer in this showing; never carried into the next one.</summary>
    protected bool _haveAd;

    public bool HaveAd => _haveAd;

    public void ShowResult(BattleResult result)
    {
        Result = result;
        AnimFinished = false;
        _haveAd = false;
        var cache = DataCacheManager.Instance;
        cache.Set(SquadUI.LockEditTroopKey, 1);
        cache.Set(IsWinKey, result.PlayerWin ? 1 : 0);
        if (!GameObject.ActiveSelf) GameObject.SetActive(true);
        else RaiseInOrder();
        OnShowResult(result);
    }

    /// <summary>The showing itself: the view reset and filled for <paramref name="result"/>.</summary>
    protected virtual void OnShowResult(BattleResult result) { }

    /// <summary>The appear animation's end: the result's contents show from here.</summary>
    public virtual void SetAnimFinish() => AnimFinished = true;
}
