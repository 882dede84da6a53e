namespace Veluna.Tests.Domain.Core;

// The engine random generator is process-wide and other tests draw from it (new ids), so the tests that
// seed it and read its sequence back run alone.
[CollectionDefinition(nameof(GlobalRandomCollection), DisableParallelization = true)]
public sealed class GlobalRandomCollection;
