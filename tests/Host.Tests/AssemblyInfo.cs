// The engine keeps one loop, one clock and one input state per process: tests that drive it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
