/*
 * Names the xUnit collection that test classes join through the constant, which keeps them from
 * running in parallel.
 */
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.App;
using Veluna.Service.Api.Mapping;

namespace Veluna.Tests.Service.App;

[CollectionDefinition(Name)]
public sealed class UrlLauncherCollection
{
    public const string Name = "url launcher";
}
