namespace Quillfen.Combat;

/// <summary>Decides when a battle ends and who won; the manager listens to its two win events.</summary>
public class BattleRule
{
    public readonly BattleStats Stats = new();
    public event Action? onLeftSideWon;
    public event Action? onRightSideWon;

    public bool Ended { get; private set; }

    /// <summary>Starts the rule's checks; the win rules of the modes override it.</summary>
    public virtual void StartChecks() { }

    /// <summary>Declares the left side the winner, once.</summary>
    public void MarkLeftSideWin()
    {
        if (Ended) return;
        Ended = true;
        onLeftSideWon?.Invoke();
    }

    /// <summary>Declares the right side the winner, once; the retreat calls it.</summary>
    public void MarkRightSideWin()
    {
        if (Ended) return;
        Ended = true;
        onRightSideWon?.Invoke();
    }
}

/// <summary>Win by defeating every enemy.</summary>
public class BattleRule_DeathMatch : BattleRule { }
