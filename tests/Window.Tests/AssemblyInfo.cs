// One window at a time: every test here opens and closes the Raylib window itself.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// test.sh may run this assembly as several processes at once, each with its share of the classes.
[assembly: TestFramework("Xol.Tests.TestShardFramework", "Window.Tests")]
