/*
 * Covers FlipImage, which mirrors an image's drawn quad within its own rect. The first test checks
 * the arithmetic for one coordinate; the second adds the component to a live image and compares
 * vertex positions before and after each flip, along with the image's rebuild count.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Tests.Presentation.Common.UICompnent;

public sealed class FlipImageTests
{
    /// <summary>
    /// Coordinates are measured from the pivot, so the mirror is (1 - 2 * pivot) * length - value:
    /// 30 in a length of 100 becomes 70 with pivot 0, and -20 becomes -80 with pivot 1.
    /// </summary>
    [Theory]
    [InlineData(30f, 100f, 0.5f, -30f)]
    [InlineData(-50f, 100f, 0.5f, 50f)]
    [InlineData(30f, 100f, 0f, 70f)]
    [InlineData(0f, 100f, 0f, 100f)]
    [InlineData(-20f, 100f, 1f, -80f)]
    public void A_coordinate_mirrors_about_the_centre_of_its_rect(float value, float length, float pivot, float mirrored) =>
        Assert.Equal(mirrored, FlipImage.Mirror(value, length, pivot), 4);

    [Fact]
    public void Flipping_mirrors_the_drawn_quad_and_setting_a_flag_to_its_value_rebuilds_nothing()
    {
        using var host = TestApp.Host();
        var image = host.Run(() =>
        {
            var canvas = UIFactory.CreateCanvas("Canvas");
            // With the pivot at the lower left, x runs from 0 to 100 and y from 0 to 40, so the
            // expected mirrors are simply 100 - x and 40 - y.
            var rt = UIFactory.CreateRect(canvas.Transform, "Image", size: new Vector2(100, 40), pivot: new Vector2(0, 0));
            return UIFactory.AddImage(rt, Color.White);
        });
        var before = image.Mesh.Vertices.Select(v => v.Position).ToArray();
        // Added after the image was first drawn: the image learns of it all the same.
        var flip = host.Run(() => image.SceneObject.AddComponent<FlipImage>());
        Assert.Equal(before, image.Mesh.Vertices.Select(v => v.Position));
        before = image.Mesh.Vertices.Select(v => v.Position).ToArray();
        host.Run(() => flip.FlipX(true));
        var after = image.Mesh.Vertices.Select(v => v.Position).ToArray();
        Assert.Equal(before.Select(p => new Vector2(100 - p.X, p.Y)), after);

        var rebuilds = image.RebuildCount;
        host.Run(() => flip.FlipX(true));
        // Reading Mesh gives a pending rebuild the chance to run, so that the count would reveal
        // it.
        _ = image.Mesh;
        Assert.Equal(rebuilds, image.RebuildCount);
        // Reverse inverts both flags, turning X off and Y on, so only the heights are mirrored
        // against the unflipped quad.
        host.Run(flip.Reverse);
        Assert.Equal((false, true), (flip.IsFlippedX, flip.IsFlippedY));
        Assert.Equal(before.Select(p => new Vector2(p.X, 40 - p.Y)), image.Mesh.Vertices.Select(v => v.Position));
    }
}
