// Managers and the engine's frame state are static, so tests that build scenes must not overlap within one
// process: every class is in the one collection of the assembly, run in turn, unless it names a collection of its
// own. Those are the classes that only drive other processes; they run beside it.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
// Several test processes can share a run, each class in one of them (./test.sh runs the fast lane so).
[assembly: Xunit.TestFramework("Workers.ClaimingFramework", "Engine.Tests")]
