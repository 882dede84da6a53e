/*
 * Checks that projecting a world point to the screen and casting a ray back through that pixel
 * agree, for perspective and orthographic cameras. The camera is moved and turned off the axes so
 * that a swapped axis or sign would show.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;

namespace Veluna.Platform.Tests.Core;

public class CameraTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_points_and_rays_agree(bool orthographic)
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 400, Height = 800 });
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.Orthographic = orthographic;
        cam.Transform.Position = new Vector3(0, 2, -5);
        cam.Transform.EulerAngles = new Vector3(15, 10, 0);
        var world = new Vector3(0.7f, 1.1f, 3f);
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.Z > 0);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = world - ray.Origin;
        // The screen point keeps no distance the ray could use, so the world point is projected
        // onto the ray; the nearest point on it must then be the world point itself.
        var along = Vector3.Dot(toPoint, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f);
        // A point straight ahead must land in the middle of the 400 by 800 screen, at (200, 400).
        var centre = cam.WorldToScreenPoint(cam.Transform.Position + cam.Transform.Forward * 4);
        Assert.True(MathF.Abs(centre.X - 200) < 1e-2f && MathF.Abs(centre.Y - 400) < 1e-2f);
    }
}
