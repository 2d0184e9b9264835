using Xunit;

// Test classes run side by side. Engines keep their state to themselves (the settings store and build settings
// included) and the current engine is per thread; log sinks hear only the lines of the test that added them.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
