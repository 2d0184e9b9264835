using Xunit;

// One raylib window per process, and the engine has statics: everything runs in turn.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
