namespace BraskTools.Asset;

/// <summary>
/// A named sub-asset stored inside another asset (a smart value inside a flow). In JSON its name is
/// the key "Name" of its own object.
/// </summary>
public abstract class NestedAsset : ContentAsset
{
    public const string NameKey = "Name";

    public virtual void Set() { }

    /// <summary>Sub-assets are made when authoring; at run time there is nothing to create.</summary>
    public static TK? Create<TK>(ContentAsset parent) where TK : NestedAsset => null;
}
