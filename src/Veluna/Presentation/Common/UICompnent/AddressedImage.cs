using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>
/// Shows a sprite of the content on its image once it has loaded; the image stays hidden until then, and when the
/// content cannot give it. The sprite is released with the object.
/// </summary>
public sealed class AddressedImage : Component
{
    private string? _address;
    private bool _loaded;
    private bool _settled;

    public string? Address
    {
        get => _address;
        set => _address = value;
    }

    /// <summary>Seconds over which the picture fades in once it arrives.</summary>
    public float FadeIn { get; set; } = 0.25f;

    public bool IsLoaded => _loaded;

    /// <summary>The load has ended, with the picture or without it.</summary>
    public bool IsSettled => _settled || _address is not { Length: > 0 };

    protected override void Start()
    {
        if (GetComponent<Image>() is { } image) image.Enabled = false;
        if (_address is { Length: > 0 } address) Load(address).Forget();
    }

    private async Task Load(string address)
    {
        var asset = await SpriteService.Load(address, DestroyCancellationToken);
        _settled = true;
        if (asset is null) return;
        if (!EngineObject.IsAlive(this))
        {
            AddressableService.ReleaseAsset(address);
            return;
        }
        _loaded = true;
        if (GetComponent<Image>() is not { } image) return;
        image.Sprite = ToSprite(asset, Engine);
        var alpha = image.Color.A;
        image.Color = image.Color.WithAlpha(0);
        image.Enabled = true;
        image.TweenFade(alpha, FadeIn).SetEase(Ease.OutQuad);
    }

    /// <summary>The UI sprite of a loaded sprite asset, on the engine's graphics.</summary>
    public static Sprite ToSprite(SpriteAsset asset, Engine engine)
    {
        var r = asset.Rect;
        var texture = new UITexture(asset.Texture.Width, asset.Texture.Height, asset.Texture.GetTexture(engine.Graphics));
        return new Sprite(texture, new Rect(r.X, r.Y, r.Width, r.Height), asset.Pivot, asset.Border);
    }

    protected override void OnDestroy()
    {
        if (_loaded && _address is { } address) AddressableService.ReleaseAsset(address);
    }
}
