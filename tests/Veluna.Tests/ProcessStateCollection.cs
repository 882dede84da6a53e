namespace Veluna.Tests;

// Tests that swap process-wide service and screen state (the endpoint clients, the save store, the asset and world
// services' seams, the cube screen's seams) run after the parallel tests, so no other test sees their state half-way.
[CollectionDefinition(nameof(ProcessStateCollection), DisableParallelization = true)]
public sealed class ProcessStateCollection;
