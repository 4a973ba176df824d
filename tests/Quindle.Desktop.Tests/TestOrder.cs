using Xunit;

// The app keeps some state in statics (the configuration, the log, the random source), and a
// run of the app in one test would change them under a game harness in another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
