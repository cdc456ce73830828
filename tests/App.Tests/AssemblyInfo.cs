// The local service tests share the process's content registry and data cache with the scene tests: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
