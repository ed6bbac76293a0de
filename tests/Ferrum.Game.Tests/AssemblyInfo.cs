using Xunit;

// The engine has one current world; tests that touch it run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
