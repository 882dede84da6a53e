using System.Numerics;
using Veluna.AppCore.Addressable;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Runtime;

namespace Veluna.Desktop.Scenes;

/// <summary>
/// "--scene content-check": loads a sprite and a sound through the asset manager, from the content folder as the
/// host, into the disk cache, and shows the sprite with what was loaded.
/// </summary>
public static class ContentCheckScene
{
    public const string SpriteAddress = "Sprite/Title/Logo";
    public const string SoundAddress = "Sound/startup";

    public static void Build(Scene scene) => new SceneObject("ContentCheck").AddComponent<ContentCheckView>();
}

public sealed class ContentCheckView : Component, IFrameSystem
{
    private static readonly Color Background = Color.FromBytes(11, 61, 79);
    private IDisposable? _registration;
    private ContentSystem? _system;
    private SpriteAsset? _sprite;
    private AudioClipAsset? _sound;
    private string _status = "loading";

    protected override void OnEnable() => _registration = Engine.Loop.AddSystem(FramePhase.Render, this);

    protected override void OnDisable()
    {
        _registration?.Dispose();
        _registration = null;
    }

    protected override void Start() => Load().Forget();

    protected override void OnDestroy() => _system?.Dispose();

    private async Task Load()
    {
        var folder = ContentFolder.Find();
        if (folder is null)
        {
            _status = "no content folder";
            return;
        }
        var hosted = Path.Combine(folder, "AssetBundle", "Desktop", $"catalog_{Engine.Device.AppVersion}.json");
        _system = new ContentSystem(new ContentSettings
        {
            ShippedCatalogPath = Path.Combine(folder, "catalog.json"),
            ShippedCatalogRemoteAddress = new Uri(hosted).AbsoluteUri,
        }, Engine);
        var manager = new AddressableManager(_system);
        var token = DestroyCancellationToken;
        if (!await manager.Initialize(token))
        {
            _status = "content catalog not loaded";
            return;
        }
        var (sprite, spriteError) = await manager.LoadAsset<SpriteAsset>(ContentCheckScene.SpriteAddress, token);
        var (sound, soundError) = await manager.LoadAsset<AudioClipAsset>(ContentCheckScene.SoundAddress, token);
        (_sprite, _sound) = (sprite, sound);
        _status = spriteError?.ToString() ?? soundError?.ToString()
            ?? $"sprite {sprite!.Texture.Width}x{sprite.Texture.Height}, sound \"{sound!.Name}\" {sound.Wav.Length / 1024} KB";
        Console.WriteLine("content-check: " + _status);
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
        g.DrawDebugText(text, new Vector2((w - m.X) / 2, h * 0.88f), textSize, Color.White);
    }
}
