/*
 * Checks which canvases' raycasters are listed and which graphics a raycast finds. The raycasters
 * are called directly with a screen position, without steps or pointer events, and add their hits
 * to a list the caller owns.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.TestSupport;

namespace Veluna.Platform.Tests.UI;

public class RaycasterTests
{
    [Fact]
    public void Raycasters_are_listed_in_the_order_they_were_enabled()
    {
        using var f = new UIFixture();
        // The low sorting order would put this canvas first if the list were sorted by it.
        var second = UIFactory.CreateCanvas("Second", sortingOrder: -5).Raycaster!;
        var third = UIFactory.CreateCanvas("Third").Raycaster!;
        var first = f.Canvas.Raycaster!;
        Assert.Equal([first, second, third], f.UI.Raycasters);

        first.Enabled = false;
        Assert.Equal([second, third], f.UI.Raycasters);
        // Enabling again adds the raycaster at the end; it does not get its old place back.
        first.Enabled = true;
        Assert.Equal([second, third, first], f.UI.Raycasters);
    }

    [Fact]
    public void A_raycast_appends_the_targets_under_the_point_topmost_first_and_keeps_what_the_list_held()
    {
        using var f = new UIFixture();
        var back = UIFactory.AddImage(UIFactory.CreateRect(f.Canvas.Transform, "Back", size: new Vector2(400, 400)), Color.White);
        var front = UIFactory.AddImage(UIFactory.CreateRect(f.Canvas.Transform, "Front", size: new Vector2(100, 100)), Color.White);
        var ignored = UIFactory.AddImage(UIFactory.CreateRect(f.Canvas.Transform, "Ignored", size: new Vector2(400, 400)), Color.White);
        // Created last, this image lies on top of the others, so only the flag keeps it from being
        // hit.
        ignored.RaycastTarget = false;
        // Seeding the list shows that a raycast appends and does not clear.
        var results = new List<Graphic> { ignored };

        f.Canvas.Raycaster!.Raycast(new PointerEventData { Position = UIFixture.Screen(0, 0) }, results);
        Assert.Equal([ignored, front, back], results);

        results.Clear();
        // Front reaches 50 units from the centre and Back 200, so (150, 150) hits Back alone and
        // (300, 0) hits neither.
        f.Canvas.Raycaster.Raycast(new PointerEventData { Position = UIFixture.Screen(150, 150) }, results);
        Assert.Equal([back], results);

        results.Clear();
        f.Canvas.Raycaster.Raycast(new PointerEventData { Position = UIFixture.Screen(300, 0) }, results);
        Assert.Empty(results);
    }

    [Fact]
    public void A_canvas_that_is_switched_off_is_not_hit()
    {
        using var f = new UIFixture();
        UIFactory.AddImage(UIFactory.CreateRect(f.Canvas.Transform, "Panel", size: new Vector2(400, 400)), Color.White);
        // Only the canvas is switched off; its raycaster is still called and must find nothing.
        f.Canvas.Enabled = false;
        var results = new List<Graphic>();
        f.Canvas.Raycaster!.Raycast(new PointerEventData { Position = UIFixture.Screen(0, 0) }, results);
        Assert.Empty(results);
    }
}
