using Veluna.Platform.Content;

namespace Veluna.Service.App;

public static class EncodingService
{
    /// <summary>
    /// Decodes PNG or JPEG bytes into a texture of the image's own size (<paramref name="width"/> and
    /// <paramref name="height"/> are replaced by it). The pixels stay in CPU memory until the texture is first
    /// drawn; null when the bytes are not a readable image, and then nothing is kept.
    /// </summary>
    public static TextureAsset? BytesToTexture2D(byte[]? bytes, int width, int height) =>
        bytes is null ? null : ContentDecoders.TryDecodeImage(nameof(BytesToTexture2D), bytes);
}
