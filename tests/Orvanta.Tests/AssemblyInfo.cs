using Xunit;

// The runtime and the game keep their singletons in statics, as a game does; tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
