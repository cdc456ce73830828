// the game's tests share the process's content root, asset registry, data cache and singletons (the
// game's own single instances): one test at a time, so no test reads another's content
[assembly: CollectionBehavior(DisableTestParallelization = true)]
