using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Xol.Tests;

// test.sh runs a slow assembly as several processes side by side (engine hosts and the game's holders are
// process-wide, so tests inside one process stay one at a time). XOL_TEST_SHARD="i/n" keeps the test
// cases whose display name (class, method and a theory row's arguments) hashes to i (0-based) of n, so
// the slow classes and the slow theories spread over the processes. Unset, every test runs.
public sealed class TestShardFramework : XunitTestFramework
{
    public TestShardFramework(IMessageSink sink) : base(sink) { }

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    // (index, count) from XOL_TEST_SHARD, or null when the whole assembly runs.
    public static (int Index, int Count)? FromEnvironment()
    {
        var text = Environment.GetEnvironmentVariable("XOL_TEST_SHARD");
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split('/');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var index) || !int.TryParse(parts[1], out var count)
            || count < 1 || index < 0 || index >= count)
            throw new InvalidOperationException($"XOL_TEST_SHARD must be \"i/n\" with 0 <= i < n, not \"{text}\"");
        return (index, count);
    }

    // FNV-1a over the test's name: the same split on every machine and every run.
    public static int ShardOf(string testName, int count)
    {
        var hash = 2166136261u;
        foreach (var c in testName) { hash ^= c; hash *= 16777619u; }
        return (int)(hash % (uint)count);
    }

    sealed class Executor : XunitTestFrameworkExecutor
    {
        public Executor(AssemblyName assemblyName, ISourceInformationProvider source, IMessageSink diagnostics)
            : base(assemblyName, source, diagnostics) { }

        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink sink, ITestFrameworkExecutionOptions options)
        {
            var shard = FromEnvironment();
            if (shard is { } s)
                testCases = testCases.Where(t => ShardOf(t.DisplayName, s.Count) == s.Index).ToList();
            base.RunTestCases(testCases, sink, options);
        }
    }
}
