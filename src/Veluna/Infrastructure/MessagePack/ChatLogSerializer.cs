using MessagePack;
using MessagePack.Formatters;
using MessagePack.Resolvers;

namespace Veluna.Infrastructure.MessagePack;

/// <summary>Serializer options of the chat log files: the standard resolvers with LZ4 block-array compression.</summary>
public static class ChatLogSerializer
{
    private static readonly List<IMessagePackFormatter> Formatters = [UuidFormatters.V7, UuidFormatters.V4, FriendChatMessageFormatter.Instance];
    private static MessagePackSerializerOptions? _options;

    public static MessagePackSerializerOptions Options => _options ??= Build();

    /// <summary>Adds a formatter for a record type that carries no MessagePack attributes of its own.</summary>
    public static void AddFormatter(IMessagePackFormatter formatter)
    {
        lock (Formatters)
        {
            Formatters.Add(formatter);
            _options = null;
        }
    }

    private static MessagePackSerializerOptions Build()
    {
        lock (Formatters)
        {
            IFormatterResolver resolver = CompositeResolver.Create(Formatters.ToArray(), [StandardResolver.Instance]);
            // The files are ours, but reading them defensively costs nothing and bounds nesting and hashing.
            return MessagePackSerializerOptions.Standard
                .WithResolver(resolver)
                .WithCompression(MessagePackCompression.Lz4BlockArray)
                .WithSecurity(MessagePackSecurity.UntrustedData);
        }
    }
}
