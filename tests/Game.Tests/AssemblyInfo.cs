// Engine hosts, stores and the game's holders are process-wide statics: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
// test.sh may run this assembly as several processes at once, each with its share of the classes.
[assembly: TestFramework("Xol.Tests.TestShardFramework", "Game.Tests")]
