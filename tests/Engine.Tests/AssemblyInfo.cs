// The engine keeps one current host in a static; tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// test.sh may run this assembly as several processes at once, each with its share of the classes.
[assembly: TestFramework("Xol.Tests.TestShardFramework", "Engine.Tests")]
