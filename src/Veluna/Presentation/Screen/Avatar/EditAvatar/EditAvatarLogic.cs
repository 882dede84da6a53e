using Veluna.Platform.Content;

namespace Veluna.Presentation.Screen.Avatar.EditAvatar;

/// <summary>Mesh helpers of the part editor.</summary>
public sealed class EditAvatarLogic
{
    /// <summary>Not joined yet: a new, empty mesh whatever the meshes given.</summary>
    public MeshAsset MargeSkinnedMesh(MeshAsset[] meshes) => new("Merged", [], [], [], [], []);
}
