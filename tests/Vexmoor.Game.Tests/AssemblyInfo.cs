// Game singletons and the engine's thread-current instance are static: run the game tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
