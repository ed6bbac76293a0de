using Xunit;

// Test classes run side by side: most start the program in a child process of its own and the
// current world is per thread. Those that need the program to keep pace with real time (the keyboard
// tests, the recording in the window) run after them, one at a time (RunsAlone). Only the sound
// device lives in this process, and only one class opens it.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
