// The game's manager facades are static and each test runs its own host, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
