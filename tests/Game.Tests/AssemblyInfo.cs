// Managers and the engine's frame state are static, so tests that build scenes must not overlap within one
// process: every class is in the one collection of the assembly, run in turn, unless it names a collection of its
// own. Those are the classes that only drive one light game process on its virtual clock; they run beside it.
// The LAN runs between game processes on the wall clock stay in turn with the rest: beside the fuzz test's
// processes or a publish on a busy machine, their client joined too late for the host's readings.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly)]
// The fault tests mount file systems, plant /dev/full and set Unix file modes.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
// Several test processes can share a run, each class in one of them (./test.sh runs the fast lane so).
[assembly: Xunit.TestFramework("Workers.ClaimingFramework", "Game.Tests")]
