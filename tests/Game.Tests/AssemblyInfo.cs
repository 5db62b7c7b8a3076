// Managers and the engine's frame state are static, so tests that build scenes must not overlap within one
// process: every class is in the one collection of the assembly, run in turn, unless it names a collection of its
// own. Those are the classes that only drive other processes; they run beside it.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
// The fault tests mount file systems, plant /dev/full and set Unix file modes.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
