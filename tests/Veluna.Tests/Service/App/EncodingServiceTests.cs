/*
 * Checks that EncodingService.BytesToTexture2D turns encoded PNG or JPEG bytes into a texture with
 * readable pixels, and answers null for bytes it cannot decode. The images are embedded as Base64,
 * so the tests need no asset files.
 */
using Veluna.Platform.Hosting;
using Veluna.Service.App;

namespace Veluna.Tests.Service.App;

public sealed class EncodingServiceTests
{
    // 5 x 3 blue PNG (palette) and 3 x 2 red JPEG.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAUAAAADAQMAAABh+Fe7AAAAA1BMVEUAAP+KeNJXAAAAC0lEQVQI12NgAAEAAAYAAWb0yWwAAAAASUVORK5CYII=");

    private static readonly byte[] Jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAMCAgMCAgMDAwMEAwMEBQgFBQQEBQoHBwYIDAoMDAsKCwsNDhIQDQ4RDgsLEBYQERMUFRUVDA8XGBYUGBIUFRT/" +
        "2wBDAQMEBAUEBQkFBQkUDQsNFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBQUFBT/wAARCAACAAMDAREAAhEBAxEB/8QAFAAB" +
        "AAAAAAAAAAAAAAAAAAAACP/EABQQAQAAAAAAAAAAAAAAAAAAAAD/xAAVAQEBAAAAAAAAAAAAAAAAAAAHCf/EABQRAQAAAAAAAAAAAAAAAAAAAAD/2gAMAwEAAhED" +
        "EQA/ADoDFU3/2Q==");

    [Fact]
    public void A_png_takes_the_image_size_and_its_pixels_and_reaches_the_gpu_only_when_drawn()
    {
        using var host = TestApp.Host();
        // The requested 2 x 2 differs from the image on purpose: the result must be 5 x 3, so the
        // arguments do not decide the size.
        using var texture = EncodingService.BytesToTexture2D(Png, 2, 2);

        Assert.NotNull(texture);
        Assert.Equal((5, 3), (texture.Width, texture.Height));
        // Four bytes make one pixel in red, green, blue, alpha order, so opaque blue reads 0, 0,
        // 255, 255.
        Assert.Equal([0, 0, 255, 255], texture.Pixels[..4]);
        Assert.False(texture.HasGpuResource);

        texture.GetTexture(host.Graphics);
        Assert.True(texture.HasGpuResource);
    }

    [Fact]
    public void A_jpeg_decodes_too()
    {
        using var texture = EncodingService.BytesToTexture2D(Jpeg, 16, 16);

        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        // JPEG is lossy, so the red pixel is checked against limits and not exact values.
        Assert.True(texture.Pixels[0] > 200 && texture.Pixels[1] < 50 && texture.Pixels[2] < 50, "red");
    }

    /// <summary>
    /// The last two cases are leading pieces of the valid images, so a recognisable start alone
    /// must not yield a texture.
    /// </summary>
    public static TheoryData<byte[]?> NotImages => new()
    {
        null,
        Array.Empty<byte>(),
        "not an image at all"u8.ToArray(),
        Png[..40],
        Jpeg[..20],
    };

    [Theory]
    [MemberData(nameof(NotImages))]
    public void Bytes_that_are_not_an_image_give_null(byte[]? bytes) =>
        Assert.Null(EncodingService.BytesToTexture2D(bytes, 4, 4));
}
