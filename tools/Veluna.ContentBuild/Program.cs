/*
 * Command-line entry that generates the game's pictures, sounds and title objects and writes them
 * as a content folder. Main checks the options, then passes one ContentCatalogBuilder through the
 * Add methods and WorldBuild, which register assets under a bundle, an address and labels.
 * ContentLayout.Write then turns the collected entries into bundles and catalogs, so registration
 * has to be finished by then. The notice banners are written afterwards as loose files.
 */
using Veluna.Platform.Audio.Synthesis;
using Veluna.ContentBuild.World;
using Veluna.Platform.Content;

namespace Veluna.ContentBuild;

/// <summary>Writes the content folder: <c>Veluna.ContentBuild --out content --version 1.0.0</c>.</summary>
public static class Program
{
    /// <summary>
    /// Returns 0 once everything is written and 2 for bad arguments, which are rejected before
    /// anything is drawn or written. Exceptions from the later steps are not caught here.
    /// </summary>
    public static int Main(string[] args)
    {
        string? outDir = null, version = null;
        // Reads the arguments as name and value pairs. With "--out content --version" the last
        // name has no value, so the loop stops before it, version stays null and the usage text
        // follows. A repeated option keeps its last value.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--out": outDir = args[i + 1]; break;
                case "--version": version = args[i + 1]; break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        if (outDir is null || version is null)
        {
            Console.Error.WriteLine("usage: Veluna.ContentBuild --out DIR --version X.Y.Z");
            return 2;
        }
        // Set before the first picture is drawn, to keep raylib's informational messages out of
        // the console.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var builder = new ContentCatalogBuilder();
        AddTitle(builder);
        AddChat(builder);
        AddSounds(builder);
        World.WorldBuild.Write(builder);
        ContentLayout.Write(builder, outDir, version);
        // These files bypass the builder, so they appear in no bundle or catalog. Their paths
        // contain a folder, which is created first.
        foreach (var (path, png) in NoticeArt.Banners())
        {
            var file = Path.Combine(outDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            ContentCatalogBuilder.WriteIfChanged(file, png);
        }
        Console.WriteLine($"content written to {Path.GetFullPath(outDir)}");
        return 0;
    }

    // The title set comes with the title update and the first sound load; the cube music and footsteps wait for the cube.
    private static readonly string[] TitleSound = ["title", "sound_title"];
    private static readonly string[] CubeSound = ["sound_cube"];
    /// <summary>
    /// Keys listed here go to the cube bundle. A new synthesiser key that is not added falls into
    /// the title bundle, and matching is case-sensitive.
    /// </summary>
    private static readonly HashSet<string> CubeSounds = new(StringComparer.Ordinal) { "cube_candy", "cube_candy_intro", "walk_1", "walk_2" };

    private static void AddTitle(ContentCatalogBuilder w)
    {
        string[] title = ["title"];
        Sprite(w, "title", "Sprite/Title/Logo", TitleArt.Logo(), title);
        Sprite(w, "title", "Sprite/Title/Splash", TitleArt.Splash(), title);
        // The border of 24 exceeds the plate's corner radius of 22, so the rounded corners stay
        // outside the stretched part. Of the plate's 64 pixels, 16 remain in the middle.
        Sprite(w, "title", "Sprite/Common/ButtonPlate", TitleArt.ButtonPlate(), title, border: "24,24,24,24");
        Sprite(w, "title", "Sprite/Common/Dot", TitleArt.Dot(), title);
        Sprite(w, "title", "Sprite/Common/LoadingRing", TitleArt.LoadingRing(), title);
        Sprite(w, "title", "Sprite/Common/EyeVisible", TitleArt.Eye(hidden: false), title);
        Sprite(w, "title", "Sprite/Common/EyeInvisible", TitleArt.Eye(hidden: true), title);
        AddLoginParticle(w, title);
        TitleWorld.Write(w, title);
    }

    public const string LoginParticle = "PTCL_Login";
    /// <summary>
    /// Registered by AddLoginParticle only, though TitleWorld's drifting lights use the same
    /// texture and list it as a dependency.
    /// </summary>
    public const string LoginSparkTexture = "Texture/Title/LoginSpark";

    /// <summary>
    /// The login view's effect, placed 0.2 in front of the world camera: a few soft sparks drifting slowly up and out,
    /// sized for that distance.
    /// </summary>
    private static void AddLoginParticle(ContentCatalogBuilder w, string[] labels)
    {
        w.Add("title", LoginSparkTexture, ContentAssetTypes.Texture, TitleArt.Spark(), ".png", labels);
        var root = Nodes.Node(LoginParticle).Component("ParticleSystem",
            ("duration", 4f), ("looping", true), ("playOnAwake", true), ("prewarm", true), ("rate", 4f),
            ("lifetime", new[] { 3f, 5f }), ("speed", new[] { 0.004f, 0.012f }), ("size", new[] { 0.03f, 0.07f }), ("endSize", 0.5f),
            ("fadeIn", 0.2f), ("colorA", new[] { 1f, 1f, 1f, 0.7f }), ("colorB", new[] { 0.62f, 0.93f, 0.95f, 0.6f }),
            ("gravity", -0.002f), ("shape", "box"), ("box", new[] { 0.16f, 0.26f, 0.02f }), ("texture", LoginSparkTexture));
        // The texture address appears in the particle component, in the document's Assets and in
        // the catalog entry's dependencies. Keep the three in step when changing the texture.
        var document = new ObjectDocument { Name = LoginParticle, Assets = [LoginSparkTexture], Root = root };
        w.Add("title", LoginParticle, ContentAssetTypes.Object, ContentDocuments.ToJson(document), ".json", labels,
            dependencies: [LoginSparkTexture]);
    }

    /// <summary>The chat screen's page icons and the avatars' portraits, loaded when a chat row or header needs them.</summary>
    private static void AddChat(ContentCatalogBuilder w)
    {
        string[] chat = ["chat"];
        Sprite(w, "chat", ChatArt.TalkRoomIcon, ChatArt.TalkRoom(), chat);
        Sprite(w, "chat", ChatArt.ContactIcon, ChatArt.Contact(), chat);
        foreach (var (address, face, accent, ears) in ChatArt.Avatars) Sprite(w, "chat", address, ChatArt.Portrait(face, accent, ears), chat);
    }

    /// <summary>Every sound the synthesiser makes, named by its clip key.</summary>
    private static void AddSounds(ContentCatalogBuilder w)
    {
        var synth = new SoundSynthesizer();
        // Sorting by ordinal value makes the order of the entries independent of how Keys
        // enumerates and of the machine's culture.
        foreach (var key in synth.Keys.Order(StringComparer.Ordinal))
        {
            // For example, walk_1 becomes Sound/walk_1 in sound_cube, while a key outside the set
            // goes to sound_title with both title labels. The bare key is kept in the name
            // property.
            var (bundle, labels) = CubeSounds.Contains(key) ? ("sound_cube", CubeSound) : ("sound_title", TitleSound);
            w.Add(bundle, "Sound/" + key, ContentAssetTypes.Audio, synth.Wav(key), ".wav", labels,
                new Dictionary<string, string> { ["name"] = key });
        }
    }

    /// <summary>
    /// Without a border the property is left out altogether, not stored as an empty text.
    /// </summary>
    private static void Sprite(ContentCatalogBuilder w, string bundle, string address, byte[] png, string[] labels, string? border = null)
    {
        var props = new Dictionary<string, string>();
        if (border is not null) props["border"] = border;
        w.Add(bundle, address, ContentAssetTypes.Sprite, png, ".png", labels, props);
    }
}
