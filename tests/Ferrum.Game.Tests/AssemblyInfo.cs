using Xunit;

// Each test runs its own world on its own thread (the current world and its class-wide registries
// are per world), so test classes run side by side, except those in the ProcessWide collection.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
