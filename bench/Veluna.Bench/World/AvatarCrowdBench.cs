using System.Numerics;
using BenchmarkDotNet.Attributes;
using Veluna.Platform.Animation;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Rendering;
using Veluna.Platform.Runtime;
using Veluna.Platform.Text;
using Veluna.Platform.UI;

namespace Veluna.Bench.World;

/// <summary>
/// One frame of cube 1 with 100 animated avatars from the generated content, half of them walking, each with a
/// name tag kept over its head: animators, transforms, culling, draw submission (to the headless backend) and the
/// interface, with and without the face behaviours. Needs the content folder (built with the desktop program).
/// </summary>
[MemoryDiagnoser]
public class AvatarCrowdBench
{
    private static readonly string[] Characters = ["CHR_Tibbo", "CHR_Quillo", "CHR_Morvel", "CHR_Ozmund", "CHR_Karuvi"];

    private GeneratedWorld _world = null!;
    private HeadlessHost _host = null!;

    [Params(100)]
    public int Avatars;

    /// <summary>With the characters' face behaviours (cells following each state), as the application has them.</summary>
    [Params(false, true)]
    public bool Faces;

    [GlobalSetup]
    public void Setup()
    {
        // Each case runs in a process of its own, so the registration stays with the case that asks for it.
        if (Faces) Veluna.Art.Models.Skeletons.SkeletonBehaviours.Register();
        _world = new GeneratedWorld(Characters.Append("CUBE_1").Append("LIGHT_Sun"));
        _host = _world.Host;

        var t = _host.Engine.Templates;
        t.Instantiate("CUBE_1");
        RenderSettings.For(_host.Engine).Sun = t.Instantiate("LIGHT_Sun").GetComponent<Light>();
        var canvas = UIFactory.CreateCanvas("Tags");
        var layer = UIFactory.CreateStretched(canvas.Transform, "Layer");
        var follower = canvas.SceneObject.AddComponent<TagFollower>();
        follower.Layer = layer;
        var side = (int)MathF.Ceiling(MathF.Sqrt(Avatars));
        for (var i = 0; i < Avatars; i++)
        {
            var avatar = t.Instantiate(Characters[i % Characters.Length]);
            avatar.Transform.Position = new Vector3((i % side - side / 2f) * 1.3f, 0.06f, (i / side) * 1.3f - 6);
            avatar.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
            if (i % 2 == 0) avatar.GetComponent<Animator>()!.SetFloat("Move", 1f);
            var tag = UIFactory.CreateRect(layer, "Tag", size: new Vector2(220, 64));
            UIFactory.AddImage(tag, new Color(1, 1, 1, 0.6f));
            UIFactory.AddLabel(UIFactory.CreateStretched(tag, "Name"), Characters[i % Characters.Length][4..], 32, Color.Black, false,
                HorizontalAlignment.Center, VerticalAlignment.Middle);
            follower.Tags.Add((avatar.Transform, tag));
        }
        var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().FieldOfView = 50;
        cam.AddComponent<CameraBrain>();
        var focus = new SceneObject("Focus").Transform;
        var vcam = new SceneObject("Follow").AddComponent<VirtualCamera>();
        vcam.Follow = focus;
        vcam.LookAt = focus;
        vcam.FollowInWorldSpace = true;
        vcam.FollowOffset = new Vector3(0, 6, -14);
        _host.Step(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>Keeps each tag over its avatar's head after the cameras have moved.</summary>
    private sealed class TagFollower : Component, IFrameSystem
    {
        public readonly List<(Transform Target, RectTransform Tag)> Tags = new();
        public RectTransform Layer = null!;
        private IDisposable? _hook;

        protected override void OnEnable() => _hook = Engine.Loop.AddSystem(FramePhase.LateUpdate, this, order: 2000);

        protected override void OnDisable() => _hook?.Dispose();

        public void RunPhase(FramePhase phase)
        {
            if (Camera.Main is not { } camera) return;
            foreach (var (target, tag) in Tags)
            {
                var seen = UIPlacement.WorldToRect(camera, target.Position + new Vector3(0, 1.95f, 0), Layer, out var local);
                if (tag.SceneObject.ActiveSelf != seen) tag.SceneObject.SetActive(seen);
                if (seen) tag.AnchoredPosition = local;
            }
        }
    }
}
