/*
 * Names the content addresses of object templates and one lit material, so that callers ask for an
 * asset by constant rather than by literal text. Each string has to match the address in the
 * content exactly, which the compiler cannot check, so a rename must be made on both sides. Being
 * const, the values are copied into the assemblies that use them, and those need a rebuild after a
 * change.
 */
namespace Veluna.AppCore;

/// <summary>Addresses of the object templates in the content.</summary>
public static class AssetAddressConstants
{
    public const string SunLightPrefabAddress = "LIGHT_Sun";
    public const string PlayerPrefabAddress = "ROOT_Player";
    public const string NpcPrefabAddress = "NPC_Prefab";
    public const string RemotePlayerPrefabAddress = "PL_Remote";
    public const string LocalPlayerPrefabAddress = "PL_Local";
    public const string ManualCameraPrefabAddress = "CAM_PlayerManual";
    public const string GroupCameraPrefabAddress = "CAM_TargetGroup";
    public const string TargetGroupAddress = "ODD_TargetGroup";
    public const string AvatarInfoPrefabAddress = "ELM_AvatarInfo_RAW";
    public const string NpcInfoPrefabAddress = "ELM_NpcInfo_RAW";
    public const string SpeechBubblePrefabAddress = "ELM_SpeechBubble_RAW";
    public const string ProgressBarPrefabAddress = "ELM_ProgressBar_RAW";
    public const string HeaderTabItemPrefabAddress = "ELM_HeaderTabItem_RAW";
    public const string AdventureElementPrefabAddress = "ELM_Adventure_RAW";
    public const string TextButtonPrefabAddress = "BTN_Text_RAW";
    public const string CubeMenuButtonPrefabAddress = "BTN_CubeMenu_RAW";

    /// <summary>The renderer's standard lit material.</summary>
    public const string LitMaterialAddress = "MAT_StandardLit";
}
