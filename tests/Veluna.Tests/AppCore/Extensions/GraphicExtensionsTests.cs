/*
 * Checks that setting the alpha of a graphic, or of its shadow, changes that one channel and no
 * other. Both components sit on one scene object, and each call must leave red, green and blue
 * exactly as they were.
 */
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data;
using Veluna.Platform.Core;
using Veluna.Platform.Device;
using Veluna.Platform.Hosting;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Tests.AppCore.Extensions;

public sealed class GraphicExtensionsTests
{
    [Fact]
    public void SetAlpha_keeps_the_colour_of_a_graphic_and_of_its_shadow()
    {
        using var host = TestApp.Host();
        var obj = new SceneObject("Image", transform: new RectTransform());
        var image = obj.AddComponent<Image>();
        var shadow = obj.AddComponent<Shadow>();
        image.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        shadow.EffectColor = new Color(0.1f, 0.1f, 0.1f, 0.5f);

        GraphicExtensions.SetAlpha(image, 0.25f);
        // Zero is the edge case: the shadow goes from 0.5 to fully transparent but still keeps its
        // 0.1 grey.
        GraphicExtensions.SetAlpha(shadow, 0f);

        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.25f), image.Color);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 0f), shadow.EffectColor);
    }
}
