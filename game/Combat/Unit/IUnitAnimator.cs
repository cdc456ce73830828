namespace Quillfen.Combat;

/// <summary>
/// What the unit needs of its main graphic's animator: named float parameters and the enable switch.
/// The unit graphic supplies it when it binds to the unit.
/// </summary>
public interface IUnitAnimator
{
    bool Enabled { get; set; }
    /// <summary>Sets a float parameter by its id (the name hash of the parameter name).</summary>
    void SetFloat(int id, float value);
}
