/*
 * Drives the UI event system with simulated pointer input and checks which object hears which
 * event, and in what order. Small recording components log their callbacks as words and buttons
 * count their clicks; the tests lay out targets, send taps, presses and moves, then compare the
 * logs. What can be hit is varied through canvas order, groups, masks and objects switched off or
 * destroyed in mid gesture. One test draws instead of tapping, to show that a mask also clips a
 * canvas nested inside it.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// Logs pointer and drag callbacks in the order they arrive. Because it also handles drags, a
    /// press that moves far enough on it turns into a drag and loses its click.
    /// </summary>
    sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Log = [];
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnBeginDrag(PointerEventData e) => Log.Add("begin");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    [Fact]
    public void Tap_sends_enter_down_up_click_and_a_drag_cancels_the_click_with_up_before_end_drag()
    {
        using var f = new UIFixture();
        var rt = UIFactory.CreateRect(f.Canvas.Transform, "Target", size: new Vector2(400, 400));
        UIFactory.AddImage(rt, Color.White);
        var rec = rt.SceneObject.AddComponent<Recorder>();
        f.Tap(UIFixture.Screen(0, 0));
        Assert.Equal(["enter", "down", "up", "click"], rec.Log);

        // The pointer still rests on the target after the tap, so the next gesture begins with
        // down and has no second enter.
        rec.Log.Clear();
        f.Down(UIFixture.Screen(0, 0));
        f.Move(UIFixture.Screen(4, 0)); // under the threshold
        // This move passes the threshold and gives both begin and the first drag; the move to 80
        // gives the second drag.
        f.Move(UIFixture.Screen(60, 0));
        f.Move(UIFixture.Screen(80, 0));
        f.Up();
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], rec.Log);
    }

    [Fact]
    public void A_press_and_release_that_fall_between_two_frames_are_one_tap()
    {
        using var host = new HeadlessHost();
        UISystem.For(host.Engine).Attach(new HeadlessUIRenderer(), new BackendUIInput(host.Input));
        var canvas = UIFactory.CreateCanvas("Canvas");
        var rt = UIFactory.CreateRect(canvas.Transform, "Target", size: new Vector2(400, 400));
        UIFactory.AddImage(rt, Color.White);
        var rec = rt.SceneObject.AddComponent<Recorder>();
        host.Step();

        // The move, the press and the release all reach the input with no step between them, so
        // the single step below has to deliver the whole tap. Reading only the button's state at
        // the frame would miss it, since the button is up again by then.
        host.Input.MovePointer(UIFixture.Screen(0, 0));
        host.Input.PressButton();
        host.Input.ReleaseButton();
        host.Step();

        Assert.Equal(["enter", "down", "up", "click"], rec.Log);
    }

    [Fact]
    public void Drag_that_starts_on_a_button_in_a_scroll_view_scrolls_and_does_not_click()
    {
        using var f = new UIFixture();
        var scroll = UIFactory.CreateScrollView(f.Canvas.Transform, "Scroll", Vector2.Zero, new Vector2(600, 600), 2000);
        var clicks = 0;
        var button = UIFactory.CreateButton(scroll.Content!, "B", "x", new Vector2(0, -100), new Vector2(300, 120), Color.White, Color.Black);
        ((RectTransform)button.Transform).AnchorMin = ((RectTransform)button.Transform).AnchorMax = new Vector2(0.5f, 1);
        button.OnClick.AddListener(() => clicks++);
        // The view is 600 high around the canvas centre, so its top is at 300. The button is
        // anchored to the top of the content and sits 100 below it, which puts it at 200.
        var target = UIFixture.Screen(0, 300 - 100);
        f.Tap(target);
        Assert.Equal(1, clicks);
        f.Down(target);
        f.Move(target + new Vector2(0, 40));
        f.Move(target + new Vector2(0, 80));
        f.Up();
        // The press began on the button but became a drag of the scroll view, so the count stays
        // at the 1 from the plain tap.
        Assert.Equal(1, clicks);
        Assert.True(scroll.Content!.AnchoredPosition.Y > 50);
    }

    [Fact]
    public void Highest_canvas_with_raycasts_on_takes_the_event()
    {
        using var f = new UIFixture();
        var low = UIFactory.CreateRect(f.Canvas.Transform, "Low", size: new Vector2(400, 400));
        UIFactory.AddImage(low, Color.White);
        var lowRec = low.SceneObject.AddComponent<Recorder>();
        var top = UIFactory.CreateCanvas("Top", sortingOrder: 10);
        var high = UIFactory.CreateRect(top.Transform, "High", size: new Vector2(400, 400));
        UIFactory.AddImage(high, Color.White).Color = Color.Clear; // invisible still catches taps
        var highRec = high.SceneObject.AddComponent<Recorder>();
        f.Host.Step();
        f.Tap(UIFixture.Screen(0, 0));
        Assert.Contains("click", highRec.Log);
        Assert.DoesNotContain("click", lowRec.Log);
        Assert.True(f.UI.Events.IsPointerOverUI);

        // The image on top still covers the point, but with its raycaster off it cannot be hit,
        // and the tap falls through to the lower canvas.
        top.Raycaster!.Enabled = false;
        f.Tap(UIFixture.Screen(0, 0));
        Assert.Contains("click", lowRec.Log);

        var group = low.SceneObject.AddComponent<CanvasGroup>();
        // This takes away the last thing that could be hit here, so the pointer is over nothing
        // although it stays at the same point.
        group.BlocksRaycasts = false;
        f.Move(UIFixture.Screen(0, 0));
        Assert.False(f.UI.Events.IsPointerOverUI);
    }

    [Fact]
    public void Non_interactable_button_and_blocking_group_do_not_click_and_tint_shows_the_state()
    {
        using var f = new UIFixture();
        var clicks = 0;
        var button = UIFactory.CreateButton(f.Canvas.Transform, "B", "x", Vector2.Zero, new Vector2(300, 120), Color.White, Color.Black);
        button.OnClick.AddListener(() => clicks++);
        f.Down(UIFixture.Screen(0, 0));
        // The state changes with the press itself while the tint fades towards its colour, so the
        // colour is compared only after more steps.
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        f.Host.Step(8); // past the fade
        Assert.Equal(ColorBlock.Default.Pressed, button.TargetGraphic!.Tint);
        // Released while the button is still interactable, which gives the one click the test
        // expects. Neither of the later taps may add to it.
        f.Up();
        button.Interactable = false;
        f.Host.Step(8);
        Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic.Tint);
        Assert.Equal(1, clicks);
        f.Tap(UIFixture.Screen(0, 0));
        // Turned on again so that only the group added below can stop the second tap.
        button.Interactable = true;
        button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        f.Tap(UIFixture.Screen(0, 0));
        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Leaves out the drag interfaces that Recorder has, so a press that wanders off and comes back
    /// can still end in a click.
    /// </summary>
    sealed class Clicker : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public List<string> Log = [];
        public void OnPointerDown(PointerEventData e) => Log.Add("down");
        public void OnPointerUp(PointerEventData e) => Log.Add("up");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
    }

    /// <summary>
    /// Each row names a gesture and what a and b must log. The closing tap on b is common to the
    /// rows, so its "down up click" is added in the assertion. In the first row a hears "enter down
    /// exit up": up goes to the object that was pressed, but there is no click because the release
    /// lands on b.
    /// </summary>
    [Theory]
    [InlineData("press a, release over b", "enter down exit up", "enter")]
    [InlineData("press a, leave and come back", "enter down exit enter up click exit", "enter exit enter")]
    [InlineData("press a, a switched off", "enter down", "enter")]
    [InlineData("press a, a switched off and on", "enter down up", "enter")]
    [InlineData("press a, a destroyed", "enter down", "enter")]
    public void Gestures_send_each_target_its_own_events(string gesture, string expectedA, string expectedB)
    {
        using var f = new UIFixture();
        Clicker Target(float x)
        {
            var rt = UIFactory.CreateRect(f.Canvas.Transform, "T", anchoredPosition: new Vector2(x, 0), size: new Vector2(300, 300));
            UIFactory.AddImage(rt, Color.White);
            return rt.SceneObject.AddComponent<Clicker>();
        }
        var a = Target(-300);
        var b = Target(300);
        var pa = UIFixture.Screen(-300, 0);
        var pb = UIFixture.Screen(300, 0);
        f.Down(pa);
        // A target that is off or destroyed at the release hears neither exit nor up. One switched
        // off for a step and on again is active at the release, so it gets up, but the
        // interruption has cost it the click.
        switch (gesture)
        {
            case "press a, release over b": f.Move(pb); f.Up(); break;
            case "press a, leave and come back": f.Move(pb); f.Move(pa); f.Up(); break;
            case "press a, a switched off": a.SceneObject.SetActive(false); f.Up(); break;
            case "press a, a switched off and on": a.SceneObject.SetActive(false); f.Host.Step(); a.SceneObject.SetActive(true); f.Move(pb); f.Up(); break;
            case "press a, a destroyed": EngineObject.DestroyImmediate(a.SceneObject); f.Move(pb); f.Up(); break;
        }
        // A whole tap on b shows that the gesture left nothing stuck. Where the pointer has not
        // reached b yet, this tap also supplies its enter.
        f.Tap(pb);
        Assert.Equal(expectedA, string.Join(" ", a.Log));
        Assert.Equal((expectedB + " down up click").Trim(), string.Join(" ", b.Log));
    }

    [Fact]
    public void A_click_listener_that_removes_itself_or_destroys_its_button_leaves_the_other_listeners_and_the_ui_working()
    {
        using var f = new UIFixture();
        // Made first and fully covered by the next button, so it can be clicked only once that one
        // is gone.
        var behind = UIFactory.CreateButton(f.Canvas.Transform, "Behind", "x", Vector2.Zero, new Vector2(300, 120), Color.White, Color.Black);
        var button = UIFactory.CreateButton(f.Canvas.Transform, "B", "x", Vector2.Zero, new Vector2(300, 120), Color.White, Color.Black);
        var log = new List<string>();
        Action? once = null;
        // Removes itself while the click is being sent out; the listener added after it must still
        // run in that same click. The variable is declared first because the lambda refers to
        // itself.
        once = () => { log.Add("once"); button.OnClick.RemoveListener(once!); };
        button.OnClick.AddListener(once);
        button.OnClick.AddListener(() => log.Add("always"));
        // Runs after the other two listeners, so it sees a count of 2 on the first tap, 3 on the
        // second and 4 on the third. The third tap therefore destroys the button and the fourth
        // reaches Behind.
        button.OnClick.AddListener(() => { if (log.Count > 3) EngineObject.DestroyImmediate(button.SceneObject); });
        behind.OnClick.AddListener(() => log.Add("behind"));
        f.Tap(UIFixture.Screen(0, 0));
        f.Tap(UIFixture.Screen(0, 0));
        f.Tap(UIFixture.Screen(0, 0)); // destroys the button in its own click
        f.Tap(UIFixture.Screen(0, 0));
        Assert.Equal(["once", "always", "always", "always", "behind"], log);
    }

    /// <summary>
    /// The nested canvas has a raycaster of its own, and the rows check that it still obeys the
    /// groups, the mask and the canvas order around it.
    /// </summary>
    [Theory]
    [InlineData("group does not block", false)]
    [InlineData("group ignores a non-blocking parent", true)]
    [InlineData("mask around it misses the point", false)]
    [InlineData("switched off and on under a later canvas", false)]
    public void A_nested_canvas_is_hit_only_as_its_surroundings_allow(string setup, bool hit)
    {
        using var f = new UIFixture();
        var panel = UIFactory.CreateStretched(f.Canvas.Transform, "Panel");
        var inner = UIFactory.CreateStretched(panel, "Inner");
        inner.SceneObject.AddComponent<Canvas>();
        inner.SceneObject.AddComponent<GraphicRaycaster>();
        var button = UIFactory.CreateButton(inner, "B", "x", Vector2.Zero, new Vector2(300, 120), Color.White, Color.Black);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var popupClicks = 0;
        switch (setup)
        {
            case "group does not block":
                panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                break;
            case "group ignores a non-blocking parent":
                panel.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                // Cuts inner off from the panel's group, so the panel's setting no longer reaches
                // the button and the tap counts again.
                inner.SceneObject.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
                break;
            case "mask around it misses the point":
                panel.AnchorMin = panel.AnchorMax = new Vector2(0, 0.5f);
                panel.SizeDelta = new Vector2(200, 200); // the button pokes out of the mask
                panel.SceneObject.AddComponent<RectMask>();
                inner.Stretch();
                ((RectTransform)button.Transform).AnchoredPosition = new Vector2(150, 0);
                break;
            case "switched off and on under a later canvas":
                // Created later with the same default order, so it stands in front of the nested
                // canvas. Switching inner off and on must not lift it past the popup.
                var popup = UIFactory.CreateCanvas("Popup");
                UIFactory.CreateButton(popup.Transform, "P", "x", Vector2.Zero, new Vector2(300, 120), Color.White, Color.Black).OnClick.AddListener(() => popupClicks++);
                f.Host.Step();
                inner.SceneObject.SetActive(false);
                // A step while inner is off makes the UI see it go and come back, rather than a
                // change undone within one frame.
                f.Host.Step();
                inner.SceneObject.SetActive(true);
                break;
        }
        f.Host.Step();
        // In the mask row the tapped point lies 150 + 100 = 250 right of the panel's centre. That
        // is past the mask's half width of 100 but only 100 from the button's centre, inside its
        // half width of 150, so the mask alone can refuse the tap.
        var point = setup == "mask around it misses the point" ? ((RectTransform)button.Transform).LocalToScreen(new Vector2(100, 0)) : UIFixture.Screen(0, 0);
        f.Tap(point);
        Assert.Equal(hit ? 1 : 0, clicks);
        // A count of zero on the inner button would also fit a tap that reached nobody, so the
        // popup must be seen to get it.
        if (setup.StartsWith("switched")) Assert.Equal(1, popupClicks);
    }

    /// <summary>
    /// Draws nothing and only counts: quads that arrive while a clip is pushed add to Clipped, the
    /// others to Unclipped. The depth is a counter so that nested clips work, and it relies on each
    /// push being matched by a pop.
    /// </summary>
    sealed class ClipRecorder : IUIRenderer
    {
        int _depth;
        public int Unclipped, Clipped;
        public Vector2 ScreenSize => new(540, 960);
        public void DrawQuads(ReadOnlySpan<UIVertex> v, IReadOnlyList<UITexture?> t, int first, int count, UIMaterial m, float alpha)
        {
            if (_depth > 0) Clipped += count; else Unclipped += count;
        }
        public void PushClip(Rect r) => _depth++;
        public void PopClip() => _depth--;
    }

    [Fact]
    public void A_nested_canvas_is_drawn_inside_the_masks_around_it()
    {
        using var f = new UIFixture();
        var viewport = UIFactory.CreateRect(f.Canvas.Transform, "Viewport", size: new Vector2(400, 400));
        viewport.SceneObject.AddComponent<RectMask>();
        var inner = UIFactory.CreateStretched(viewport, "Inner");
        inner.SceneObject.AddComponent<Canvas>();
        // At 800 high the cell is taller than the 400 viewport, so the mask has something to cut
        // off.
        UIFactory.AddImage(UIFactory.CreateRect(inner, "Cell", size: new Vector2(100, 800)), Color.White);
        var r = new ClipRecorder();
        f.UI.Draw(r);
        // The single image makes one quad, which must arrive between the mask's push and pop
        // although it belongs to another canvas.
        Assert.Equal((0, 1), (r.Unclipped, r.Clipped));
    }
}
