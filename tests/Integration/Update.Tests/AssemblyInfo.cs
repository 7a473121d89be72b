// The update driver's tests clear and check the framework's facade, which outside an engine is
// one per process, and some count frames against the wall clock; the classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
