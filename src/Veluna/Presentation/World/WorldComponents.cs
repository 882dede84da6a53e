/*
 * Links component names used in content templates to factories that build the matching world
 * components. Register hands TemplateComponents one factory per name; a factory adds its component
 * to the context's object, fills it from the template's properties and returns it. The factories
 * are static lambdas that capture nothing, so what differs between two built objects comes from
 * the context passed in. Two private helpers take the longer conversions: one builds the cube's
 * directional light, the other fills a LightController.
 */
using Veluna.Art.Models.Landscapes.TrafficLight.Scripts;
using Veluna.Art.Script.Title;
using Veluna.Platform.Cameras;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Navigation;
using Veluna.Platform.Physics;
using Veluna.Platform.Rendering;
using Veluna.Presentation.Screen.Avatar.EditAvatar;
using Veluna.Presentation.World.Controller;
using Veluna.Presentation.World.Instance;
using Veluna.Presentation.World.Player;

namespace Veluna.Presentation.World;

/// <summary>The world's components that the content's object templates name, each set from the template's properties.</summary>
public static class WorldComponents
{
    /// <summary>
    /// The name strings are the keys that templates refer to, so renaming one here means changing
    /// the content that uses it.
    /// </summary>
    public static void Register()
    {
        TemplateComponents.Register("Cube", static c =>
        {
            var cube = c.Object.AddComponent<Cube>();
            // Without a skybox asset the cube is configured with a null sky instead of an empty
            // material.
            var sky = c.Props.Asset<MaterialAsset>("skybox") is { } asset ? Material.FromAsset(asset) : null;
            // A missing surface node and a node without a NavMeshSurface both end as null here, so
            // Configure cannot tell the two apart.
            cube.Configure(sky, Light(c.Props.Object("light")), c.Props.Node("respawnPoint"), c.Props.Node("surface")?.GetComponent<NavMeshSurface>());
            return cube;
        });
        TemplateComponents.Register("LocalPlayer", static c =>
        {
            var player = c.Object.AddComponent<LocalPlayer>();
            player.Configure(c.Props.Node("rigidbody")?.GetComponent<Rigidbody>(), c.Props.Node("navMeshAgent")?.GetComponent<NavMeshAgent>(),
                c.Props.Node("speechBubbleOrigin"));
            return player;
        });
        TemplateComponents.Register("RemotePlayer", static c =>
        {
            var player = c.Object.AddComponent<RemotePlayer>();
            // Either origin may be null. Without infoOrigin, RegisterPlayerInfo returns before it
            // asks the overlay for a name tag.
            player.Configure(c.Props.Node("speechBubbleOrigin"), c.Props.Node("infoOrigin"));
            return player;
        });
        TemplateComponents.Register("LocalPlayerController", static c =>
        {
            var controller = c.Object.AddComponent<LocalPlayerController>();
            controller.CoordPublishFrequency = c.Props.Int("coordPublishFrequency", LocalPlayerController.DefaultPublishFrequency);
            return controller;
        });
        TemplateComponents.Register("RemotePlayerController", static c => c.Object.AddComponent<RemotePlayerController>());
        TemplateComponents.Register("Npc", static c =>
        {
            var npc = c.Object.AddComponent<Npc>();
            npc.Configure(c.Props.Node("iconRoot"), c.Props.Node("infoRoot"));
            return npc;
        });
        TemplateComponents.Register("CubeObject", static c =>
        {
            var obj = c.Object.AddComponent<CubeObject>();
            // An object whose template gives no id gets -1.
            obj.SetId(c.Props.Long("id", -1));
            return obj;
        });
        TemplateComponents.Register("VirtualCameraController", static c =>
        {
            var controller = c.Object.AddComponent<VirtualCameraController>();
            controller.Configure(c.Props.Node("followPlayerCamera")?.GetComponent<VirtualCamera>(),
                c.Props.Node("followFreeLookPlayerCamera")?.GetComponent<VirtualCamera>());
            return controller;
        });
        TemplateComponents.Register("LightController", static c => LightControllerFrom(c));
        TemplateComponents.Register("LogoAnim", static c =>
        {
            var logo = c.Object.AddComponent<LogoAnim>();
            // The component's own current value is the fallback, so a template that omits a
            // property keeps the default set in LogoAnim.
            logo.LogoPos = c.Props.Float("logoPos", logo.LogoPos);
            logo.AnimTime = c.Props.Float("animTime", logo.AnimTime);
            return logo;
        });
        TemplateComponents.Register("EditAvatarAction", static c =>
        {
            var action = c.Object.AddComponent<EditAvatarAction>();
            action.Configure(c.Props.Node("view")?.GetComponent<EditAvatarView>());
            return action;
        });
    }

    /// <summary>
    /// A template with no light object gets a complete neutral light. One with a partial object
    /// gets fallbacks property by property. The shadow type is clamped before the cast, so 7
    /// becomes 2 and -1 becomes 0, and no undefined enum value gets through.
    /// </summary>
    private static CubeDirectionalLight Light(TemplateProps? p) => p is null
        ? new CubeDirectionalLight(false, 6500, Color.White, 1, 1, LightShadows.Soft, 1)
        : new CubeDirectionalLight(p.Bool("useColorTemperature"), p.Float("colorTemperature", 6500), p.Color("filter", Color.White),
            p.Float("intensity", 1), p.Float("indirectMultiplier", 1), (LightShadows)Math.Clamp(p.Int("shadowType", 2), 0, 2),
            p.Float("shadowStrength", 1));

    /// <summary>
    /// The delay is assigned in every case, while each list is replaced only when its property is
    /// present; otherwise the component keeps the list it was created with.
    /// </summary>
    private static LightController LightControllerFrom(TemplateComponentContext c)
    {
        var light = c.Object.AddComponent<LightController>();
        var p = c.Props;
        light.DelayTime = p.Float("delayTime");
        // A path found in neither place leaves a null entry instead of being dropped, so each
        // entry keeps the index of its path.
        if (p.Has("objList"))
        {
            // Lamp paths are the light's own children, or else paths from the template's root.
            light.ObjList = [.. p.Strings("objList").Select(path => (c.Object.Transform.Find(path) ?? c.Root.Find(path))?.SceneObject)];
        }
        // The cast drops the fraction, so 2.9 gives index 2.
        if (p.Has("setColorIndexList")) light.SetColorIndexList = [.. p.Floats("setColorIndexList").Select(static f => (int)f)];
        if (p.Has("changeTimeList")) light.ChangeTimeList = [.. p.Floats("changeTimeList")];
        // Flags are written as numbers: 0, 1, 0.5 become false, true, true.
        if (p.Has("blinkingList")) light.BlinkingList = [.. p.Floats("blinkingList").Select(static f => f != 0)];
        return light;
    }
}
