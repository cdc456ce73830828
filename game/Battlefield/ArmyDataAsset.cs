using BraskTools.Asset;

namespace Quillfen.Combat;

/// <summary>An authored army: test scenes load their field armies from it and can save the field back into it.</summary>
public class ArmyDataAsset : DataAsset
{
    public string id = "";
    public ArmyData armyData = new();

    /// <summary>An authoring copy action; nothing to do while the game runs.</summary>
    public void Copy() { }
}

/// <summary>A captured army: its army text and when it was taken, previewed on the armies it was taken from.</summary>
[Serializable]
public class ArmyDataSnapshot
{
    public string id = "";
    /// <summary>Army text.</summary>
    public string data = "";
    public string dateTime = "";

    /// <summary>Loads the snapshot onto every field army whose asset id is part of the snapshot's id.</summary>
    public void Preview() => CombatArmy.LoadSnapshot(this);

    public void Copy() { }
}
