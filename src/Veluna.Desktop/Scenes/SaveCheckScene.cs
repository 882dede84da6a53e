using System.Globalization;
using Veluna.Domain.Data.SaveData;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Service.Api;

namespace Veluna.Desktop.Scenes;

/// <summary>
/// "--scene save-check": reports the user file it finds ("save-check: found N", "found none" or "unreadable"), then
/// writes it again and again the way the settings dialog does, each record numbered one more than the last and
/// "save-check: wrote N" after each, until the program ends. A test kills the program in the middle of this and
/// starts it again: what it finds must be a whole record, never older than one reported written.
/// </summary>
public static class SaveCheckScene
{
    public const string Name = "save-check";
    public const string Prefix = "save-check: ";

    public static void Build(Scene scene) => new SceneObject("SaveCheck").AddComponent<SaveCheckRunner>();

    /// <summary>The record's number, written into two fields so a record mixed from two writes shows.</summary>
    public static string Mark(long number) => "check-" + number.ToString(CultureInfo.InvariantCulture);
}

public sealed class SaveCheckRunner : Component
{
    protected override void Start() => Run(DestroyCancellationToken).Forget();

    private static async Task Run(CancellationToken token)
    {
        var number = 0L;
        if (!UserService.ExistLocalUserData())
        {
            Report("found none");
        }
        else if (await UserService.LoadUser(token) && Number(UserService.GetUserDatabase()) is { } found)
        {
            Report("found " + found.ToString(CultureInfo.InvariantCulture));
            number = found;
        }
        else
        {
            Report("unreadable");
            return;
        }

        var user = UserService.GetUserDatabase();
        while (!token.IsCancellationRequested)
        {
            number++;
            user.Name = SaveCheckScene.Mark(number);
            user.VelunaId = SaveCheckScene.Mark(number);
            if (await UserService.SaveLocalUserData(new UserDataSaveData(user), token) is { } error)
            {
                Report("failed " + error.Message);
                return;
            }
            Report("wrote " + number.ToString(CultureInfo.InvariantCulture));
            await EngineTask.NextFrame(token);
        }
    }

    private static long? Number(Domain.Data.UserDatabase user)
    {
        if (user.Name is not { } name || name != user.VelunaId || !name.StartsWith("check-", StringComparison.Ordinal)) return null;
        return long.TryParse(name.AsSpan(6), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : null;
    }

    private static void Report(string what)
    {
        Console.WriteLine(SaveCheckScene.Prefix + what);
        Console.Out.Flush();
    }
}
