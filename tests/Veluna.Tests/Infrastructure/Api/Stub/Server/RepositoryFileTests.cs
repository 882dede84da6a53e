/*
 * Checks how the server's repositories are saved to and loaded from a folder of JSON files. Each
 * test that touches the disk works in its own temporary folder, and a second server created on the
 * same folder stands for a restart. Some tests put a damaged file or an obstacle in the folder
 * first and collect the server's reports in a list, to show that one bad file neither stops the
 * server nor harms the other repositories. Calls that change data also save it, so several tests
 * read the files back without calling Save.
 */
using System.Text;
using System.Text.Json;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Stub.Server.Repository;

namespace Veluna.Tests.Infrastructure.Api.Stub.Server;

public class RepositoryFileTests
{
    /// <summary>
    /// The complete set of files a saved server leaves in its folder; a new repository file has to
    /// be added here too.
    /// </summary>
    private static readonly string[] FileNames =
        ["AuthRepository.json", "UserRepository.json", "MasterRepository.json", "SystemRepository.json", "ChatRepository.json"];

    [Fact]
    public async Task RepositoriesComeBackFromTheirFilesAsTheyWereSaved()
    {
        using var folder = new StubTestBed.TempFolder();
        var clock = new ServerClock(StubTestBed.Start);
        var first = StubTestBed.Create(clock, folder.Path);
        var login = await first.AuthServer.PostAuthLogin(StubTestBed.Alice, StubTestBed.AlicePassword, default);
        await first.UserServer.PutUserAvatar(3, login.Response!.token, default);
        await first.ChatServer.PostChatCubeCubeId(1, 1, "こんにちは", login.Response.token, default);
        first.Save();

        // The different random seed matters: matching UUIDs must come from the saved file, not
        // from repeating the same random seeding.
        var second = StubTestBed.Create(clock, folder.Path, randomSeed: 99);

        Assert.Equal(first.UserRepository.Users.Select(u => u.UUID), second.UserRepository.Users.Select(u => u.UUID));
        var alice = second.UserRepository.FindByVelunaId(StubTestBed.Alice)!;
        Assert.Equal(3, alice.ActiveAvatar()!.Id);
        Assert.Equal(login.Response.token, Assert.Single(second.AuthRepository.Sessions).Token);
        Assert.Equal("こんにちは", Assert.Single(Assert.Single(second.ChatRepository.CubeChats).Messages).Message);
        // The token was issued by the first server, so success here shows that the restored
        // session still authenticates its user.
        var profile = await second.UserServer.GetUser(login.Response.token, default);
        Assert.Equal(ResponseCodeTypes.Success, profile.ResponseCode);
    }

