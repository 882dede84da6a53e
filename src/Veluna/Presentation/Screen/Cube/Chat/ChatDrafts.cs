using Veluna.AppCore;
using Veluna.Service.Api;

namespace Veluna.Presentation.Screen.Cube.Chat;

/// <summary>Where a text was written: the cube display's input, or a room of the chat screen.</summary>
public enum ChatDraftPlace
{
    Display,
    CubeChat,
    PrivateChat,
}

/// <summary>
/// What the user wrote that has not gone out, kept for the program's run per signed-in user and room: the text left
/// in an input, and each message whose send failed. The cube screen goes with a reload (a lost connection returns to
/// the title), its inputs and unsent rows with it; they are written back from here when the room shows again.
/// </summary>
public static class ChatDrafts
{
    private static readonly RootState<Dictionary<Key, Kept>> Slot = new("the chat's unsent texts", static () => []);

    private static Dictionary<Key, Kept> All => AppRoot.Current.Get(Slot);

    private readonly record struct Key(string Account, ChatDraftPlace Place, long Room);

    // The signed-in account by its login id, which stays the same however often the account signs in.
    private static string Owner => UserService.GetUserDatabase().VelunaId ?? "";

    private sealed class Kept
    {
        public string Input = "";
        public readonly List<string> Unsent = [];
    }

    /// <summary>The text left in the room's input; empty when none.</summary>
    public static string Input(ChatDraftPlace place, long room) =>
        All.TryGetValue(new Key(Owner, place, room), out var kept) ? kept.Input : "";

    /// <summary>Keeps the input's text as it stands now; a blank text keeps nothing.</summary>
    public static void SetInput(ChatDraftPlace place, long room, string? text)
    {
        var key = new Key(Owner, place, room);
        if (string.IsNullOrWhiteSpace(text))
        {
            if (All.TryGetValue(key, out var kept))
            {
                kept.Input = "";
                Forget(key, kept);
            }
            return;
        }
        Of(key).Input = text;
    }

    /// <summary>The messages of the room whose send failed, oldest first.</summary>
    public static IReadOnlyList<string> Unsent(ChatDraftPlace place, long room) =>
        All.TryGetValue(new Key(Owner, place, room), out var kept) ? kept.Unsent : [];

    public static void AddUnsent(ChatDraftPlace place, long room, string text) => Of(new Key(Owner, place, room)).Unsent.Add(text);

    /// <summary>Drops one unsent message of that text once it has gone out.</summary>
    public static void RemoveUnsent(ChatDraftPlace place, long room, string text)
    {
        var key = new Key(Owner, place, room);
        if (!All.TryGetValue(key, out var kept)) return;
        kept.Unsent.Remove(text);
        Forget(key, kept);
    }

    private static Kept Of(Key key)
    {
        var all = All;
        if (!all.TryGetValue(key, out var kept)) all[key] = kept = new Kept();
        return kept;
    }

    private static void Forget(Key key, Kept kept)
    {
        if (kept.Input.Length == 0 && kept.Unsent.Count == 0) All.Remove(key);
    }
}
