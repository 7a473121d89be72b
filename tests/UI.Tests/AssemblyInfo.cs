// The toolkit keeps its panels, colliders and roots in process-wide lists, as one UI per process
// has them; tests that each run an engine must therefore not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
