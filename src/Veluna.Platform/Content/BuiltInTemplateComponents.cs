/*
 * Registers a factory under each component name that an object template may use. A factory adds
 * its component to the context's object, copies the template's properties onto it and returns it.
 * A missing property falls back either to a literal given here or to the value the new component
 * already holds, so changing a default inside such a component also changes templates that leave
 * the property out. Where a word picks an enum value, an unknown word takes the default choice and
 * does not throw.
 */
using Veluna.Platform.Animation;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Effects;
using Veluna.Platform.Navigation;
using Veluna.Platform.Physics;
using Veluna.Platform.Graphics;
using Veluna.Platform.Rendering;

namespace Veluna.Platform.Content;

/// <summary>The platform's own components that object templates may name, with the properties each reads.</summary>
internal static class BuiltInTemplateComponents
{
    /// <summary>
    /// The registered names and property keys are what templates are written against, so renaming
    /// one breaks the templates that use it.
    /// </summary>
    public static void Register()
    {
        // "controller": address; "speed"; "culling": "always" | "renderers".
        TemplateComponents.Register("Animator", c =>
        {
            var a = c.Object.AddComponent<Animator>();
            a.Speed = c.Props.Float("speed", 1);
            // Only the exact word "renderers" changes the mode; anything else leaves the one the
            // component starts with.
            if (c.Props.String("culling") == "renderers") a.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
            a.Controller = c.Props.Asset<AnimatorController>("controller");
            return a;
        });
        TemplateComponents.Register("Camera", c =>
        {
            var cam = c.Object.AddComponent<Camera>();
            cam.FieldOfView = c.Props.Float("fieldOfView", 60);
            cam.NearClip = c.Props.Float("near", 0.1f);
            cam.FarClip = c.Props.Float("far", 1000);
            cam.Depth = c.Props.Float("depth", 0);
            cam.BackgroundColor = c.Props.Color("background", Color.Black);
            // -1 has all 32 bits set, so a camera without this property draws every layer. A mask
            // with only bit 3 set would be written as 8.
            cam.CullingMask = c.Props.Int("cullingMask", -1);
            // A missing or misspelt word gives the sky.
            cam.ClearFlags = c.Props.String("clear") switch
            {
                "color" => CameraClear.SolidColor,
                "depth" => CameraClear.DepthOnly,
                "nothing" => CameraClear.Nothing,
                _ => CameraClear.Sky,
            };
            if (c.Props.Bool("overlay")) cam.RenderType = CameraRenderType.Overlay;
            return cam;
        });
        // "color", "intensity", "useColorTemperature", "colorTemperature", "bounce", "shadows": "none" | "hard" | "soft", "shadowStrength".
        TemplateComponents.Register("Light", c =>
        {
            var l = c.Object.AddComponent<Light>();
            // Every word but "point" gives a directional light, and so does leaving "type" out.
            // The range below is read for both types.
            l.Type = c.Props.String("type") == "point" ? LightType.Point : LightType.Directional;
            l.Color = c.Props.Color("color", Color.White);
            l.Intensity = c.Props.Float("intensity", 1);
            l.UseColorTemperature = c.Props.Bool("useColorTemperature");
            l.ColorTemperature = c.Props.Float("colorTemperature", 6500);
            l.BounceIntensity = c.Props.Float("bounce", 1);
            // Soft shadows are the fallback, so a light that should cast none has to say "none".
            l.Shadows = c.Props.String("shadows") switch
            {
                "none" => LightShadows.None,
                "hard" => LightShadows.Hard,
                _ => LightShadows.Soft,
            };
            l.ShadowStrength = c.Props.Float("shadowStrength", 1);
            l.Range = c.Props.Float("range", 10);
            return l;
        });

        TemplateComponents.Register("BoxCollider", c =>
        {
            var b = c.Object.AddComponent<BoxCollider>();
            b.Center = c.Props.Vector3("center");
            b.Size = c.Props.Vector3("size", System.Numerics.Vector3.One);
            b.IsTrigger = c.Props.Bool("trigger");
            return b;
        });
        TemplateComponents.Register("SphereCollider", c =>
        {
            var s = c.Object.AddComponent<SphereCollider>();
            s.Center = c.Props.Vector3("center");
            s.Radius = c.Props.Float("radius", 0.5f);
            s.IsTrigger = c.Props.Bool("trigger");
            return s;
        });
        TemplateComponents.Register("CapsuleCollider", c =>
        {
            var k = c.Object.AddComponent<CapsuleCollider>();
            // The default centre lies half the default height above the origin: taking height as
            // the full length, an upright capsule runs from y = 0 to y = 2 and stands on its
            // object's origin. A template that changes the height should usually move the centre
            // too; height 3 with this centre would run from -0.5 to 2.5.
            k.Center = c.Props.Vector3("center", new System.Numerics.Vector3(0, 1, 0));
            k.Radius = c.Props.Float("radius", 0.5f);
            k.Height = c.Props.Float("height", 2);
            k.Direction = c.Props.Int("direction", 1);
            k.IsTrigger = c.Props.Bool("trigger");
            return k;
        });
        TemplateComponents.Register("Rigidbody", c =>
        {
            var r = c.Object.AddComponent<Rigidbody>();
            r.IsKinematic = c.Props.Bool("kinematic");
            // Without properties a body is not kinematic and falls under gravity, with mass 1 and
            // no drag.
            r.UseGravity = c.Props.Bool("gravity", true);
            r.Mass = c.Props.Float("mass", 1);
            r.Drag = c.Props.Float("drag", 0);
            // Templates list layers by name here, and GetMask folds them into one mask, whereas
            // the camera's "cullingMask" is given as a number.
            r.CrowdLayers = LayerMask.GetMask(c.Props.Strings("crowdLayers"));
            return r;
        });
        TemplateComponents.Register("NavMeshAgent", c =>
        {
            var a = c.Object.AddComponent<NavMeshAgent>();
            a.Speed = c.Props.Float("speed", 3.5f);
            a.AngularSpeed = c.Props.Float("angularSpeed", 360);
            a.Acceleration = c.Props.Float("acceleration", 8);
            a.StoppingDistance = c.Props.Float("stoppingDistance", 0);
            // Set last, so an agent that the template switches off or on already has its speeds
            // and stopping distance.
            a.Enabled = c.Props.Bool("enabled", true);
            return a;
        });
        TemplateComponents.Register("NavMeshSurface", c => c.Object.AddComponent<NavMeshSurface>());
        // "priority", "follow" and "lookAt" (node paths), "body": "none" | "follow" | "orbit" | "framing", offsets and damping.
        TemplateComponents.Register("VirtualCamera", c =>
        {
            var v = c.Object.AddComponent<VirtualCamera>();
            v.Priority = c.Props.Int("priority", 10);
            // With no follow target, the follow, trail and orbit bodies leave the camera at its
            // own transform. "framing" depends on the look-at target instead.
            v.Follow = c.Props.Node("follow");
            v.LookAt = c.Props.Node("lookAt");
            v.FieldOfView = c.Props.Float("fieldOfView", 50);
            // "trail" is accepted as well. A missing or unknown word gives Follow, which is also
            // the component's own default.
            v.Body = c.Props.String("body") switch
            {
                "none" => CameraBody.None,
                "orbit" => CameraBody.Orbit,
                "trail" => CameraBody.Trail,
                "framing" => CameraBody.GroupFraming,
                _ => CameraBody.Follow,
            };
            // From here most fallbacks read the property back from the new component, so an absent
            // "followOffset" keeps (0, 3, -6). With "framing" the offset only sets the viewing
            // direction, as the camera looks along its negative.
            v.FollowOffset = c.Props.Vector3("followOffset", v.FollowOffset);
            v.FollowInWorldSpace = c.Props.Bool("worldSpace");
            v.LookAtOffset = c.Props.Vector3("lookAtOffset", v.LookAtOffset);
            v.PositionDamping = c.Props.Float("positionDamping", v.PositionDamping);
            v.AimDamping = c.Props.Float("aimDamping", v.AimDamping);
            // Orbit yaw and pitch are not read from the template and start at 0 and 0.5. With the
            // default radius 6 and heights 0.6 and 6, that pitch places the camera 3.3 above the
            // target and 5.1 away horizontally.
            v.OrbitRadius = c.Props.Float("orbitRadius", v.OrbitRadius);
            v.OrbitMinHeight = c.Props.Float("orbitMinHeight", v.OrbitMinHeight);
            v.OrbitMaxHeight = c.Props.Float("orbitMaxHeight", v.OrbitMaxHeight);
            // A smaller value moves the camera farther back: a group of radius 1 at 50 degrees, in
            // a picture at least as wide as high, is framed from about 2.96 at 0.8 and from about
            // 4.73 at 0.5.
            v.FramingSize = c.Props.Float("framingSize", v.FramingSize);
            return v;
        });
        TemplateComponents.Register("CameraInputProvider", c =>
        {
            var p = c.Object.AddComponent<CameraInputProvider>();
            // Stays off unless the template asks for it, unlike the agent above, which is on by
            // default.
            p.Enabled = c.Props.Bool("enabled", false);
            return p;
        });
        TemplateComponents.Register("CameraBrain", c =>
        {
            var b = c.Object.AddComponent<CameraBrain>();
            b.DefaultBlendTime = c.Props.Float("blendTime", 1);
            return b;
        });
        TemplateComponents.Register("TargetGroup", c => c.Object.AddComponent<TargetGroup>());
        TemplateComponents.Register("ParticleSystem", c =>
        {
            var p = c.Object.AddComponent<ParticleSystem>();
            // Duration, looping, play on awake and rate use literals, which override the
            // component's own defaults; the properties after them keep the component's values when
            // absent.
            p.Duration = c.Props.Float("duration", 1);
            p.Looping = c.Props.Bool("looping", true);
            p.PlayOnAwake = c.Props.Bool("playOnAwake", true);
            p.RateOverTime = c.Props.Float("rate", 20);
            // Lifetime, speed and size are each read as a pair of numbers, not a single one.
            p.StartLifetime = c.Props.Vector2("lifetime", p.StartLifetime);
            p.StartSpeed = c.Props.Vector2("speed", p.StartSpeed);
            p.StartSize = c.Props.Vector2("size", p.StartSize);
            p.StartColorA = c.Props.Color("colorA", p.StartColorA);
            p.StartColorB = c.Props.Color("colorB", p.StartColorB);
            // "gravity" is a number here, while for a Rigidbody the same key is a flag.
            p.GravityModifier = c.Props.Float("gravity", p.GravityModifier);
            p.ConeAngle = c.Props.Float("coneAngle", p.ConeAngle);
            // The cone is the fallback. Cone angle and box size are read whatever the shape, so a
            // template may carry both.
            p.Shape = c.Props.String("shape") switch
            {
                "sphere" => EmitterShape.Sphere,
                "box" => EmitterShape.Box,
                _ => EmitterShape.Cone,
            };
            p.BoxSize = c.Props.Vector3("box", p.BoxSize);
            p.EndSizeScale = c.Props.Float("endSize", p.EndSizeScale);
            p.FadeIn = c.Props.Float("fadeIn", p.FadeIn);
            p.Prewarm = c.Props.Bool("prewarm", p.Prewarm);
            p.MaxParticles = c.Props.Int("maxParticles", p.MaxParticles);
            p.Seed = c.Props.Int("seed", p.Seed);
            p.Texture = c.Props.Asset<TextureAsset>("texture");
            return p;
        });
    }
}
