using Veluna.Platform.Core;

namespace Veluna.Service.App;

public static class CharactorService
{
    /// <summary>Finds an avatar's model address by avatar id; set by the master data layer.</summary>
    public static Func<long, string?>? AvatarAssetPath { get; set; }

    /// <summary>Builds the avatar's model under <paramref name="parent"/>; (true, null) when anything is missing.</summary>
    public static async Task<(bool Failed, SceneObject? Instance)> Instantiate(long avatarId, Transform parent, CancellationToken cancellationToken)
    {
        if (AvatarAssetPath?.Invoke(avatarId) is not { } assetPath) return (true, null);
        // The template stays loaded under its address; this service never releases it.
        var template = await AddressableService.LoadAsset<SceneObject>(assetPath, cancellationToken);
        if (template is null) return (true, null);
        var copy = await EngineObjectService.InstantiateAsync<SceneObject>(template, parent, cancellationToken);
        if (copy is null) return (true, null);
        copy.Transform.LocalPosition = template.Transform.LocalPosition;
        copy.Transform.LocalRotation = template.Transform.LocalRotation;
        return (false, copy);
    }
}
