using System.Globalization;
using System.Numerics;
using Veluna.AppCore.Addressable;
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.Config;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Runtime;

namespace Veluna.Desktop.Scenes;

/// <summary>
/// "--scene content-check": loads a sprite through the asset manager and the title sounds through the sound manager,
/// from the content folder as the host, into the disk cache; shows the sprite and plays the start-up sound.
/// </summary>
public static class ContentCheckScene
{
    public const string SpriteAddress = "Sprite/Title/Logo";
    public const string SoundKey = SoundConstants.FileName.startup;

    public static void Build(Scene scene) => new SceneObject("ContentCheck").AddComponent<ContentCheckView>();

    /// <summary>
    /// The engine's asset manager in this scene: the content folder stands in for the host, so the sound manager's
    /// labels load through the asset service from it.
    /// </summary>
    public static IAddressableManager MakeContent()
    {
        var engine = Engine.Current!;
        var folder = ContentFolder.Find() ?? Path.GetTempPath();
        var hosted = Path.Combine(folder, "AssetBundle", "Desktop", $"catalog_{engine.Device.AppVersion}.json");
        return new AddressableManager(new ContentSystem(new ContentSettings
        {
            ShippedCatalogPath = Path.Combine(folder, "catalog.json"),
            ShippedCatalogRemoteAddress = new Uri(hosted).AbsoluteUri,
        }, engine));
    }
}

public sealed class ContentCheckView : Component, IFrameSystem
{
    private static readonly Color Background = Color.FromBytes(11, 61, 79);
    private IDisposable? _registration;
    private SpriteAsset? _sprite;
    private SoundManager? _sound;
    private string _status = "loading";

    protected override void OnEnable() => _registration = Engine.Loop.AddSystem(FramePhase.Render, this);

    protected override void OnDisable()
    {
        _registration?.Dispose();
        _registration = null;
    }

    protected override void Start() => Load().Forget();

    protected override void OnDestroy()
    {
        _sound?.Dispose();
    }

    private async Task Load()
    {
        if (ContentFolder.Find() is null)
        {
            _status = "no content folder";
            return;
        }
        var manager = AddressableManager.Instance;
        var token = DestroyCancellationToken;
        if (!await manager.Initialize(token))
        {
            _status = "content catalog not loaded";
            return;
        }
        var (sprite, spriteError) = await manager.LoadAsset<SpriteAsset>(ContentCheckScene.SpriteAddress, token);
        _sprite = sprite;
        _status = spriteError?.ToString() ?? $"sprite {sprite!.Texture.Width}x{sprite.Texture.Height}, {await PlaySound(token)}";
        Console.WriteLine("content-check: " + _status);
    }

    private async Task<string> PlaySound(CancellationToken token)
    {
        _sound = SoundManager.Create(Engine, new AddressedSoundConfig());
        await _sound.Initialize(token);
        if (_sound.Database?.GetAudioClip(ContentCheckScene.SoundKey) is not { } clip) return "sound not loaded";
        var line = _sound.SE.Play2D(clip.Name, SoundConstants.DefaultSoundVolume, -1) as SELine;
        // Without a device the source still runs on the mixer's clock, but nobody hears it.
        var state = !Engine.Audio.IsAvailable ? "silent (audio is off)" : line is { Source.IsPlaying: true } ? "playing" : "not playing";
        return string.Create(CultureInfo.InvariantCulture, $"sound \"{clip.Name}\" {clip.Length:0.00} s {state}");
    }

    public void RunPhase(FramePhase phase)
    {
        var g = Engine.Graphics;
        float w = g.Width, h = g.Height;
        g.DrawRect(new Rect(0, 0, w, h), Background);
        if (_sprite is { } sprite)
        {
            var size = MathF.Min(w, h) * 0.6f;
            var r = sprite.Rect;
            g.DrawTexture(sprite.Texture.GetTexture(g), new Rect((w - size) / 2, (h - size) / 2, size, size),
                new Rect(r.X, r.Y, r.Width, r.Height), Color.White);
        }
        var text = _status;
        var textSize = MathF.Max(14f, w / 30f);
        var m = g.MeasureDebugText(text, textSize);
        // A long status shrinks to stay inside the window's margins.
        if (m.X > w * 0.92f)
        {
            textSize *= w * 0.92f / m.X;
            m = g.MeasureDebugText(text, textSize);
        }
        g.DrawDebugText(text, new Vector2((w - m.X) / 2, h * 0.88f), textSize, Color.White);
    }
}
