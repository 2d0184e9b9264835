using Xunit;

// Test classes run side by side: each has its own service instances, stores and engines (the current engine is per
// thread, log sinks hear only their own test's lines), and all share one PostgreSQL cluster, a database per test.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, DisableTestParallelization = false)]
