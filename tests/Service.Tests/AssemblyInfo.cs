// Services in these tests share the process's content registry and data cache: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
