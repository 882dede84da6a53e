using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Platform.Tests.UI;

public class EventSystemTests
{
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

        rec.Log.Clear();
        f.Down(UIFixture.Screen(0, 0));
        f.Move(UIFixture.Screen(4, 0)); // under the threshold
        f.Move(UIFixture.Screen(60, 0));
        f.Move(UIFixture.Screen(80, 0));
        f.Up();
        Assert.Equal(["down", "begin", "drag", "drag", "up", "end"], rec.Log);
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
        var target = UIFixture.Screen(0, 300 - 100);
        f.Tap(target);
        Assert.Equal(1, clicks);
        f.Down(target);
        f.Move(target + new Vector2(0, 40));
        f.Move(target + new Vector2(0, 80));
        f.Up();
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

        top.Raycaster!.Enabled = false;
        f.Tap(UIFixture.Screen(0, 0));
        Assert.Contains("click", lowRec.Log);

        var group = low.SceneObject.AddComponent<CanvasGroup>();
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
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        f.Host.Step(8); // past the fade
        Assert.Equal(ColorBlock.Default.Pressed, button.TargetGraphic!.Tint);
        f.Up();
        button.Interactable = false;
        f.Host.Step(8);
        Assert.Equal(ColorBlock.Default.Disabled, button.TargetGraphic.Tint);
        Assert.Equal(1, clicks);
        f.Tap(UIFixture.Screen(0, 0));
        button.Interactable = true;
        button.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        f.Tap(UIFixture.Screen(0, 0));
        Assert.Equal(1, clicks);
    }
}
