/*
 * Takes an avatar described purely by documents through publishing, loading and instantiating, and
 * checks what arrives in the copies. Publish encodes the mesh, material, clip, controller and
 * object, writes them as one bundle with a catalog, and returns an initialised content system.
 * Loading the object registers a template under its key with the engine, and the test makes two
 * copies from that. Comparing the copies shows what belongs to one copy and what they share, and a
 * final step lets the animator drive the skeleton.
 */
using System.Numerics;
using Veluna.Platform.Animation;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.Physics;
using Veluna.Platform.Rendering;

namespace Veluna.Platform.Tests.Content;

public sealed class ObjectTemplateTests : IDisposable
{
    /// <summary>
    /// A random name per test instance keeps runs from reading one another's bundles or cache.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "veluna-objects-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    /// <summary>
    /// The argument is typed as object, so the switch on its runtime type is what picks the
    /// matching ToJson overload. A new kind of document needs its own arm, or it ends in the
    /// exception.
    /// </summary>
    private static byte[] Json(object d) => d switch
    {
        ClipDocument c => ContentDocuments.ToJson(c),
        ControllerDocument c => ContentDocuments.ToJson(c),
        ObjectDocument o => ContentDocuments.ToJson(o),
        MaterialDocument m => ContentDocuments.ToJson(m),
        _ => throw new ArgumentException(),
    };

    /// <summary>A small avatar: a skeleton "rig:Hips/Head", a face quad skinned to the head, an animator and a collider.</summary>
    private ContentSystem Publish(Engine engine)
    {
        var quad = new MeshBuilder();
        // The quad spans Y 1.4 to 1.6 around the head, which sits at 0.9 + 0.6 = 1.5. The bind
        // pose below moves it by -1.5, so in the head's own space it runs from -0.1 to 0.1.
        quad.AddQuad(new Vector3(-0.1f, 1.4f, 0), new Vector3(-0.1f, 1.6f, 0), new Vector3(0.1f, 1.6f, 0), new Vector3(0.1f, 1.4f, 0), Color.White);
        // Both keys of the clip hold this same rotation, so the sampled pose is 0.5 radians about
        // Y at whatever time the animator has reached.
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // Entries refer to one another by key: the object names its mesh, material and controller,
        // and the controller its clip. The dependency lists repeat these links for the catalog.
        // Within the object, the skin names its bones by node name, whereas the clip's curve uses
        // a path from the animator's object. The unknown component type is there on purpose: it
        // must be recorded without failing the load.
        var builder = new ContentCatalogBuilder()
            .Add("chr", "MESH_Face", ContentAssetTypes.Mesh, MeshCodec.Encode(quad.Build("face")), ".vmsh", [])
            .Add("chr", "MAT_Face", ContentAssetTypes.Material, Json(new MaterialDocument { Shader = Shader.Lit, TextureScale = [0.25f, 0.5f], Keywords = ["_BaseMap"] }), ".json", [])
            .Add("chr", "CLIP_Nod", ContentAssetTypes.Clip, Json(new ClipDocument
            {
                Name = "anim_Nod",
                Length = 1,
                Loop = true,
                Curves = [new CurveDocument { Path = "rig:Hips/Head", Property = "rotation", Times = [0, 1], Values = [q.X, q.Y, q.Z, q.W, q.X, q.Y, q.Z, q.W] }],
            }), ".json", [])
            .Add("chr", "CTRL_Test", ContentAssetTypes.Controller, Json(new ControllerDocument
            {
                Name = "CTRL_Test",
                Parameters = [new ParameterDocument { Name = "Move" }],
                Layers = [new LayerDocument { DefaultState = "anim_Nod", States = [new StateDocument { Name = "anim_Nod", Clip = "CLIP_Nod" }] }],
            }), ".json", [], dependencies: ["CLIP_Nod"])
            .Add("chr", "CHR_Test", ContentAssetTypes.Object, Json(new ObjectDocument
            {
                Name = "CHR_Test",
                Assets = ["MESH_Face", "MAT_Face", "CTRL_Test"],
                Root = new NodeDocument
                {
                    Name = "CHR_Test",
                    Tag = "Avatar",
                    Components =
                    [
                        new ComponentDocument { Type = "Animator", Props = new() { ["controller"] = ContentDocuments.Value("CTRL_Test") } },
                        new ComponentDocument { Type = "CapsuleCollider", Props = new() { ["radius"] = ContentDocuments.Value(0.3f), ["height"] = ContentDocuments.Value(1.7f) } },
                        new ComponentDocument { Type = "NobodyKnowsThis" },
                    ],
                    Children =
                    [
                        new NodeDocument { Name = "rig:Hips", Position = [0, 0.9f, 0], Children = [new NodeDocument { Name = "Head", Position = [0, 0.6f, 0] }] },
                        new NodeDocument
                        {
                            Name = "Eyes", Mesh = "MESH_Face", Material = "MAT_Face",
                            Skin = new SkinDocument { Bones = ["Head"], RootBone = "rig:Hips", BindPoses = [[1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, -1.5f, 0, 1]] },
                        },
                        new NodeDocument { Name = "Hidden", Active = false },
                    ],
                },
            }), ".json", ["world"], dependencies: ["MESH_Face", "MAT_Face", "CTRL_Test"]);
        var catalog = builder.WriteBundles(Path.Combine(_root, "host", "bundles"), "bundles/", ContentSystem.DefaultShippedCatalogId, "test");
        var path = Path.Combine(_root, "host", "catalog.json");
        ContentCatalogBuilder.WriteCatalog(catalog, path);
        // The cache directory is kept apart from the published files, so the system reads the
        // catalog from one place and stores its own data in another.
        var system = new ContentSystem(new ContentSettings { ShippedCatalogPath = path, CacheDirectory = Path.Combine(_root, "cache") }, engine);
        // Blocks until the catalog is ready; the loads that follow depend on it.
        system.Initialize().Task.GetAwaiter().GetResult();
        return system;
    }

