// The engine keeps one current host in a static; tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
