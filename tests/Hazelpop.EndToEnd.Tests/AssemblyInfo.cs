// The game keeps class-wide state (one engine at a time), so these tests run one after another.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
