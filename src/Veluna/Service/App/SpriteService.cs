/*
 * Loads sprites through AddressableService, from a path, a stamp message's text or an avatar id
 * that the master database's avatar table maps to an image path.
 */
using Veluna.Domain.Data;
using Veluna.Platform.Content;

namespace Veluna.Service.App;

public static class SpriteService
{
    public static Task<SpriteAsset?> Load(string path, CancellationToken cancellationToken) =>
        AddressableService.LoadAsset<SpriteAsset>(path, cancellationToken);

    /// <summary>A stamp chat message's text is its sprite's address.</summary>
    public static Task<SpriteAsset?> LoadStamp(string message, CancellationToken cancellationToken) => Load(message, cancellationToken);

    /// <summary>
    /// An id without a row in the table yields a completed null task, and no load starts.
    /// </summary>
    public static Task<SpriteAsset?> LoadAvatarImage(long avatarId, CancellationToken cancellationToken) =>
        DatabaseManager.Instance.MasterDatabase.AvatarTable.TryGetByPrimaryKey(avatarId, out var avatar)
            ? Load(avatar.ImagePath, cancellationToken)
            : Task.FromResult<SpriteAsset?>(null);
}
