// Game components keep process-wide state (singletons, game events, flags), as the game itself does;
// tests therefore run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
