using Veluna.Domain.Data;
using Veluna.Platform.Core;

namespace Veluna.Service.App;

public static class CharactorService
{
    /// <summary>Builds the avatar's model under <paramref name="parent"/>; (true, null) when anything is missing.</summary>
    public static async Task<(bool Failed, SceneObject? Instance)> Instantiate(long avatarId, Transform parent, CancellationToken cancellationToken)
    {
        if (!DatabaseManager.Instance.MasterDatabase.AvatarTable.TryGetByPrimaryKey(avatarId, out var avatar)) return (true, null);
        // The template stays loaded under its address; this service never releases it.
        var template = await AddressableService.LoadAsset<SceneObject>(avatar.AssetPath, cancellationToken);
        if (template is null) return (true, null);
        var copy = await EngineObjectService.InstantiateAsync<SceneObject>(template, parent, cancellationToken);
        if (copy is null) return (true, null);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        return (false, copy);
    }
}
