using Veluna.Platform.Content;

namespace Veluna.ContentBuild;

/// <summary>Writes the content folder: <c>Veluna.ContentBuild --out content --version 1.0.0</c>.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? outDir = null, version = null;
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
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        var builder = new ContentCatalogBuilder();
        AddTitle(builder);
        ContentLayout.Write(builder, outDir, version);
        Console.WriteLine($"content written to {Path.GetFullPath(outDir)}");
        return 0;
    }

    private static void AddTitle(ContentCatalogBuilder w)
    {
        string[] title = ["title"];
        Sprite(w, "title", "Sprite/Title/Logo", TitleArt.Logo(), title);
        Sprite(w, "title", "Sprite/Title/Splash", TitleArt.Splash(), title);
        Sprite(w, "title", "Sprite/Common/ButtonPlate", TitleArt.ButtonPlate(), title, border: "24,24,24,24");
        Sprite(w, "title", "Sprite/Common/Dot", TitleArt.Dot(), title);
        Sprite(w, "title", "Sprite/Common/LoadingRing", TitleArt.LoadingRing(), title);
        Sprite(w, "title", "Sprite/Common/EyeVisible", TitleArt.Eye(hidden: false), title);
        Sprite(w, "title", "Sprite/Common/EyeInvisible", TitleArt.Eye(hidden: true), title);

        string[] titleSound = ["title", "sound_title"];
        Sound(w, "sound_title", "startup", Sounds.Startup(), titleSound);
        Sound(w, "sound_title", "title", Sounds.TitleLoop(), titleSound);
        Sound(w, "sound_title", "normal_tap", Sounds.NormalTap(), titleSound);
        Sound(w, "sound_title", "cube_tap", Sounds.CubeTap(), titleSound);
        Sound(w, "sound_title", "auth_success", Sounds.AuthSuccess(), titleSound);
        Sound(w, "sound_title", "page_turn", Sounds.PageTurn(), titleSound);
    }

    private static void Sprite(ContentCatalogBuilder w, string bundle, string address, byte[] png, string[] labels, string? border = null)
    {
        var props = new Dictionary<string, string>();
        if (border is not null) props["border"] = border;
        w.Add(bundle, address, ContentAssetTypes.Sprite, png, ".png", labels, props);
    }

    private static void Sound(ContentCatalogBuilder w, string bundle, string key, float[] samples, string[] labels) =>
        w.Add(bundle, "Sound/" + key, ContentAssetTypes.Audio, Sounds.ToWav(samples), ".wav", labels,
            new Dictionary<string, string> { ["name"] = key });
}
