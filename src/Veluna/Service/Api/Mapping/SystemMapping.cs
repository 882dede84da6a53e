/*
 * Copies one element of a system answer into a domain entity without checks; SystemService calls
 * it only after Complete has ruled out null elements.
 */
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Service.Api.Mapping;

/// <summary>Notices and maintenance windows from the answers of the system endpoints.</summary>
public static class SystemMapping
{
    /// <summary>
    /// Arguments go by position, so swapping two of the same type would still compile.
    /// </summary>
    public static SystemMessageEntity Create(GetSystemMessage200Response.MessagesArrayElement e) =>
        new(e.message_id, e.category_type, e.layout_type, e.title, e.title_on_banner_flag, e.message, e.sort_order,
            e.image_path, e.link_type, e.link_url, e.dialogue_button_text, e.created_at, e.start_at, e.end_at, e.is_read,
            e.sequence_number);

    /// <summary>
    /// A null element would throw here; GetMaintenances returns null for such a list instead.
    /// </summary>
    public static MaintenanceEntity Create(GetSystemMaintenance200Response.MaintenancesArrayElement e) =>
        new(e.maintenance_id, e.message, e.start_at, e.end_at);
}
