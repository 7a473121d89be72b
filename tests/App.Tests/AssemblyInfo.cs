// The in-process start-up and game tests share the process-wide default font and the framework's
// state outside an engine; run side by side on a loaded machine they met there now and then (a
// start-up scene that failed to build, a panel that never showed). The classes run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
