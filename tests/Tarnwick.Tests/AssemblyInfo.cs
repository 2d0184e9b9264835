using Xunit;

// Engines keep their state to themselves and the current engine is per thread, so engines in collections run
// side by side do not meet. The settings facade (Settings.Current) and the log's sinks are still one per
// process, and tests read both, so the assembly runs one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
