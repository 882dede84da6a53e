using MessagePack;
using MessagePack.Resolvers;

namespace Veluna.Infrastructure.MessagePack;

public static class MessagePackSerializerResolver
{
    /// <summary>Makes the process-wide default options resolve built-in, standard and boxed primitive values.</summary>
    public static void Initialize()
    {
        IFormatterResolver resolver = CompositeResolver.Create(
            BuiltinResolver.Instance,
            StandardResolver.Instance,
            PrimitiveObjectResolver.Instance);
        MessagePackSerializer.DefaultOptions = MessagePackSerializer.DefaultOptions.WithResolver(resolver);
    }
}
