// The game's managers keep their state in statics, so tests that run the scene must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