    [Fact]
    public void FilesAreCompactUtf8WithThePathFirst()
    {
        using var folder = new StubTestBed.TempFolder();
        StubTestBed.Create(new ServerClock(StubTestBed.Start), folder.Path).Save();

        // Both sides are sorted because the directory listing promises no order. The comparison is
        // exact, so a leftover temporary file would fail it too.
        Assert.Equal(FileNames.Order(), Directory.GetFiles(folder.Path).Select(Path.GetFileName).Order());
        foreach (var name in FileNames)
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(folder.Path, name));
            // The preamble is the UTF-8 byte order mark, which must not be written.
            Assert.False(bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble));
            string text = Encoding.UTF8.GetString(bytes);
            Assert.DoesNotContain('\n', text);
            Assert.StartsWith("{\"_path\":", text);
        }
        var auth = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder.Path, "AuthRepository.json"))).RootElement;
        // Take(5) fixes the names and order of the leading keys but lets more keys follow.
        Assert.Equal(["_path", "AccessTokenLimitOffset", "SignupPinCodeLimitOffset", "Sessions", "TemporaryRegistrations"],
            auth.EnumerateObject().Select(p => p.Name).Take(5));
        var user = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(folder.Path, "UserRepository.json"))).RootElement.GetProperty("Users")[0];
        Assert.Equal(["UUID", "Registration", "Avatars", "Flags", "Friends", "FriendRequests", "Cubes", "Blocks", "CreatedAt"],
            user.EnumerateObject().Select(p => p.Name).Take(9));
        // There is no Take here, so a stored avatar must have exactly these two keys.
        Assert.Equal(["_id", "_isActive"], user.GetProperty("Avatars")[0].EnumerateObject().Select(p => p.Name));
    }

    [Fact]
    public void AStoredPathIsReplacedAndMissingKeysKeepTheirDefaults()
    {
        using var folder = new StubTestBed.TempFolder();
        // Leaves out both limit offsets and the registrations, so those values can only come from
        // defaults, and gives a path that differs from the folder being opened.
        File.WriteAllText(Path.Combine(folder.Path, "AuthRepository.json"), "{\"_path\":\"/elsewhere\",\"Sessions\":[]}");

        var auth = StubTestBed.Create(new ServerClock(StubTestBed.Start), folder.Path).AuthRepository;

        Assert.Equal(folder.Path, auth.Path);
        Assert.Equal(AuthRepository.DefaultLimitOffset, auth.AccessTokenLimitOffset);
        Assert.Equal(AuthRepository.DefaultLimitOffset, auth.SignupPinCodeLimitOffset);
        Assert.Empty(auth.TemporaryRegistrations);
    }

    /// <summary>
    /// The four contents fail in different ways: JSON cut off midway, valid JSON with an array at
    /// the root, text that is not JSON, and well-formed JSON whose CreatedAt is a word instead of a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("{\"_path\":\"x\",\"Users\":[{\"UUID\":")]
    [InlineData("[1,2,3]")]
    [InlineData("\u00ff\u00fe not json")]
    [InlineData("{\"Users\":[{\"CreatedAt\":\"yesterday\"}]}")]
    public void ACorruptFileIsKeptAsideReportedOnceAndSeededAnew(string content)
    {
        using var folder = new StubTestBed.TempFolder();
        string path = Path.Combine(folder.Path, "UserRepository.json");
        File.WriteAllText(path, content);
        // A sound neighbour file with a recognisable id. Finding chat 7 later proves that only the
        // corrupt repository was seeded anew.
        File.WriteAllText(Path.Combine(folder.Path, "ChatRepository.json"), "{\"_path\":\"\",\"CubeChats\":[{\"Id\":7,\"Messages\":[]}]}");
        var reports = new List<string>();

        var server = StubTestBed.Create(new ServerClock(StubTestBed.Start), folder.Path, reports.Add);

        Assert.Contains("UserRepository.json", Assert.Single(reports));
        // The damaged content must survive unchanged beside the original name, so reseeding
        // destroys nothing that might still be recovered.
        Assert.Equal(content, File.ReadAllText(path + VirtualServerUtility.CorruptSuffix));
        // The 3 are Alice, Bob and Carol, who are added to the generated users.
        Assert.Equal(UserRepository.SeedUserCount + 3, server.UserRepository.Users.Count);
        Assert.Equal(7, Assert.Single(server.ChatRepository.CubeChats).Id);
        server.Save();
        Assert.Single(reports);
        // Reopening reads the file that Save has just written. The report count stays at one
        // because the corrupt content no longer sits under the repository's name.
        Assert.Equal(server.UserRepository.Users.Count, StubTestBed.Create(new ServerClock(StubTestBed.Start), folder.Path, reports.Add).UserRepository.Users.Count);
        Assert.Single(reports);
    }

    [Fact]
    public async Task AFileThatCannotBeWrittenIsReportedOnceAndTheOthersAreStillWritten()
    {
        using var folder = new StubTestBed.TempFolder();
        var reports = new List<string>();
        var server = StubTestBed.Create(new ServerClock(StubTestBed.Start), folder.Path, reports.Add);
        // A folder where the temporary file of the authentication repository would go makes that one write fail.
        Directory.CreateDirectory(Path.Combine(folder.Path, "AuthRepository.json.tmp"));

        var login = await server.AuthServer.PostAuthLogin(StubTestBed.Bob, StubTestBed.BobPassword, default);
        // The login and both avatar changes happen while the authentication file cannot be
        // written, yet the failure may be reported only once.
        await server.UserServer.PutUserAvatar(4, login.Response!.token, default);
        await server.UserServer.PutUserAvatar(5, login.Response.token, default);

        Assert.Equal(ResponseCodeTypes.Success, login.ResponseCode);
        Assert.Contains("AuthRepository.json", Assert.Single(reports));
        Assert.False(File.Exists(Path.Combine(folder.Path, "AuthRepository.json")));
        // Avatar 5 is found by a fresh server without a call to Save, so the user file was written
        // despite the failing neighbour.
        var reread = StubTestBed.Create(new ServerClock(StubTestBed.Start), folder.Path);
        Assert.Equal(5, reread.UserRepository.FindByVelunaId(StubTestBed.Bob)!.ActiveAvatar()!.Id);

        Directory.Delete(Path.Combine(folder.Path, "AuthRepository.json.tmp"));
        // With the obstacle gone, an avatar change is enough to write the authentication file as
        // well. It contains the token from the earlier login, so the session whose write failed
        // was not lost.
        await server.UserServer.PutUserAvatar(1, login.Response.token, default);
        Assert.Contains(login.Response.token!, File.ReadAllText(Path.Combine(folder.Path, "AuthRepository.json")));
    }

    [Fact]
    public void AServerWithoutAFolderWritesNothing()
    {
        // Without a folder, Save must still complete without throwing.
        var server = StubTestBed.Create();
        server.Save();
        Assert.All(new IRepository[] { server.AuthRepository, server.UserRepository, server.ChatRepository }, r => Assert.Equal("", r.Path));
    }
}
