using MessagePack;

namespace Veluna.Infrastructure.MessagePack;

// Named so that assemblies seeing this one's internals can generate their own resolver beside it.
[GeneratedMessagePackResolver]
internal partial class VelunaMessagePackResolver;
