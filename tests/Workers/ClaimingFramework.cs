using System.Globalization;
using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Workers;

/// <summary>
/// xUnit as usual, except that several test processes can share one run of an assembly. The engine's frame state
/// and the game's managers are static, so inside a process the classes run in turn; processes share none of it,
/// so a run is split between them. With GALEROAD_TEST_CLAIMS naming a directory the processes share, each class
/// runs in the process that claims it first (a file created there, which then holds the seconds the class took)
/// and the others pass it by: a process that finishes early takes the next class, so the processes end together.
/// With GALEROAD_TEST_TIMES naming such a directory from an earlier run, the classes are taken longest first (new
/// ones before all), so no long class is left to start last. Without GALEROAD_TEST_CLAIMS nothing changes.
/// </summary>
public sealed class ClaimingFramework(IMessageSink diagnostics) : XunitTestFramework(diagnostics)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName name, ISourceInformationProvider sources, IMessageSink diagnostics)
        : XunitTestFrameworkExecutor(name, sources, diagnostics)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink,
            ITestFrameworkExecutionOptions executionOptions)
        {
            string claims = Environment.GetEnvironmentVariable("GALEROAD_TEST_CLAIMS");
            using var runner = string.IsNullOrEmpty(claims)
                ? new XunitTestAssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions)
                : new ClaimingAssemblyRunner(new Claims(claims, Environment.GetEnvironmentVariable("GALEROAD_TEST_TIMES")),
                    TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class ClaimingAssemblyRunner(Claims claims, ITestAssembly assembly, IEnumerable<IXunitTestCase> testCases,
        IMessageSink diagnostics, IMessageSink execution, ITestFrameworkExecutionOptions options)
        : XunitTestAssemblyRunner(assembly, testCases, diagnostics, execution, options)
    {
        protected override Task<RunSummary> RunTestCollectionAsync(IMessageBus messageBus, ITestCollection testCollection,
            IEnumerable<IXunitTestCase> testCases, CancellationTokenSource cancellationTokenSource)
        {
            // A collection runs its classes in the order they first appear; the sort is stable, so classes of
            // equal cost and the cases inside a class keep their order.
            var ordered = testCases.OrderByDescending(c => claims.Cost(Key(c.TestMethod.TestClass))).ToList();
            return new ClaimingCollectionRunner(claims, testCollection, ordered, DiagnosticMessageSink, messageBus,
                TestCaseOrderer, new ExceptionAggregator(Aggregator), cancellationTokenSource).RunAsync();
        }
    }

    private sealed class ClaimingCollectionRunner(Claims claims, ITestCollection collection, IEnumerable<IXunitTestCase> testCases,
        IMessageSink diagnostics, IMessageBus bus, ITestCaseOrderer orderer, ExceptionAggregator aggregator, CancellationTokenSource cancel)
        : XunitTestCollectionRunner(collection, testCases, diagnostics, bus, orderer, aggregator, cancel)
    {
        protected override async Task<RunSummary> RunTestClassAsync(ITestClass testClass, IReflectionTypeInfo @class,
            IEnumerable<IXunitTestCase> testCases)
        {
            string key = Key(testClass);
            if (!claims.TryClaim(key)) return new RunSummary();
            var summary = await base.RunTestClassAsync(testClass, @class, testCases);
            claims.Record(key, summary.Time);
            return summary;
        }
    }

    private static string Key(ITestClass testClass) =>
        testClass.TestCollection.TestAssembly.Assembly.Name.Split(',')[0] + "#" + testClass.Class.Name;

    private sealed class Claims(string directory, string times)
    {
        private readonly Dictionary<string, decimal> cost = ReadTimes(times);

        /// <summary>The seconds the class took when last run, or more than any for a class not seen before.</summary>
        public decimal Cost(string key) => cost.TryGetValue(key, out var s) ? s : decimal.MaxValue;

        public bool TryClaim(string key)
        {
            try
            {
                using (new FileStream(Path.Combine(directory, key), FileMode.CreateNew, FileAccess.Write)) { }
                return true;
            }
            catch (IOException) when (File.Exists(Path.Combine(directory, key))) { return false; }
        }

        public void Record(string key, decimal seconds) =>
            File.WriteAllText(Path.Combine(directory, key), seconds.ToString(CultureInfo.InvariantCulture));

        private static Dictionary<string, decimal> ReadTimes(string dir)
        {
            var d = new Dictionary<string, decimal>();
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return d;
            foreach (var f in Directory.EnumerateFiles(dir))
                if (decimal.TryParse(File.ReadAllText(f), NumberStyles.Number, CultureInfo.InvariantCulture, out var s))
                    d[Path.GetFileName(f)] = s;
            return d;
        }
    }
}
