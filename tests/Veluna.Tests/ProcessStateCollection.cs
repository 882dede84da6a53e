namespace Veluna.Tests;

// Tests that swap or fill process-wide singletons (the database manager, the engine logger, the shared scratch
// lists) run after the parallel tests, so no other test sees their state half-way.
[CollectionDefinition(nameof(ProcessStateCollection), DisableParallelization = true)]
public sealed class ProcessStateCollection;
