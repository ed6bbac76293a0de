using Xunit;

// Test classes run side by side: most start the program in a child process of its own, the current
// world is per thread, and the one test that presses keys does so on a screen of its own
// (PrivateDisplay). Only the sound device lives in this process, and only one class opens it.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
