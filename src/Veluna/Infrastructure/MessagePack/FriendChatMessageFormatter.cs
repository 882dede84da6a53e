/*
 * Writes and reads one friend chat message as a MessagePack array, leaving its two ids to
 * UuidFormatters. Fields are found by position alone, so Serialize and Deserialize must keep the
 * same order. A null message is a single nil. ChatLogSerializer registers the shared instance for
 * the log files.
 */
using MessagePack;
using MessagePack.Formatters;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;

namespace Veluna.Infrastructure.MessagePack;

/// <summary>
/// A friend chat message in a chat log file: the array [id, sender, name, type, message, createdAt, updatedAt],
/// each id as [high, low].
/// </summary>
public sealed class FriendChatMessageFormatter : IMessagePackFormatter<FriendChatMessageEntity?>
{
    public static readonly FriendChatMessageFormatter Instance = new();

    /// <summary>
    /// Serves both as the length written and as the least length accepted. A new field can only go
    /// at the end, and raising this number makes shorter, existing arrays unreadable.
    /// </summary>
    private const int FieldCount = 7;

    public void Serialize(ref MessagePackWriter writer, FriendChatMessageEntity? value, MessagePackSerializerOptions options)
    {
        if (value == null)
        {
            writer.WriteNil();
            return;
        }

        writer.WriteArrayHeader(FieldCount);
        UuidFormatters.V7.Serialize(ref writer, value.Id, options);
        UuidFormatters.V4.Serialize(ref writer, value.Uuid, options);
        writer.Write(value.Name);
        writer.Write(value.Type);
        writer.Write(value.Message);
        writer.Write(value.CreatedAt);
        writer.Write(value.UpdatedAt);
    }

    public FriendChatMessageEntity? Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (reader.TryReadNil())
        {
            return null;
        }

        int count = reader.ReadArrayHeader();
        if (count < FieldCount)
        {
            throw new MessagePackSerializationException("A friend chat message has seven fields.");
        }

        // Stands before the try because it throws when nesting is too deep, without having raised
        // the depth; the finally must then not lower it.
        options.Security.DepthStep(ref reader);
        try
        {
            UUIDV7 id = UuidFormatters.V7.Deserialize(ref reader, options);
            UUIDV4 uuid = UuidFormatters.V4.Deserialize(ref reader, options);
            // A null name or message is written as nil but comes back as an empty string, so the
            // two are not told apart after a round trip.
            string name = reader.ReadString() ?? "";
            int type = reader.ReadInt32();
            string message = reader.ReadString() ?? "";
            long createdAt = reader.ReadInt64();
            long updatedAt = reader.ReadInt64();
            // Extra trailing fields are skipped so the reader ends exactly behind the array: with
            // a count of 9, indexes 7 and 8 are passed over.
            for (int i = FieldCount; i < count; i++)
            {
                reader.Skip();
            }

            return new FriendChatMessageEntity(id, uuid, name, type, message, createdAt, updatedAt);
        }
        finally
        {
            // Undoes the depth step even when a field fails to read, so sibling values are not
            // counted as nested.
            reader.Depth--;
        }
    }
}