    private static T Await<T>(HeadlessHost host, ContentOperation<T> op)
    {
        host.RunUntil(() => op.IsDone, int.MaxValue);
        // Checked first so that a failed load reports its error and not a missing result.
        Assert.Null(op.Error);
        return op.Result!;
    }

    [Fact]
    public void A_data_template_becomes_an_engine_template_whose_copies_carry_its_nodes_renderers_skins_and_components()
    {
        using var host = new HeadlessHost();
        using var system = Publish(host.Engine);

        // The load must finish before the template is used by name, because it is what registers
        // CHR_Test with the engine.
        var prototype = Await(host, system.LoadAsset<SceneObject>("CHR_Test"));
        Assert.False(prototype.ActiveSelf);
        Assert.True(host.Engine.Templates.Contains("CHR_Test"));
        var parent = new SceneObject("World").Transform;
        var copy = host.Engine.Templates.Instantiate("CHR_Test", parent);
        var second = host.Engine.Templates.Instantiate("CHR_Test", parent);

        Assert.Equal("Avatar", copy.Tag);
        var head = copy.Transform.Find("rig:Hips/Head")!;
        var eyes = copy.Transform.Find("Eyes")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!;
        // Bones and root bone must point into the copy's own hierarchy; if they still pointed at
        // the prototype, animating the copy would not move its face.
        Assert.Same(head, eyes.Bones[0]);
        Assert.Same(copy.Transform.Find("rig:Hips"), eyes.RootBone);
        Assert.Equal(new Vector2(0.25f, 0.5f), eyes.SharedMaterial!.MainTextureScale);
        // Unlike the bones, the material is one instance for both copies, so a change to it would
        // show on both.
        Assert.Same(eyes.SharedMaterial, second.Transform.Find("Eyes")!.SceneObject.GetComponent<SkinnedMeshRenderer>()!.SharedMaterial);
        Assert.True(eyes.SharedMaterial.IsKeywordEnabled("_BaseMap"));
        Assert.Equal(1.7f, copy.GetComponent<CapsuleCollider>()!.Height);
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        Assert.Contains("NobodyKnowsThis", TemplateComponents.Unknown);

        var animator = copy.GetComponent<Animator>()!;
        Assert.Equal("CTRL_Test", animator.Controller!.Name);
        // The animator enters its default state and writes the pose during a step, so both checks
        // below have to come after it.
        host.Step();
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("anim_Nod"));
        // For a turn about Y the quaternion holds Y = sin(angle / 2) and W = cos(angle / 2), so
        // this gives the angle back. The head node has no rotation of its own in the document, so
        // 0.5 can only come from the clip.
        Assert.Equal(0.5f, 2 * MathF.Atan2(head.LocalRotation.Y, head.LocalRotation.W), 3);
    }
}
