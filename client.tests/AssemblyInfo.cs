// The engine keeps its scene, clock and preferences in static state: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
