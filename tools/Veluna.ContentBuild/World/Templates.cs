using System.Numerics;
using Veluna.Platform.Content;
using static Veluna.ContentBuild.World.Nodes;

namespace Veluna.ContentBuild.World;

/// <summary>
/// The templates the world assembly instantiates around the cube: the sun, the player root, the local and remote
/// players, the non-player character and the cameras. Components of the world code are named here with their
/// properties; node properties are paths from the template's root.
/// </summary>
internal static class Templates
{
    private const string Bundle = "world";

    public static void Write(WorldContent w)
    {
        w.Object(Bundle, "LIGHT_Sun", Node("LIGHT_Sun", rotation: Euler(40, 55, 0))
            .Component("Light", ("type", "directional"), ("color", new[] { 1f, 0.96f, 0.9f }), ("intensity", 0.9f), ("shadows", "soft"), ("shadowStrength", 0.7f)));

        w.Object(Bundle, "ROOT_Player", Node("ROOT_Player")
            .Component("LocalPlayerController")
            .Component("RemotePlayerController"));

        // The player's feet are its pivot; the capsule stands on them.
        w.Object(Bundle, "PL_Local", Node("PL_Local").OnLayer(Look.PlayerLayer)
            .Component("Rigidbody", ("drag", 6f), ("gravity", true), ("mass", 1f), ("crowdLayers", new[] { "Player", "Npc" }))
            .Component("CapsuleCollider", ("center", new[] { 0f, 0.75f, 0f }), ("radius", 0.3f), ("height", 1.5f))
            .Component("NavMeshAgent", ("speed", 4f), ("angularSpeed", 720f), ("acceleration", 12f), ("stoppingDistance", 0.3f))
            .Component("LocalPlayer", ("rigidbody", ""), ("navMeshAgent", ""), ("speechBubbleOrigin", "SpeechBubbleOrigin"))
            .With(Node("SpeechBubbleOrigin", new Vector3(0, 2.0f, 0))));

        w.Object(Bundle, "PL_Remote", Node("PL_Remote").OnLayer(Look.PlayerLayer)
            .Component("CapsuleCollider", ("center", new[] { 0f, 0.75f, 0f }), ("radius", 0.3f), ("height", 1.5f))
            .Component("RemotePlayer", ("speechBubbleOrigin", "SpeechBubbleOrigin"), ("infoOrigin", "InfoOrigin"))
            .With(Node("SpeechBubbleOrigin", new Vector3(0, 2.0f, 0)), Node("InfoOrigin", new Vector3(0, 1.75f, 0))));

        w.Object(Bundle, "NPC_Prefab", Node("NPC_Prefab").OnLayer(Look.NpcLayer)
            .Component("CapsuleCollider", ("center", new[] { 0f, 0.75f, 0f }), ("radius", 0.45f), ("height", 1.6f))
            .Component("Npc", ("iconRoot", "IconRoot"), ("infoRoot", "InfoRoot"))
            .With(Node("IconRoot", new Vector3(0, 2.05f, 0)), Node("InfoRoot", new Vector3(0, 1.8f, 0))));

        // Behind and above the player, looking a little above its feet; it keeps up without jerks. It trails instead of
        // turning with the player: the stick steers relative to the camera, so a camera that swung behind every turn
        // would spin a player held off straight ahead in circles.
        w.Object(Bundle, "CAM_PlayerManual", Node("CAM_PlayerManual")
            .Component("VirtualCamera", ("priority", 20), ("body", "trail"), ("followOffset", new[] { 0f, 3.6f, -7.2f }),
                ("lookAtOffset", new[] { 0f, 1.1f, 0f }), ("positionDamping", 0.35f), ("aimDamping", 0.12f), ("fieldOfView", 48f)));

        // The conversation camera frames the group of the player and the character; it takes over when raised above the manual one.
        w.Object(Bundle, "CAM_TargetGroup", Node("CAM_TargetGroup")
            .Component("VirtualCamera", ("priority", 10), ("body", "framing"), ("followOffset", new[] { 2.5f, 1.8f, -5.5f }),
                ("lookAtOffset", new[] { 0f, 0f, 0f }), ("positionDamping", 0.5f), ("aimDamping", 0.25f), ("fieldOfView", 40f), ("framingSize", 0.8f)));

        w.Object(Bundle, "ODD_TargetGroup", Node("ODD_TargetGroup").Component("TargetGroup"));
    }
}
