// Each test makes its own runtime, with its own log, and its own folders: the test classes run side by side (as
// many at once as there are processors, xunit's default).
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
