namespace ContentGenerator.Tests;

/// <summary>One native window at a time: window tests never run in parallel with each other.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
