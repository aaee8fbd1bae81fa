// Engine hosts, stores and the game's holders are process-wide statics: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
