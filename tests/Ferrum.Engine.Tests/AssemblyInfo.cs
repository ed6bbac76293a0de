using Xunit;

// Each test runs its own world on its own thread (the current world is per thread), so test
// classes run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
