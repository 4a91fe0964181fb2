// The engine keeps one main thread and process-wide state (scenes, time, the event bus),
// so the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
