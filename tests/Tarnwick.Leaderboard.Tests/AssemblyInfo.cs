using Xunit;

// The game's client reads its saved name through the process-wide settings facade and writes to the one log, so
// the assembly runs one test at a time (the services under test still serve many requests at once).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
