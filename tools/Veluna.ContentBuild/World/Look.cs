/*
 * Holds the shared layer numbers, material names and colour palette, and registers the four world
 * materials under those names. Builders take colours straight from the static fields and refer to
 * a material by its name constant, so Write has to run for the same WorldContent for these names
 * to resolve. The palette is filled through Hex when the class is initialised.
 */
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;

namespace Veluna.ContentBuild.World;

/// <summary>
/// The one look of the world: soft, slightly warm pastels, faceted surfaces lit by a low sun. Every world object is
/// vertex-coloured and drawn with the same flat-shaded material, so colours come from here.
/// </summary>
internal static class Look
{
    public const int GroundLayer = 6;
    public const int EnvironmentLayer = 8;
    public const int PlayerLayer = 9;
    public const int NpcLayer = 10;

    /// <summary>
    /// Mascot passes this name as the material of its feet and arms, in the place where its other
    /// parts pass the result of WorldContent.Material. Constant and registration in Write must
    /// therefore stay the same string.
    /// </summary>
    public const string FlatMaterial = "MAT_World_Flat";
    public const string SmoothMaterial = "MAT_World_Smooth";
    public const string GlowMaterial = "MAT_World_Glow";
    public const string SkyMaterial = "MAT_Sky_Cube1";

    /// <summary>
    /// Turns an unreadable colour into an exception that carries the text. For the fields below
    /// this happens during type initialisation, so one mistyped literal makes the whole palette
    /// unusable, not just that colour.
    /// </summary>
    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : throw new ArgumentException(hex);

    public static readonly Color Grass = Hex("#8FCB6B");
    public static readonly Color GrassDark = Hex("#76B65A");
    public static readonly Color Soil = Hex("#B8956A");
    public static readonly Color Paving = Hex("#DCCFB8");
    public static readonly Color PavingDark = Hex("#CBBB9F");
    public static readonly Color Curb = Hex("#C9C3BA");
    public static readonly Color Asphalt = Hex("#5E6470");
    public static readonly Color Marking = Hex("#F4F1E8");
    public static readonly Color Water = Hex("#7FC8E8");
    public static readonly Color Stone = Hex("#CFC8BE");
    public static readonly Color StoneDark = Hex("#A9A196");
    public static readonly Color Wood = Hex("#A8774E");
    public static readonly Color WoodDark = Hex("#7E5637");
    public static readonly Color Metal = Hex("#4C5360");
    public static readonly Color Leaf = Hex("#6DBF5B");
    public static readonly Color LeafDark = Hex("#4E9A48");
    public static readonly Color Pine = Hex("#4FA07A");
    public static readonly Color PineDark = Hex("#3B7F62");
    public static readonly Color Glass = Hex("#6E8FB5");
    public static readonly Color Frame = Hex("#F7F3EA");
    public static readonly Color LampGlow = Hex("#FFE7A3");
    public static readonly Color Hill = Hex("#9BCF7A");
    public static readonly Color HillFar = Hex("#A9D3A0");

    /// <summary>
    /// Readonly protects the reference, not the elements: a caller that writes into one of these
    /// arrays changes the palette for everyone.
    /// </summary>
    public static readonly Color[] Walls =
    [
        Hex("#F6C9A8"), Hex("#F3E1A0"), Hex("#BFE0D4"), Hex("#F2B8B5"), Hex("#CFC6EE"), Hex("#F7E9D7"), Hex("#B9D7EE"),
    ];

    public static readonly Color[] Roofs = [Hex("#D9735C"), Hex("#5F8FB8"), Hex("#6FAE8E"), Hex("#C98B5B"), Hex("#8A7BC2")];

    public static readonly Color[] Awnings = [Hex("#E86F61"), Hex("#3FB0B8"), Hex("#F2B53B"), Hex("#7C9BE0")];

    public static void Write(WorldContent w)
    {
        // Flat and smooth differ only in the flat-shading keyword; glow is unlit, so its colour
        // does not depend on the light. The sky takes its colours as four channels in 0..1 rather
        // than as hex text.
        w.Material("world", FlatMaterial, new MaterialDocument { Shader = Shader.Lit, Keywords = [Shader.Keywords.FlatShading] });
        w.Material("world", SmoothMaterial, new MaterialDocument { Shader = Shader.Lit });
        w.Material("world", GlowMaterial, new MaterialDocument { Shader = Shader.Unlit });
        w.Material("world", SkyMaterial, new MaterialDocument
        {
            Shader = Shader.Sky,
            Colors = new()
            {
                ["_TopColor"] = [0.36f, 0.62f, 0.93f, 1],
                ["_HorizonColor"] = [0.86f, 0.92f, 0.98f, 1],
                ["_BottomColor"] = [0.62f, 0.74f, 0.62f, 1],
            },
            Floats = new() { ["_Exponent"] = 2.2f, ["_SunSize"] = 2.2f },
        });
    }
}
