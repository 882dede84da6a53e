using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;

namespace Veluna.Platform.UI;

/// <summary>
/// Frosted glass: its rect shows the blurred picture of the world behind it from the <see cref="TranslucentImageSource"/>
/// it is given, tinted by <see cref="Graphic.Color"/>; without a source, with a disabled one or before its first
/// picture it is a plain panel of that colour.
/// </summary>
public sealed class TranslucentImage : Graphic
{
    Vector2 _lastMin, _lastMax;
    RenderTextureKey _lastKey;

    readonly record struct RenderTextureKey(object? Texture, int Version);

    /// <summary>The source to show; none makes the image a plain panel, whatever other sources there are.</summary>
    public TranslucentImageSource? Source { get; set; }

    TranslucentImageSource? Resolve() => Source is { IsActiveAndEnabled: true } s ? s : null;

    // Before the frame is drawn, so the source blurs the picture this frame shows.
    protected override void LateUpdate()
    {
        if (IsShown()) Resolve()?.Want();
    }

    /// <summary>Whether the interface will draw it: active, and every canvas above it enabled.</summary>
    bool IsShown()
    {
        if (!IsActiveAndEnabled) return false;
        var drawn = false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is not { } canvas) continue;
            if (!canvas.Enabled) return false;
            drawn = true;
        }
        return drawn;
    }

    protected override void PrepareForDraw()
    {
        var bounds = RectTransform.GetWorldBounds();
        var (min, max) = (bounds.Min, bounds.Max);
        var src = Resolve();
        src?.Want();
        var key = new RenderTextureKey(src?.BlurredScreen, src?.OutputVersion ?? 0);
        if (min == _lastMin && max == _lastMax && key == _lastKey) return;
        _lastMin = min;
        _lastMax = max;
        _lastKey = key;
        SetVerticesDirty();
    }

    protected override void PopulateMesh(UIMesh mesh, Rect rect)
    {
        var blurred = Resolve()?.BlurredScreen;
        if (blurred is null)
        {
            mesh.AddQuad(null, rect.Min, rect.Max, Vector2.Zero, Vector2.One, Color);
            return;
        }
        var screen = new Vector2(Math.Max(1, Engine.Graphics.Width), Math.Max(1, Engine.Graphics.Height));
        // The picture lines up with the screen: uvs come from where the rect sits on it (v counted from the top).
        var uvMin = new Vector2(_lastMin.X / screen.X, 1 - _lastMax.Y / screen.Y);
        var uvMax = new Vector2(_lastMax.X / screen.X, 1 - _lastMin.Y / screen.Y);
        mesh.AddQuad(UITexture.ForTexture(blurred), rect.Min, rect.Max, uvMin, uvMax, Color);
    }
}
