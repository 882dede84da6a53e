using Veluna.Platform.Content;

namespace Veluna.Service.App;

public static class SpriteService
{
    /// <summary>Finds an avatar's portrait address by avatar id; set by the master data layer.</summary>
    public static Func<long, string?>? AvatarImagePath { get; set; }

    public static Task<SpriteAsset?> Load(string path, CancellationToken cancellationToken) =>
        AddressableService.LoadAsset<SpriteAsset>(path, cancellationToken);

    /// <summary>A stamp chat message's text is its sprite's address.</summary>
    public static Task<SpriteAsset?> LoadStamp(string message, CancellationToken cancellationToken) => Load(message, cancellationToken);

    public static Task<SpriteAsset?> LoadAvatarImage(long avatarId, CancellationToken cancellationToken) =>
        AvatarImagePath?.Invoke(avatarId) is { } path ? Load(path, cancellationToken) : Task.FromResult<SpriteAsset?>(null);
}
