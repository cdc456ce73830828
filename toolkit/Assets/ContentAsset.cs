namespace BraskTools.Asset;

/// <summary>
/// Base of every content object loaded from content/: shared read-only once loaded. The name is the
/// file's name without its extension; it is not a JSON field.
/// </summary>
public abstract class ContentAsset
{
    public string Name { get; set; } = "";

    /// <summary>A destroyed asset is treated as missing by every lookup.</summary>
    public bool IsDestroyed { get; private set; }

    public void Destroy() => IsDestroyed = true;

    /// <summary>Runs once the asset is loaded and filled (the engine enabling it).</summary>
    public virtual void OnEnable() { }

    public override string ToString() => $"{GetType().Name} '{Name}'";
}
