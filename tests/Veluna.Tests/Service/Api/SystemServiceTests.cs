/*
 * Runs the system service's calls for messages, read marks, unread counts and maintenance windows
 * against scripted answers of the system API. A test first registers its answer on the rig's
 * SystemApi, then runs the service call through the rig, and last compares the result, the
 * recorded arguments and the databases. The answer has to be registered before the run, since the
 * call meets it there. Success takes a 2xx status and a usable record, so a redirect or an empty
 * body must come out as a failure.
 */
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api;

namespace Veluna.Tests.Service.Api;

public sealed class SystemServiceTests : IDisposable
{
    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static GetSystemMessage200Response.MessagesArrayElement Notice(long id) =>
        new() { message_id = id, category_type = 2, title = "t" + id, sort_order = 3, is_read = true, dialogue_button_text = "OK", sequence_number = 9 };

    /// <summary>
    /// A null in the last column means the call must fail. An empty list is a success with no
    /// entities, while an absent list, a null element or an absent body is a failure although the
    /// status is 200.
    /// </summary>
    public static TheoryData<string, ApiResult<GetSystemMessage200Response>, long[]?> MessageAnswers() => new()
    {
        { "two", Reply.Ok(new GetSystemMessage200Response { messages = [Notice(5), Notice(2)] }, headers: ("Veluna-App-Masterupdate", "3")), [5, 2] },
        { "empty", Reply.Ok(new GetSystemMessage200Response { messages = [] }), [] },
        { "redirect", Reply.Status<GetSystemMessage200Response>(303, ("Veluna-App-Masterupdate", "3")), null },
        { "no list", Reply.Ok(new GetSystemMessage200Response()), null },
        { "missing element", Reply.Ok(new GetSystemMessage200Response { messages = [null!] }), null },
        { "no body", Reply.Ok<GetSystemMessage200Response>(null), null },
    };

    [Theory]
    [MemberData(nameof(MessageAnswers))]
    public void System_messages_come_back_re_typed_with_one_entity_per_message(string why, ApiResult<GetSystemMessage200Response> answer, long[]? ids)
    {
        _rig.SystemApi.On(nameof(ISystemApi.GetSystemMessage), _ => answer);

        ApiResult<SystemMessageEntity[]> result = _rig.Run(() => SystemService.GetSystemMessages(null, null, 4, default));

        Assert.Equal(ids != null, result.IsSuccess);
        // Entities keep the order of the answer, 5 before 2, and are not sorted by id; on failure
        // the response is null, which matches the null ids.
        Assert.Equal(ids, result.Response?.Select(m => m.MessageId).ToArray());
        Assert.Equal(answer.ResponseCode, result.ResponseCode);
        Assert.Equal(answer.StatusCode, result.StatusCode);
        // Code, status and headers must survive the change of type even when the body is rejected.
        Assert.Equal(answer.ResponseHeader.Keys, result.ResponseHeader.Keys);
        Assert.Equal([null, null, 4], _rig.SystemApi.Calls.Single().Args.Take(3));
        // The caller gets the messages only as the result; the shared table stays empty.
        Assert.Empty(DatabaseManager.Instance.SystemDatabase.SystemMessageTable);
        if (why == "two")
        {
            SystemMessageEntity m = result.Response![0];
            Assert.Equal((2, "t5", 3, true, "OK", 9L), (m.CategoryType, m.Title, m.SortOrder, m.IsRead, m.DialogButtonText, m.SequenceNumber));
            // The value comes from the answer's Masterupdate header, 3, which reaches the app
            // database as a side effect of the call.
            Assert.Equal(3, DatabaseManager.Instance.AppDatabase.ServerMasterDataUpdatedAt);
        }
    }

    [Fact]
    public void Reads_pass_the_result_through_and_an_unread_count_without_a_record_is_no_success()
    {
        _rig.SystemApi.On(nameof(ISystemApi.PutSystemMessageIdRead), _ => Reply.Plain(204));
        _rig.SystemApi.On(nameof(ISystemApi.PutSystemMessageAllRead), _ => Reply.Plain(302));
        // The two answers are handed out in order, so the first unread count gives 4 and the
        // second has a 200 without a record.
        _rig.SystemApi.Sequence(nameof(ISystemApi.GetSystemMessageUnread),
            Reply.Ok(new GetSystemMessageUnread200Response { unread_count = 4 }), Reply.Ok<GetSystemMessageUnread200Response>(null));

        Assert.True(_rig.Run(() => SystemService.ReadSystemMessage(12, default)).IsSuccess);
        Assert.Equal(12L, _rig.SystemApi.Calls[0].Args[0]);
        Assert.True(_rig.Run(() => SystemService.ReadAllSystemMessage(default)).IsError);
        Assert.Equal(4, _rig.Run(() => SystemService.GetUnreadCount(default)).Response!.unread_count);
        Assert.True(_rig.Run(() => SystemService.GetUnreadCount(default)).IsError);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(301, false)]
    public void Maintenances_are_entities_on_2xx_only(int status, bool success)
    {
        _rig.SystemApi.On(nameof(ISystemApi.GetSystemMaintenance), _ => status == 200
            ? Reply.Ok(new GetSystemMaintenance200Response { maintenances = [new() { maintenance_id = 3, message = "m", start_at = 1, end_at = 2 }] })
            : Reply.Status<GetSystemMaintenance200Response>(status));

        // Null stands for failure here, so the 301 gives null rather than an empty array.
        MaintenanceEntity[]? windows = _rig.Run(() => SystemService.GetMaintenances(default));

        Assert.Equal(success, windows != null);
        if (success)
            Assert.Equal((3L, "m", 1L, 2L), (windows![0].Id, windows[0].Message, windows[0].StartAt, windows[0].EndAt));
    }
}
