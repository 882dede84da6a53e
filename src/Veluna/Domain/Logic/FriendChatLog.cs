using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Runtime;
using Veluna.Service.Api;
using Veluna.Service.App;
using Veluna.Service.Data;

namespace Veluna.Domain.Logic;

/// <summary>
/// Private chats kept on the device in the chat log files, per signed-in user and friend: a room is filled from its
/// log the first time the program (its engine) opens it, and every message the client sees for the first time is
/// appended, so a history longer than one server page survives a restart and shows while the server is out of reach.
/// </summary>
public static class FriendChatLog
{
    /// <summary>The most messages read back into a room.</summary>
    public const int ReadLimit = 1000;

    private static readonly RootState<Logs> Slot = new("the chat logs read", static () => new Logs());

    /// <summary>Logs being read now (on the thread pool); what waits on the screen settling waits for these too.</summary>
    public static int Reading => Volatile.Read(ref AppRoot.Current.Get(Slot).Reading);

    /// <summary>The log folder of the signed-in user's chat with a friend; null before anyone signed in.</summary>
    public static string? KeyOf(long friendId)
    {
        var own = UserService.GetUUID();
        return own.Equals(UUIDV4.Empty) ? null : own + "_" + friendId.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Puts the logged messages of the room in place once per engine; a missing or unreadable log adds nothing.</summary>
    public static async Task LoadOnce(long friendId)
    {
        var logs = AppRoot.Current.Get(Slot);
        if (KeyOf(friendId) is not { } key || !logs.Read.Add(key)) return;
        Interlocked.Increment(ref logs.Reading);
        try
        {
            var (error, records) = await ChatLogFileService<FriendChatMessageEntity>.GetChatLog(key, ReadLimit, 0, UUIDV7.Empty);
            if (error != null || records is not { Length: > 0 }) return;
            DatabaseManager.Instance.ChatDatabase.FriendTable.Apply(friendId, records);
        }
        finally
        {
            Interlocked.Decrement(ref logs.Reading);
        }
    }

    /// <summary>Appends the messages that the room does not hold yet, each under its own local day; call before applying them.</summary>
    public static void KeepNew(long friendId, FriendChatMessageEntity[] messages)
    {
        if (messages.Length == 0 || KeyOf(friendId) is not { } key) return;
        var table = DatabaseManager.Instance.ChatDatabase.FriendTable;
        table.TryGetByPrimaryKey(friendId, out var room);
        List<FriendChatMessageEntity>? fresh = null;
        foreach (var message in messages)
        {
            if (room is null || room.Table.Missing(message.Id)) (fresh ??= []).Add(message);
        }
        if (fresh is null) return;
        foreach (var day in fresh.GroupBy(static m => ChatRows.LocalDay(m.CreatedAt)))
        {
            var date = new DateTimeOffset(day.Key, TimeSpan.Zero);
            ChatLogFileService<FriendChatMessageEntity>.PutChatLog(day.ToArray(), key, date).Forget();
        }
    }

    // The rooms whose log the engine's program has read, keyed with the user so another account reads its own, and
    // the reads under way.
    private sealed class Logs
    {
        public readonly HashSet<string> Read = new(StringComparer.Ordinal);
        public int Reading;
    }
}
