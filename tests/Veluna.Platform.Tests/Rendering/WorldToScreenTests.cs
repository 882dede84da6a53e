/*
 * Checks the camera's projection in both directions and the conversion from world points to canvas
 * coordinates, on a 540 x 960 headless screen. The expected numbers follow from a 60 degree
 * vertical field of view at depth 10.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;

namespace Veluna.Platform.Tests.Rendering;

public class WorldToScreenTests
{
    /// <summary>
    /// Half the view's height at depth 10 is 10 * tan(30°) = 5.7735, which lands on the top edge, y
    /// = 960. Half its width is 5.7735 * 540 / 960 = 3.2476, so -3.2476 lands on x = 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 270f, 480f)]
    [InlineData(0f, 5.7735f, 10f, 270f, 960f)]
    [InlineData(-3.2476f, 0f, 10f, 0f, 480f)]
    public void World_points_land_on_the_screen_in_y_up_pixels(float x, float y, float z, float sx, float sy)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 540, Height = 960 });
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.FieldOfView = 60;

        var s = cam.WorldToScreenPoint(new Vector3(x, y, z));

        Assert.Equal(sx, s.X, 1);
        Assert.Equal(sy, s.Y, 1);
        Assert.Equal(10, s.Z, 3);
        // The way back: the ray through that pixel, followed for the point's distance, must meet
        // the point again.
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        var back = ray.GetPoint(Vector3.Distance(ray.Origin, new Vector3(x, y, z)));
        Assert.True(Vector3.Distance(back, new Vector3(x, y, z)) < 1e-2f);
    }

    [Fact]
    public void A_world_point_converts_into_a_rect_of_the_reference_canvas()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 540, Height = 960 });
        var ui = UISystem.For(host.Engine);
        ui.Attach(new HeadlessUIRenderer { ScreenSize = new Vector2(540, 960) }, null);
        var canvasObject = new SceneObject("Canvas", transform: new RectTransform());
        canvasObject.AddComponent<Canvas>();
        var overlay = new SceneObject("Overlay", canvasObject.Transform, new RectTransform());
        var rect = (RectTransform)overlay.Transform;
        // Anchors at opposite corners and no extra size stretch the overlay over the whole canvas.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        host.Step();
        var camObject = new SceneObject("Cam");
        camObject.Transform.Position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();

        Assert.True(UIPlacement.WorldToRect(cam, new Vector3(0, 0, 0), rect, out var centre));
        Assert.True(UIPlacement.WorldToRect(cam, new Vector3(0, 5.7735f, 0), rect, out var top));
        // The camera stands at z = -10 facing +z, so this point is 10 units behind it and has no
        // place on the rect.
        Assert.False(UIPlacement.WorldToRect(cam, new Vector3(0, 0, -20), rect, out _));

        Assert.True(centre.Length() < 0.5f);
        // The top edge is 480 pixels above the centre but 960 in the rect, so results are in
        // canvas units, two to a pixel here, measured from the middle.
        Assert.Equal(960, top.Y, 0);
    }
}
