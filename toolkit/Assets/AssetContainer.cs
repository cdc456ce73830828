namespace BraskTools.Asset;

/// <summary>A content asset that groups other assets by name.</summary>
public class AssetContainer : DataAsset
{
    public enum DeployMode { None = 0, Client = 1, Server = 2 }

    public string folderPathFilter = "";
    public string serverName = "";
    public DeployMode deployMode = DeployMode.Client;
    public Dictionary<string, DataAsset> assets = new();
}
