/*
 * Drives a sliding list row with hand-made pointer events on a headless host and checks where it
 * rests, which drag state it reports and what it publishes. xUnit builds a new instance for each
 * test, so the constructor gives every test its own chat screen with the contact list and one
 * pending friend request. Most tests take the first contact row, send events through the host and
 * then step frames, because the row settles over several frames after a release. Event order
 * matters: begin, then drags, then end.
 */
using System.Numerics;
using R3;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.UI;
using Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

namespace Veluna.Tests.Presentation.Screen.Cube.Chat.Component.Scroll;

public sealed class SlideScrollItemTests : IDisposable
{
    /// <summary>
    /// Created unopened so that the constructor can add the friend request before the screen opens.
    /// </summary>
    private readonly ChatRig _rig = new(open: false);

    public SlideScrollItemTests()
    {
        // Id 40 is what the request test later expects back with each answer.
        _rig.Requests.Add(new() { friend_request_id = 40, uuid = ChatRig.Bob.ToString(), name = "ボブ" });
        _rig.Open();
        _rig.Settle();
        _rig.Do(() => _rig.View.Footer.ForwardButton!.Press());
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Looked up again on each use, so a test that must keep addressing one row holds it in a
    /// local.
    /// </summary>
    private ContactScrollItem Contact => (ContactScrollItem)_rig.View.Contact.Scroll!.ManagedItems![0];

    private static Vector2 Centre(RectTransform rt) => rt.LocalToScreen(rt.Rect.Center);

    // A drag in screen pixels: begin at the start, one step per move, end at the last point.
    private void Drag(SlideScrollItem<FriendEntity> row, Vector2 start, params Vector2[] moves)
    {
        // Moves accumulate here, while from and now keep each step's own values for the event.
        // Starting at (100, 50), moves of (-10, 0) twice send positions 90 and 80, each with a
        // delta of -10.
        var at = start;
        _rig.Services.Host.Run(() => row.OnBeginDrag(new PointerEventData { Position = at, PressPosition = at }));
        foreach (var move in moves)
        {
            var from = at;
            at += move;
            var now = at;
            _rig.Services.Host.Run(() => row.OnDrag(new PointerEventData { Position = now, Delta = now - from, PressPosition = start }));
        }
        var end = at;
        _rig.Services.Host.Run(() => row.OnEndDrag(new PointerEventData { Position = end, PressPosition = start }));
    }

    /// <summary>
    /// Zero is closed and negative is slid to the left, down to -DeleteWidth when fully open.
    /// </summary>
    private float X => Contact.Viewport!.AnchoredPosition.X;

    // Screen pixels per canvas unit at the test window's size.
    private float PixelsPerUnit => Contact.RectTransform.LocalToScreen(new Vector2(100, 0)).X - Contact.RectTransform.LocalToScreen(Vector2.Zero).X;

    [Theory]
    [InlineData(0.3f, 0f)]
    [InlineData(0.6f, -ContactScrollItem.DeleteWidth)]
    public void A_row_let_go_before_half_its_range_springs_back_and_after_it_settles_open(float share, float settled)
    {
        var range = Contact.DragHorizontalRange;
        Assert.Equal(ContactScrollItem.DeleteWidth, range);
        // PixelsPerUnit is measured across 100 canvas units, so it has to be divided by 100 here
        // to turn a canvas distance into pixels.
        var pixels = share * range * PixelsPerUnit / 100f;

        Drag(Contact, Centre(Contact.Viewport!), new Vector2(-pixels / 2, 0), new Vector2(-pixels / 2, 0));
        // No frame has been stepped since the release, so the row still stands where the finger
        // left it, at -0.3 or -0.6 of its range, but already counts as sliding.
        Assert.Equal(-share * range, X, 1f);
        Assert.True(Contact.IsSliding);

        // After 20 frames the row may be anywhere between the release point and its resting place,
        // with one unit of slack. After 34 it must have arrived and stopped.
        _rig.Step(20);
        Assert.InRange(X, MathF.Min(settled, -share * range) - 1, MathF.Max(settled, -share * range) + 1);
        _rig.Step(14);
        Assert.Equal(settled, X, 0.01f);
        Assert.False(Contact.IsSliding);
    }

    [Fact]
    public void A_drag_that_is_mostly_vertical_from_its_first_step_never_moves_the_row()
    {
        var start = Centre(Contact.Viewport!);
        // Each step goes 4 pixels sideways and 30 vertically, so the horizontal part is present
        // but smaller, and the row must ignore it entirely.
        Drag(Contact, start, new Vector2(-4, 30), new Vector2(-4, 30));

        Assert.Equal(0f, X);
        Assert.Equal(0, Contact.DragState);
    }

    [Fact]
    public void A_drag_that_leaves_the_row_snaps_it_to_its_nearer_end_and_goes_on_as_a_scroll()
    {
        var start = Centre(Contact.Viewport!);
        // Seventy percent of the range, past the middle, so the nearer end is the open one.
        var open = 0.7f * ContactScrollItem.DeleteWidth * PixelsPerUnit / 100f;
        var seen = new List<int>();
        var row = Contact;
        _rig.Services.Host.Run(() => row.OnBeginDrag(new PointerEventData { Position = start }));
        _rig.Services.Host.Run(() => row.OnDrag(new PointerEventData { Position = start - new Vector2(open, 0), Delta = new Vector2(-open, 0) }));
        seen.Add(row.DragState);
        // Subtracting -400 raises Y by 400 while X stays at the slid position, which matches the
        // purely vertical delta sent with it.
        var outside = start - new Vector2(open, -400);
        _rig.Services.Host.Run(() => row.OnDrag(new PointerEventData { Position = outside, Delta = new Vector2(0, 400) }));
        seen.Add(row.DragState);
        // The frames pass before the drag ends, which shows that the snap comes from leaving the
        // row and not from the release.
        _rig.Step(40);

        Assert.Equal([1, 2], seen);
        Assert.Equal(-ContactScrollItem.DeleteWidth, X, 0.01f);
        _rig.Services.Host.Run(() => row.OnEndDrag(new PointerEventData { Position = outside }));
        Assert.Equal(0, row.DragState);
    }

    [Fact]
    public void A_tap_publishes_the_row_once_and_lifting_at_the_end_of_a_slide_publishes_nothing()
    {
        var taps = new List<long>();
        using var subscription = _rig.View.Contact.Scroll!.OnClickElementSubject!.Subscribe(r => taps.Add(r.Id));
        var at = Centre(Contact.Viewport!);
        var row = Contact;

        _rig.Services.Host.Run(() => row.OnPointerDown(new PointerEventData { Position = at }));
        _rig.Services.Host.Run(() => row.OnPointerUp(new PointerEventData { Position = at }));
        Assert.Equal([ChatRig.CarolId], taps);

        // Pointer-up arrives before end-drag, so the row has to recognise from its ongoing slide
        // that this lift is no tap.
        _rig.Services.Host.Run(() =>
        {
            row.OnPointerDown(new PointerEventData { Position = at });
            row.OnBeginDrag(new PointerEventData { Position = at });
            row.OnDrag(new PointerEventData { Position = at - new Vector2(20, 0), Delta = new Vector2(-20, 0) });
            row.OnPointerUp(new PointerEventData { Position = at - new Vector2(20, 0) });
            row.OnEndDrag(new PointerEventData { Position = at - new Vector2(20, 0) });
        });
        // The single entry is the tap made earlier; the slide added none.
        Assert.Single(taps);
    }

    [Fact]
    public void An_open_row_bound_to_another_friend_shows_closed()
    {
        Drag(Contact, Centre(Contact.Viewport!), new Vector2(-100, 0));
        _rig.Step(40);
        // Confirms that the row really is open first, otherwise the closed position checked after
        // rebinding would prove nothing.
        Assert.Equal(-ContactScrollItem.DeleteWidth, X, 0.01f);

        _rig.Do(() => Contact.SetItemEntity(new FriendEntity(9, ChatRig.Bob, "ボブ")));

        Assert.Equal((0f, 9L, "ボブ"), (X, Contact.Id, Contact.NameText!.Text));
    }

    [Fact]
    public void A_request_answers_only_through_its_buttons_accept_true_and_decline_false()
    {
        _rig.Do(_rig.Presenter.SetFriendRequest);
        var row = (FriendRequestScrollItem)_rig.View.FriendRequest.Scroll!.ManagedItems![0];
        var answers = new List<(long, bool)>();
        // The presenter's own subscription answers the server; this one only watches.
        using var subscription = _rig.View.FriendRequest.Scroll.OnClickElementSubject!.Subscribe(e => answers.Add((e.Item.Id, e.Accept)));
        var at = Centre(row.RectTransform);

        _rig.Services.Host.Run(() =>
        {
            row.OnPointerDown(new PointerEventData { Position = at });
            row.OnPointerUp(new PointerEventData { Position = at });
        });
        // Unlike a contact row, a request row publishes nothing when its body is tapped.
        Assert.Empty(answers);
        Assert.Equal(("フレンド申請が届いています", "許可", "拒否"), (ContentOf(row), row.AcceptButton!.Text!.Text, row.CancelButton!.Text!.Text));

        // Both handlers run on the same row, declining first, so the list shows the order of the
        // calls as well as the flag each one carries.
        _rig.Services.Host.Run(row.OnClickCancelButton);
        _rig.Services.Host.Run(row.OnClickAcceptButton);
        Assert.Equal([(40L, false), (40L, true)], answers);
    }

    /// <summary>
    /// Inactive labels are searched too, and First throws if the row has no label named Content.
    /// </summary>
    private static string ContentOf(FriendRequestScrollItem row) =>
        row.SceneObject.GetComponentsInChildren<Label>(includeInactive: true).First(l => l.SceneObject.Name == "Content").Text;
}
