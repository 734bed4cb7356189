// The engine and the framework keep process-wide state (the current runtime, settings, static caches),
// so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
