// The engine is one world per process (scenes, systems, the main thread): test classes must not run at once.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
