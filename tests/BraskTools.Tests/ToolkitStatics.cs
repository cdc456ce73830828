namespace BraskTools.Tests;

/// <summary>Tests that touch process-wide state (the locator, the current world, the registry statics) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ToolkitStatics
{
    public const string Name = "Toolkit statics";
}
