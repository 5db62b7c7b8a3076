// Managers are static singletons, so tests that build scenes must not overlap within one process.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
