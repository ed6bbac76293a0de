using Xunit;

// Several of these tests empty SQLite's process-wide connection pools (to move, damage or check a
// store file); run alongside another class's open store, that once failed its read under a heavy
// load, so the classes take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
