using System.Diagnostics;
using System.Globalization;
using Veluna.Desktop.Scenes;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// The real program killed while it writes its user file, again and again: every start after a kill finds a whole
/// record, the one last reported written or the one being written when the kill came.
/// </summary>
public sealed class SaveKillTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("veluna-save-kill-").FullName;

    public void Dispose() => Directory.Delete(_work, true);

    [DisplayFact]
    public async Task A_kill_in_the_middle_of_saving_leaves_the_old_or_the_new_record()
    {
        long written = -1;
        var caught = 0;
        var temporary = Path.Combine(_work, "data", "save_data", "user.save.tmp");
        // Kills after different numbers of writes, so they land at different points of one; about one in four
        // comes before the rename (the temporary file stays behind). Rounds go on until two such kills were checked.
        for (var round = 0; round < 16 && caught < 2; round++)
        {
            var writes = 1 + round * 5 % 11;
            using var program = DesktopProgram.Start(_work, null, "--scene", SaveCheckScene.Name);
            try
            {
                var first = await NextLine(program);
                if (written < 0)
                {
                    Assert.Equal("found none", first);
                }
                else
                {
                    Assert.StartsWith("found ", first);
                    var found = long.Parse(first["found ".Length..], CultureInfo.InvariantCulture);
                    Assert.True(found >= written, $"found record {found}, older than record {written} reported written");
                }
                for (var seen = 0; seen < writes;)
                {
                    var line = await NextLine(program);
                    Assert.StartsWith("wrote ", line);
                    written = long.Parse(line["wrote ".Length..], CultureInfo.InvariantCulture);
                    seen++;
                }
            }
            finally
            {
                program.Kill(entireProcessTree: true);
                await program.WaitForExitAsync();
            }
            var midway = File.Exists(temporary);
            if (midway) caught++;
            output.WriteLine($"killed after record {written}{(midway ? ", before the rename" : "")}");
        }
    }

    // The scene's own lines; anything else the program prints (an audio warning) is passed by.
    private static async Task<string> NextLine(Process program)
    {
        while (true)
        {
            var line = await program.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(90));
            if (line is null)
                throw new Xunit.Sdk.XunitException($"the program ended: {await program.StandardError.ReadToEndAsync()}");
            if (line.StartsWith(SaveCheckScene.Prefix, StringComparison.Ordinal)) return line[SaveCheckScene.Prefix.Length..];
        }
    }
}
