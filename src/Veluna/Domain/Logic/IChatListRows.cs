using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;

namespace Veluna.Domain.Logic;

/// <summary>
/// The chat list as the chat use cases see it: the page and room it belongs to and its rows in ascending key order.
/// The chat screen's store is one; the use cases fill it without knowing the screen.
/// </summary>
public interface IChatListRows
{
    ChatPageTypes Page { get; }

    /// <summary>The cube id on the cube-chat page, the friend id on the private page.</summary>
    long CurrentId { get; }

    /// <summary>The most rows the list holds.</summary>
    int RowCapacity { get; }

    int RowCount { get; }

    /// <summary>The row with the highest key, or null when there is none.</summary>
    IChatScrollEntity? LastRow { get; }

    /// <summary>The row at a position from the oldest, or null outside the list.</summary>
    IChatScrollEntity? RowAt(int position);

    /// <summary>Empties the list and names the room its rows come from from now on.</summary>
    void ClearRows(ChatPageTypes roomPage, long roomId);

    /// <summary>False when the list is full or holds the key.</summary>
    bool TryAddRow(IChatScrollEntity row);

    /// <summary>Whether a row shows the message of this id.</summary>
    bool HoldsMessage(UUIDV7 messageId);

    /// <summary>Removes the row of the key; rows the list shows keep their place.</summary>
    bool TryRemoveRow(ChatKey key);
}
