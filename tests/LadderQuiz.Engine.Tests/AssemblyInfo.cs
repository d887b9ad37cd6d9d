// The log is process-wide and tests capture it, so tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
