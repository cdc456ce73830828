namespace BraskTools;

[Flags]
public enum PlatformFlag { Disable = 0, Other = 1, IOS = 2, Android = 4 }

/// <summary>A build symbol and the platforms it is active on (authoring record).</summary>
public sealed class DefineSymbolConfig
{
    public string defineSymbol = "";
    public PlatformFlag activeFlag;
}

/// <summary>Build symbols per platform; applying them is an authoring step with no effect in the running game.</summary>
public sealed class DefineSymbolProfile : BraskTools.Asset.DataAsset
{
    public List<DefineSymbolConfig> SymbolConfigs = new();

    public void Apply() { }
}
