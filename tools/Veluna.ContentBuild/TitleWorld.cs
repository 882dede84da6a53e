using System.Numerics;
using Veluna.Platform.Content;
using Veluna.Platform.Rendering;
using Veluna.ContentBuild.World;
using Color = Veluna.Platform.Core.Color;

namespace Veluna.ContentBuild;

/// <summary>
/// What the world camera sees on the title, which the title's views show blurred through their backdrops: the title's
/// gradient on a far backdrop with large soft lights drifting before it, in front of the camera wherever it stands.
/// </summary>
internal static class TitleWorld
{
    public const string Address = "ENV_Title";
    public const string BackdropMesh = "Mesh/Title/Backdrop";
    public const string BackdropMaterial = "Material/Title/Backdrop";
    public const string BackdropTexture = "Texture/Title/Backdrop";

    /// <summary>How far ahead of the camera the backdrop stands.</summary>
    public const float Distance = 4f;

    /// <summary>Taller than the camera's view at <see cref="Distance"/> (60 degrees: 4.62), wide enough for a window on its side.</summary>
    public static readonly Vector2 BackdropSize = new(13f, 4.8f);

    public static void Write(ContentCatalogBuilder w, string[] labels)
    {
        w.Add("title", BackdropTexture, ContentAssetTypes.Texture, TitleArt.Backdrop(), ".png", labels);
        var mesh = new MeshBuilder();
        var (hx, hy) = (BackdropSize.X / 2, BackdropSize.Y / 2);
        // Facing the camera (which looks along +z); the gradient is stretched across as wide as need be.
        mesh.AddQuad(new Vector3(-hx, -hy, 0), new Vector3(-hx, hy, 0), new Vector3(hx, hy, 0), new Vector3(hx, -hy, 0), Color.White,
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0));
        w.Add("title", BackdropMesh, ContentAssetTypes.Mesh, MeshCodec.Encode(mesh.Build(BackdropMesh)), ".vmsh", labels);
        var material = new MaterialDocument { Shader = Shader.Unlit, Texture = BackdropTexture, Keywords = [Shader.Keywords.DoubleSided] };
        w.Add("title", BackdropMaterial, ContentAssetTypes.Material, ContentDocuments.ToJson(material), ".json", labels,
            dependencies: [BackdropTexture]);
        // Large soft lights drifting over the backdrop: big enough to show through the title's strong blur.
        var lights = Nodes.Node("Lights", new Vector3(0, 0, -0.6f)).Component("ParticleSystem",
            ("duration", 12f), ("looping", true), ("playOnAwake", true), ("prewarm", true), ("rate", 0.45f),
            ("lifetime", new[] { 9f, 13f }), ("speed", new[] { 0.05f, 0.12f }), ("size", new[] { 0.8f, 1.4f }), ("endSize", 1.25f),
            ("fadeIn", 0.35f), ("colorA", new[] { 0.7f, 1f, 1f, 0.3f }), ("colorB", new[] { 1f, 0.86f, 0.45f, 0.22f }),
            ("gravity", -0.001f), ("shape", "box"), ("box", new[] { 2.6f, 4.2f, 0.3f }), ("seed", 7), ("texture", Program.LoginSparkTexture));
        var root = Nodes.Node(Address, new Vector3(0, 0, Distance))
            .With(Nodes.Node("Backdrop").Draw(BackdropMesh, BackdropMaterial, castShadows: false), lights);
        string[] assets = [BackdropMaterial, BackdropMesh, Program.LoginSparkTexture];
        var document = new ObjectDocument { Name = Address, Assets = [.. assets], Root = root };
        w.Add("title", Address, ContentAssetTypes.Object, ContentDocuments.ToJson(document), ".json", labels, dependencies: assets);
    }
}
