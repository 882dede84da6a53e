/*
 * Tests FontLibrary.Problem, which takes the path from the setting and a list of installed
 * candidates, and returns null for a usable font or a one-line message otherwise. Bad files are
 * written to a temporary directory, while the good fonts are read from fixed system paths that
 * must exist on the machine.
 */
using Veluna.Platform.Text;

namespace Veluna.Platform.Tests.Text;

/// <summary>The check a program makes of its UI font before it opens a window.</summary>
public sealed class FontCheckTests : IDisposable
{
    const string Japanese = "/usr/share/fonts/truetype/vlgothic/VL-Gothic-Regular.ttf";
    const string LatinOnly = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own directory and
    /// Dispose removes it afterwards.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("veluna-fonts-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// This name hides System.IO.File inside the class, so calls to that type are written out in
    /// full.
    /// </summary>
    string File(string name, byte[] bytes)
    {
        var path = Path.Combine(_dir, name);
        System.IO.File.WriteAllBytes(path, bytes);
        return path;
    }

    static byte[] Random120()
    {
        var bytes = new byte[120];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(45).NextBytes(bytes);
        return bytes;
    }

    [Fact]
    public void An_installed_japanese_font_or_one_named_by_the_setting_passes()
    {
        Assert.Null(FontLibrary.Problem(null, ["/nowhere/a.ttf", Japanese]));
        Assert.Null(FontLibrary.Problem(Japanese, []));
    }

    [Fact]
    public void Without_any_font_the_line_says_what_to_install_or_set()
    {
        var problem = FontLibrary.Problem(null, ["/nowhere/a.ttf", File("fake.ttf", Random120())]);

        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
        Assert.Contains("No Japanese font", problem);
        Assert.Contains("fonts-vlgothic", problem);
        Assert.Contains("VELUNA_FONT", problem);
    }

    public static TheoryData<string, string> BadSettings => new()
    {
        { "missing", "does not exist" },
        { "random", "is not a TrueType font" },
        { "text", "is not a TrueType font" },
        { "collection", "is a font collection" },
        { "latin", "has no Japanese characters" },
    };

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_setting_that_names_no_usable_font_is_refused_with_the_reason(string kind, string reason)
    {
        // The collection case holds the bytes of the good Japanese font, so only its .ttc name
        // sets it apart from a usable file.
        var path = kind switch
        {
            "missing" => Path.Combine(_dir, "missing.ttf"),
            "random" => File("random.ttf", Random120()),
            "text" => File("notes.ttf", "not a font at all\n"u8.ToArray()),
            "collection" => File("fonts.ttc", System.IO.File.ReadAllBytes(Japanese)),
            _ => LatinOnly,
        };

        // An installed font does not stand in for the one the setting names.
        var problem = FontLibrary.Problem(path, [Japanese]);

        Assert.NotNull(problem);
        Assert.DoesNotContain('\n', problem);
        Assert.StartsWith($"VELUNA_FONT names {path}, which {reason}", problem);
        Assert.Contains(".ttf", problem);
    }
}
