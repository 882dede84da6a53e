/*
 * Data carriers for the answers on system messages, the unread count and maintenances. The lists
 * are nullable arrays, so a reader has to handle null as well as an empty list. The read-only
 * properties return the matching field and hold no state of their own.
 */
namespace Veluna.Infrastructure.Api.Type;

// Wire records of the system endpoints. Field names are the JSON keys, in wire order.

public sealed class GetSystemMessage200Response
{
    public MessagesArrayElement[]? messages;

    public MessagesArrayElement[]? Messages => messages;

    public sealed class MessagesArrayElement
    {
        public long message_id;
        public int category_type;
        public int layout_type;
        public string? title;
        public bool title_on_banner_flag;
        public string? message;
        public int sort_order;
        public string? image_path;
        public int link_type;
        public string? link_url;
        public string? dialogue_button_text;
        /// <summary>
        /// The times are bare numbers: the record neither fixes their unit nor checks that start_at
        /// comes before end_at.
        /// </summary>
        public long created_at;
        public long start_at;
        public long end_at;
        public bool is_read;
        public long sequence_number;
    }
}

public sealed class GetSystemMessageUnread200Response
{
    /// <summary>
    /// Not nullable, so a count that was never set reads as 0, the same as no unread message.
    /// </summary>
    public int unread_count;
}

// Declared for the wire; no endpoint answers with it yet.
public sealed class GetSystemMessageLatest200Response
{
    public long publish_id;

    public long PublishId => publish_id;
}

public sealed class GetSystemMaintenance200Response
{
    public MaintenancesArrayElement[]? maintenances;

    public MaintenancesArrayElement[]? Maintenances => maintenances;

    public sealed class MaintenancesArrayElement
    {
        public long maintenance_id;
        public string? message;
        public long start_at;
        public long end_at;

        /// <summary>
        /// These accessors read the fields on each call, so they stay right when the fields are
        /// filled after construction.
        /// </summary>
        public long MaintenanceId => maintenance_id;
        public string? Message => message;
        public long StartAt => start_at;
        public long EndAt => end_at;
    }
}
