// One window at a time: every test here opens and closes the Raylib window itself.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
