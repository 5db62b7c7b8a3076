// Managers are static singletons, so tests that build scenes must not overlap within one process.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
// The fault tests mount file systems, plant /dev/full and set Unix file modes.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
