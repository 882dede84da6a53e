using Veluna.AppCore;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Logic;
using Veluna.Tests.Presentation;
using Veluna.Tests.Presentation.Screen.Cube.Chat;

namespace Veluna.Tests.Domain.Logic;

public sealed class ChatRowsTests : IDisposable
{
    private readonly ChatRig _rig = new(open: false);

    public void Dispose() => _rig.Dispose();

    private ChatRowsChange Live(string text, int minutes = 0, int days = 0) =>
        ChatRows.AppendMessage(_rig.Store, ChatRig.Cube(_rig.Message(ChatRig.Bob, "ボブ", text, minutes, days)), ChatLogic.CubeRow);

    [Fact]
    public void Live_messages_take_the_next_keys_with_a_date_line_only_for_a_new_day_and_after_removals_they_follow_the_last_key()
    {
        Assert.Equal(new ChatRowsChange(2, false), Live("a"));
        Assert.Equal(new ChatRowsChange(1, false), Live("b", 1));
        Assert.Equal(new ChatRowsChange(2, false), Live("c", days: 1));
        Assert.Equal([(0, "date"), (1, "a"), (2, "b"), (3, "date"), (4, "c")], Shape());

        // A resent pair removed from the middle leaves its keys unused.
        var unsent = ChatRows.AppendUnsent(_rig.Store, ChatPageTypes.CubeChat, ChatRig.CubeId, ChatLogic.TextMessageType, "x");
        Assert.Equal(new ChatRowsChange(2, false), unsent);
        Assert.Equal([(5, "unsent"), (6, "failed")], Shape()[^2..]);
        Live("d", 2, days: 1);
        _rig.Store.ChatSource.TryRemove(new ChatKey(5));
        _rig.Store.ChatSource.TryRemove(new ChatKey(6));
        Live("e", 3, days: 1);

        // The send-failed line carries today's time, so the next message of tomorrow comes under a date line again.
        Assert.Equal([(0, "date"), (1, "a"), (2, "b"), (3, "date"), (4, "c"), (7, "date"), (8, "d"), (9, "e")], Shape());
    }

    [Fact]
    public void A_full_list_drops_its_oldest_messages_and_keeps_a_date_line_on_top()
    {
        // Day one: 499 messages, day two: 499; with their two date lines the list is full.
        for (var i = 0; i < 499; i++) Live("one" + i, i % 600, days: -1);
        for (var i = 0; i < 499; i++) Live("two" + i, i % 600);
        Assert.Equal(1000, _rig.Store.ChatSource.Count);

        var change = Live("new", 700);

        Assert.Equal(new ChatRowsChange(1, true), change);
        Assert.Equal(1000, _rig.Store.ChatSource.Count);
        var shape = Shape();
        Assert.Equal([(0, "date"), (2, "one1")], shape[..2]);
        Assert.Equal((1000, "new"), shape[^1]);

        // Dropping the last message of day one takes its date line too, so day two's stands on top.
        for (var i = 0; i < 498; i++) Live("more" + i, 701 + i % 19);
        Assert.Equal("date", Shape()[0].Text);
        Assert.Equal("two0", Shape()[1].Text);
    }

    private (int Key, string Text)[] Shape() =>
        _rig.Rows().Select(r => (r.Key, r.Kind is "msg" ? r.Text : r.Kind)).ToArray();
}
