namespace BraskTools.Asset;

/// <summary>A content asset of type T referenced by name; <see cref="CheckAsset"/> says whether the loaded caches hold it.</summary>
public class DataAssetDropdown<T> where T : class
{
    public string value = "";

    public bool CheckAsset(string? key) => !string.IsNullOrEmpty(key) && AssetCaches.TryGet<T>(key, out _);

    public static List<string> _list => DataAssetDropdownConstant.GetDropdownList<T>();
}

public static class DataAssetDropdownConstant
{
    public static readonly Dictionary<string, List<string>> _assetDropdownLists = new();

    /// <summary>The choice list is an inspector concern; the running game gets an empty one.</summary>
    public static List<string> GetDropdownList<T>() => new();
}
