/*
 * Defines the numeric choices shared across the application, from asset environments to camera
 * modes. The numbers are written out, so reordering members does not change their values.
 */
namespace Veluna.AppCore;

public enum AssetEnvironmentTypes
{
    Undefined = 0,
    Local = 1,
    Feature = 2,
    Develop = 3,
    Staging = 4,
    Review = 5,
    Production = 6,
}

public enum ChatPageTypes
{
    None = 0,
    CubeChat = 1,
    Contact = 2,
    FriendRequest = 3,
    PrivateChat = 4,
}

public enum DialogTypes
{
    Forward = 0,
    Only = 1,
}

/// <summary>Render layer masks; <see cref="Default"/> is 0, not 1.</summary>
[Flags]
public enum LayerTypes
{
    /// <summary>
    /// Has no bit set, so HasFlag(Default) is true for every value; compare with == instead. The
    /// others are single bits to be combined with |, as in Water | UI = 48.
    /// </summary>
    Default = 0,
    TransparentFX = 2,
    IgnoreRaycast = 4,
    Water = 16,
    UI = 32,
    NavMeshSurface = 64,
    Instance = 128,
}

/// <summary>Canvas sorting orders: dialogs above screens, loadings above dialogs.</summary>
public enum OrderInLayerTypes
{
    Default = 0,
    Dialog = 10000,
    Loading = 20000,
}

public enum SceneTypes
{
    Title = 0,
    Main = 1,
}

public enum WorldEventTypes
{
    OnJoinedSelf = 0,
    OnJoinedOthers = 1,
    OnLeftSelf = 2,
    OnLeftOthers = 3,
}

public enum VirtualCameraType
{
    None = 0,
    FollowPlayer = 1,
    FollowFreeLookPlayer = 2,
}
