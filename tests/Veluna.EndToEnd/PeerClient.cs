/*
 * Logs a user in to the local peer and then acts for that user through blocking HTTP calls. The
 * constructor trades id and password for a token and a uuid, so an instance exists only once login
 * has succeeded. Reads go through Get and writes through Send; both attach the token as a bearer
 * header and throw on a non-success status.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Veluna.LocalPeer;

namespace Veluna.EndToEnd;

/// <summary>A user of the peer over plain HTTP: signs in, posts chat messages, sends friend requests and reads its friends.</summary>
internal sealed class PeerClient : IDisposable
{
    private readonly HttpClient _http = new();
    private readonly LocalPeerHost _peer;
    private readonly string _token;

    public PeerClient(LocalPeerHost peer, string id, string password)
    {
        _peer = peer;
        var answer = _http.PostAsJsonAsync(peer.ApiConfig.AuthServerAddress + "/auth/login", new { veluna_id = id, password })
            .GetAwaiter().GetResult();
        answer.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
        _token = json.RootElement.GetProperty("token").GetString()!;
        Uuid = json.RootElement.GetProperty("uuid").GetString()!;
    }

    public string Uuid { get; }

    /// <summary>
    /// The path is joined after a slash, so pass it without a leading one; "a/b" becomes the chat
    /// server's address plus "/a/b".
    /// </summary>
    public void Post(string path, string text) => Send(_peer.ApiConfig.ChatServerAddress + "/" + path, new { message_type = 1, message = text });

    public void RequestFriend(string uuid) => Send(_peer.ApiConfig.ApiServerAddress + "/user/friendship/request", new { uuid });

    /// <summary>The user ids of the user's friends.</summary>
    public IReadOnlyList<string> Friends()
    {
        using var json = Get("/user/friendship");
        // The spread copies the ids into a list before the document is disposed; a lazy query
        // would read it too late.
        return [.. json.RootElement.GetProperty("friends").EnumerateArray().Select(f => f.GetProperty("uuid").GetString()!)];
    }

    /// <summary>The ids of the avatars the server marks active.</summary>
    public IReadOnlyList<long> ActiveAvatars()
    {
        using var json = Get("/user/avatar");
        // Avatars 3 (active) and 5 (inactive) give [3]; with none active the list is empty.
        return [.. json.RootElement.GetProperty("avatars").EnumerateArray().Where(a => a.GetProperty("is_active").GetBoolean())
            .Select(a => a.GetProperty("avatar_id").GetInt64())];
    }

    /// <summary>
    /// The caller owns the returned document and must dispose it. The path needs its leading slash
    /// here.
    /// </summary>
    private JsonDocument Get(string path)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _peer.ApiConfig.ApiServerAddress + path);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _token);
        using var answer = _http.SendAsync(request).GetAwaiter().GetResult();
        answer.EnsureSuccessStatusCode();
        return JsonDocument.Parse(answer.Content.ReadAsStringAsync().GetAwaiter().GetResult());
    }

    private void Send(string address, object body)
    {
        // A request message can be sent only once, so each call builds its own.
        using var request = new HttpRequestMessage(HttpMethod.Post, address) { Content = JsonContent.Create(body) };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", _token);
        _http.SendAsync(request).GetAwaiter().GetResult().EnsureSuccessStatusCode();
    }

    public void Dispose() => _http.Dispose();
}
