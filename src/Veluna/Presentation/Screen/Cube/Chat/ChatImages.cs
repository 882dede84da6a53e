using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Chat;

/// <summary>
/// Avatar and stamp pictures of the chat, loaded once per engine's program and kept: rows are rebound while the list
/// scrolls, and a picture already held is set at once, without a load or an allocation. Main thread.
/// </summary>
public static class ChatImages
{
    private static readonly RootState<Held> Slot = new("the chat's pictures", static () => new Held());

    private static Held Pictures => AppRoot.Current.Get(Slot);

    public static bool TryGetAvatar(long avatarId, out Sprite sprite) => Pictures.Avatars.TryGetValue(avatarId, out sprite!);

    public static bool TryGetStamp(string address, out Sprite sprite) => Pictures.ByAddress.TryGetValue(address, out sprite!);

    /// <summary>The avatar's picture of the master data; null for an unknown id or a failed load.</summary>
    public static async Task<Sprite?> LoadAvatar(long avatarId, CancellationToken cancellationToken)
    {
        var pictures = Pictures;
        var avatars = pictures.Avatars;
        if (avatars.TryGetValue(avatarId, out var held)) return held;
        if (pictures.NoAvatar.Contains(avatarId)) return null;
        var sprite = ToSprite(await SpriteService.LoadAvatarImage(avatarId, cancellationToken));
        if (sprite is null)
        {
            if (!DatabaseManager.Instance.MasterDatabase.AvatarTable.Contains(avatarId)) pictures.NoAvatar.Add(avatarId);
            return null;
        }
        // Two rows may have asked at once; the first picture stays.
        if (avatars.TryGetValue(avatarId, out held)) return held;
        avatars[avatarId] = sprite;
        return sprite;
    }

    /// <summary>The stamp picture at the address a stamp message carries; null when it cannot be loaded.</summary>
    public static Task<Sprite?> LoadStamp(string address, CancellationToken cancellationToken) =>
        LoadByAddress(address, SpriteService.LoadStamp, cancellationToken);

    /// <summary>A picture of the content by its address, such as a page icon; null when it cannot be loaded.</summary>
    public static Task<Sprite?> LoadIcon(string address, CancellationToken cancellationToken) =>
        LoadByAddress(address, SpriteService.Load, cancellationToken);

    private static async Task<Sprite?> LoadByAddress(string address, Func<string, CancellationToken, Task<SpriteAsset?>> load,
        CancellationToken cancellationToken)
    {
        if (address.Length == 0) return null;
        var byAddress = Pictures.ByAddress;
        if (byAddress.TryGetValue(address, out var held)) return held;
        var sprite = ToSprite(await load(address, cancellationToken));
        if (sprite is null) return null;
        if (byAddress.TryGetValue(address, out held)) return held;
        byAddress[address] = sprite;
        return sprite;
    }

    /// <summary>Puts a picture in place of a load (tests and galleries without content).</summary>
    public static void PutAvatar(long avatarId, Sprite sprite) => Pictures.Avatars[avatarId] = sprite;

    private static Sprite? ToSprite(SpriteAsset? asset)
    {
        if (asset is null || Engine.Current is not { } engine) return null;
        var r = asset.Rect;
        var texture = new UITexture(asset.Texture.Width, asset.Texture.Height, asset.Texture.GetTexture(engine.Graphics));
        return new Sprite(texture, new Rect(r.X, r.Y, r.Width, r.Height), asset.Pivot, asset.Border);
    }

    private sealed class Held
    {
        public readonly Dictionary<long, Sprite> Avatars = [];

        // Avatars the master data does not know: asked once, not again at every repaint. A known one whose picture did
        // not load is asked again later.
        public readonly HashSet<long> NoAvatar = [];

        public readonly Dictionary<string, Sprite> ByAddress = new(StringComparer.Ordinal);
    }
}
