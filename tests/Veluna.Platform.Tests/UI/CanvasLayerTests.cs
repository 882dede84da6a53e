/*
 * Checks that the sorting layer of a root canvas outranks the sorting orders of the canvases
 * nested under it, both in the draw list and in raycasts. Two stretched images share the same
 * point, so the raycast can only return the one whose canvas stands in front.
 */
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public sealed class CanvasLayerTests
{
    [Fact]
    public void Every_canvas_under_a_root_of_a_higher_layer_draws_and_takes_taps_above_lower_layers_whatever_their_orders()
    {
        using var ui = new UIFixture();
        // Behind: a nested canvas of high order under the fixture's layer-0 canvas.
        var low = UIFactory.CreateStretched(ui.Canvas.Transform, "Low");
        low.SceneObject.AddComponent<Canvas>().SortingOrder = 20000;
        low.SceneObject.AddComponent<GraphicRaycaster>();
        var lowImage = UIFactory.AddImage(low, Color.Red);
        // In front: a nested canvas of a lower order under a root canvas of layer 1.
        var front = UIFactory.CreateCanvas("Front");
        front.SortingLayer = 1;
        var high = UIFactory.CreateStretched(front.Transform, "High");
        high.SceneObject.AddComponent<Canvas>().SortingOrder = 10000;
        high.SceneObject.AddComponent<GraphicRaycaster>();
        var highImage = UIFactory.AddImage(high, Color.Blue);
        ui.Host.Step();

        var order = ui.UI.Canvases.ToList();
        Assert.True(order.IndexOf(high.SceneObject.GetComponent<Canvas>()!) > order.IndexOf(low.SceneObject.GetComponent<Canvas>()!));
        Assert.Same(highImage, ui.UI.Raycast(UIFixture.Screen(0, 0)));

        // With both roots on layer 0 the nested orders decide, 20000 against 10000, and the
        // raycast must see this without another step.
        front.SortingLayer = 0;
        Assert.Same(lowImage, ui.UI.Raycast(UIFixture.Screen(0, 0)));
    }
}
