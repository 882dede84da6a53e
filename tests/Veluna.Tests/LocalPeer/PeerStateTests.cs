/*
 * Drives an in-process peer over plain HTTP, with the same request records and JSON helper as the
 * client, to check its stored state. One test has ten users post to one peer in parallel, then
 * reads the history back. The other signs a user up on one peer, disposes it and logs in on a
 * second peer started on the same folder.
 */
using System.Net.Http.Headers;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Type;
using Veluna.Tests.Infrastructure.Api.Stub;

namespace Veluna.Tests.LocalPeer;

/// <summary>One state for every client of the peer, kept in the state folder across runs.</summary>
public class PeerStateTests
{
    /// <summary>
    /// Shared by users posting at the same time, so tokens go on each request message and never
    /// into the default headers.
    /// </summary>
    private static readonly HttpClient Http = new();

    private static StringContent Json<T>(T record) => new(ApiUtility.ToJson(record), System.Text.Encoding.UTF8, "application/json");

    [Fact]
    public async Task ManyUsersPostingAtOnceAllLandInOrder()
    {
        await using var bed = await PeerTestBed.StartAsync();
        string auth = bed.Host.ApiConfig.AuthServerAddress, chat = bed.Host.ApiConfig.ChatServerAddress;
        string password = StubTestBed.Seed.Settings.SeedPassword;

        // Awaits each post before the next, so the order within one user is fixed while the order
        // between users is left open.
        async Task<string> Post(int user)
        {
            var login = await Http.PostAsync(auth + "/auth/login", Json(new PostAuthLoginRequest { veluna_id = $"stub_{user}", password = password }));
            string token = ApiUtility.FromJson<PostAuthLogin200Response>(await login.Content.ReadAsStringAsync())!.token!;
            for (int i = 0; i < 5; i++)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, chat + "/chat/cube/1") { Content = Json(new PostChatCubeCubeIdRequest { message_type = 1, message = $"{user}:{i}" }) };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                (await Http.SendAsync(request)).EnsureSuccessStatusCode();
            }
            return token;
        }

        string[] tokens = await Task.WhenAll(Enumerable.Range(0, 10).Select(u => Task.Run(() => Post(u))));
        // The limit lies above the 50 messages expected (10 users with 5 each), so duplicates
        // would show up in the count instead of being cut off.
        using var history = new HttpRequestMessage(HttpMethod.Get, chat + "/chat/cube/1?limit=100");
        history.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[3]);
        var messages = ApiUtility.FromJson<GetChatCubeCubeId200Response>(await (await Http.SendAsync(history)).Content.ReadAsStringAsync())!.messages!;

        Assert.Equal(50, messages.Length);
        // Comparing the ids with their own ordinal sort shows that the history comes back in
        // ascending id order.
        Assert.Equal(messages.Select(m => m.message_id).Order(StringComparer.Ordinal), messages.Select(m => m.message_id));
        // Filtering by name keeps the order of the history, so user 3 must read exactly 3:0, 3:1,
        // 3:2, 3:3, 3:4.
        for (int u = 0; u < 10; u++)
            Assert.Equal(Enumerable.Range(0, 5).Select(i => $"{u}:{i}"), messages.Where(m => m.name == $"stub_{u}").Select(m => m.message));
        // One session for each of the ten logins shows that none was lost to a parallel one.
        Assert.Equal(10, bed.Host.Server.Read(s => s.AuthRepository.Sessions.Count));
    }

    [Fact]
    public async Task AUserSignedUpOnOneRunLogsInOnTheNext()
    {
        // Declared before both peers, so the folder is deleted only after the second one has
        // stopped.
        using var state = new StubTestBed.TempFolder();
        string auth;
        // The block ends the first peer before the second starts, so the second can know the user
        // only from the folder.
        await using (var first = await PeerTestBed.StartAsync(state.Path))
        {
            auth = first.Host.ApiConfig.AuthServerAddress;
            var signup = await Http.PostAsync(auth + "/auth/signup", Json(new PostAuthSignupRequest
            {
                e_mail = "keep@example.test",
                password = "keep-Pass-1",
                name = "キープ",
                veluna_id = "keeper",
                birthday = "2000/01/02",
                phone_number = "070-9",
                gender = "",
                is_agreed_tos = true,
                is_agreed_pp = true,
            }));
            string transaction = ApiUtility.FromJson<PostAuthSignup201Response>(await signup.Content.ReadAsStringAsync())!.transaction_id!;
            // The pin is read from the running host by transaction id, and registration needs both
            // values.
            string code = first.Host.Codes.Latest(transaction)!.Code;
            var register = await Http.PostAsync(auth + "/auth/signup/register", Json(new PostAuthSignupRegisterRequest { veluna_id = "keeper", transaction_id = transaction, pin_code = code }));
            register.EnsureSuccessStatusCode();
        }

        await using var second = await PeerTestBed.StartAsync(state.Path);
        // Ports are picked anew on each start, so the address must come from the second host.
        var login = await Http.PostAsync(second.Host.ApiConfig.AuthServerAddress + "/auth/login", Json(new PostAuthLoginRequest { veluna_id = "keeper", password = "keep-Pass-1" }));

        Assert.Equal(System.Net.HttpStatusCode.OK, login.StatusCode);
        Assert.True(File.Exists(Path.Combine(state.Path, "UserRepository.json")));
        // The raw text is searched, so the plain password would be found under any property name.
        Assert.DoesNotContain("keep-Pass-1", File.ReadAllText(Path.Combine(state.Path, "UserRepository.json")));
    }
}
