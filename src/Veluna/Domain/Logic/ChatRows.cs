using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;
using Veluna.Service.App;

namespace Veluna.Domain.Logic;

/// <summary>
/// How chat rows are laid into a chat list: keys ascend without reuse, and a date line stands before the first
/// message and before every message whose local day differs from the row above it. A full list makes room by
/// dropping its oldest messages, so the newest rows are always the ones shown.
/// </summary>
public static class ChatRows
{
    /// <summary>The local calendar day of a server time, corrected by the server clock offset.</summary>
    public static DateTime LocalDay(long unix) => DateTimeService.UnixToLocalDiffDate(unix).Date;

    /// <summary>One more than the highest key, or 0 for an empty list.</summary>
    public static int NextKey(IChatListRows rows) => rows.LastRow is { } last ? last.GetPrimaryKey().Index + 1 : 0;

    /// <summary>
    /// Replaces the rows by the room's messages, oldest first and numbered from 0. When the room needs more rows than
    /// the list holds, its oldest messages are left out, never its newest.
    /// </summary>
    public static void Rebuild<T>(IChatListRows rows, ChatPageTypes roomPage, long roomId, EntityTable<UUIDV7, T> room,
        Func<int, T, ChatScrollMessageEntity> toRow)
        where T : ChatMessageEntityBase
    {
        rows.ClearRows(roomPage, roomId);
        var count = room.Count;
        if (count == 0) return;
        var first = FirstThatFits(room, rows.RowCapacity);
        var key = 0;
        var previousDay = default(DateTime);
        for (var i = first; i < count; i++)
        {
            var message = room[i];
            var day = LocalDay(message.CreatedAt);
            if (i == first || day != previousDay) rows.TryAddRow(new ChatScrollSeparatorEntity(key++, message));
            rows.TryAddRow(toRow(key++, message));
            previousDay = day;
        }
    }

    // The oldest message from which the room's rows, a leading date line included, still fit.
    private static int FirstThatFits<T>(EntityTable<UUIDV7, T> room, int capacity)
        where T : ChatMessageEntityBase
    {
        var last = room.Count - 1;
        var needed = 2;
        if (needed > capacity) return room.Count;
        var day = LocalDay(room[last].CreatedAt);
        for (var i = last - 1; i >= 0; i--)
        {
            var earlier = LocalDay(room[i].CreatedAt);
            var next = needed + 1 + (earlier != day ? 1 : 0);
            if (next > capacity) return i + 1;
            needed = next;
            day = earlier;
        }
        return 0;
    }

    /// <summary>
    /// Adds a message at the end with a date line first when its day differs from the last row's (or the list is
    /// empty); a message the list shows already adds nothing.
    /// </summary>
    public static ChatRowsChange AppendMessage<T>(IChatListRows rows, T message, Func<int, T, ChatScrollMessageEntity> toRow)
        where T : ChatMessageEntityBase
    {
        // A message shown already (delivered again, or both posted and delivered) keeps its one row.
        if (rows.HoldsMessage(message.Id)) return default;
        var needsDate = rows.LastRow is not { } last || LocalDay(last.Unix()) != LocalDay(message.CreatedAt);
        var trimmed = MakeRoom(rows, needsDate ? 2 : 1);
        var key = NextKey(rows);
        var added = 0;
        if (needsDate && rows.TryAddRow(new ChatScrollSeparatorEntity(key++, message))) added++;
        if (rows.TryAddRow(toRow(key, message))) added++;
        return new ChatRowsChange(added, trimmed);
    }

    /// <summary>The unsent row of a failed send and the send-failed line under it.</summary>
    public static ChatRowsChange AppendUnsent(IChatListRows rows, ChatPageTypes page, long roomId, int type, string text)
    {
        var trimmed = MakeRoom(rows, 2);
        var now = DateTimeService.GetUnixTime();
        var key = NextKey(rows);
        var added = 0;
        if (rows.TryAddRow(new ChatScrollMessageEntity(page, key, roomId, type, text, now)))
        {
            added++;
            key++;
        }
        if (rows.TryAddRow(new ChatScrollSeparatorEntity(key, now))) added++;
        return new ChatRowsChange(added, trimmed);
    }

    /// <summary>Drops the oldest messages until <paramref name="count"/> more rows fit; true when any went.</summary>
    public static bool MakeRoom(IChatListRows rows, int count)
    {
        var capacity = rows.RowCapacity;
        var trimmed = false;
        while (rows.RowCount > 0 && rows.RowCount + count > capacity)
        {
            if (!RemoveOldestMessage(rows)) break;
            trimmed = true;
        }
        return trimmed;
    }

    // The date line on top stays while the message below it is of its day, so the list keeps starting with one.
    private static bool RemoveOldestMessage(IChatListRows rows)
    {
        if (rows.RowAt(0) is not { } first) return false;
        if (first is not ChatScrollSeparatorEntity { State: ChatScrollSeparatorEntity.States.Date })
            return rows.TryRemoveRow(first.GetPrimaryKey());
        if (rows.RowAt(1) is ChatScrollMessageEntity oldest && !rows.TryRemoveRow(oldest.GetPrimaryKey())) return false;
        while (rows.RowAt(1) is ChatScrollSeparatorEntity { State: ChatScrollSeparatorEntity.States.SendFailed } failed)
            rows.TryRemoveRow(failed.GetPrimaryKey());
        if (rows.RowAt(1) is null or ChatScrollSeparatorEntity) rows.TryRemoveRow(first.GetPrimaryKey());
        return true;
    }
}

/// <summary>What adding rows at the end did: how many went in, and whether old rows made room for them.</summary>
public readonly record struct ChatRowsChange(int Added, bool Trimmed);
