// Game tests share static state (the bus, the published instances, the log), so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
