// the app's tests share the process's content root, asset registry, data cache and singletons, which a
// battle or a scene reads all along: one test at a time
[assembly: CollectionBehavior(DisableTestParallelization = true)]
