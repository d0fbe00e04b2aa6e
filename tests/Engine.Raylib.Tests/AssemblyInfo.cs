// The engine keeps one loop, one input state and one window per process: these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
