/*
 * Writes one friend message through ChatLogFileService, flushes, and reads it back, to pin both
 * the folder layout on disk and the fields that survive. The constructor starts a host whose data
 * path is a temporary folder. Dispose takes both down after the test.
 */
using MessagePack;
using Veluna.AppCore.Startup;
using Veluna.Domain.Core;
using Veluna.Platform.Hosting;
using Veluna.Service.Data;
using Veluna.Tests.AppCore.SaveData;

namespace Veluna.Tests.Service.Data;

// Its own class: the friend message service has its own static state and folder.
public sealed class FriendChatLogTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly HeadlessHost _host;

    // The logs are kept under the engine's data folder, a fresh one of the test's.
    public FriendChatLogTests() => _host = TestApp.Host(outside: new AppOverrides { DataPath = _dir.Path });

    public void Dispose()
    {
        // The host goes first, since its data path lies in the temporary folder.
        _host.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task Friend_messages_round_trip_under_the_friend_folder()
    {
        var message = new Veluna.Domain.Data.Entity.FriendChatMessageEntity(
            new UUIDV7(0x0195_7a3c_1111_7abcUL, 0x8000_0000_0000_0001UL), new UUIDV4(3, 4), "ミカ", 1, "やあ", 10, 11);
        var day = new DateTimeOffset(2025, 3, 9, 8, 0, 0, TimeSpan.Zero);
        const string key = "0195e1d2-0000-4000-8000-000000000001";

        await ChatLogFileService<Veluna.Domain.Data.Entity.FriendChatMessageEntity>.PutChatLog([message], key, day);
        await ChatLogFileService<Veluna.Domain.Data.Entity.FriendChatMessageEntity>.Flush();
        var (error, back) = await ChatLogFileService<Veluna.Domain.Data.Entity.FriendChatMessageEntity>.GetChatLog(key, day);

        Assert.Null(error);
        // The path is data folder, ChatLog, Friend, the key, then the day as yyyyMMdd, so 9 March
        // 2025 gives 20250309.
        Assert.True(File.Exists(Path.Combine(_dir.Path, "ChatLog", "Friend", key, "20250309")));
        var read = Assert.Single(back!);
        // Compared field by field, so a failure shows which value changed.
        Assert.Equal((message.Id, message.Uuid, "ミカ", 1, "やあ", 10L, 11L),
            (read.Id, read.Uuid, read.Name, read.Type, read.Message, read.CreatedAt, read.UpdatedAt));
    }
}
