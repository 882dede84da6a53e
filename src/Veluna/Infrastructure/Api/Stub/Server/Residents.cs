using System.Globalization;
using Veluna.Infrastructure.Api.Stub.Server.Repository;

namespace Veluna.Infrastructure.Api.Stub.Server;

/// <summary>
/// The users the realtime emulator's simulated players are: ordinary accounts with names such as people give
/// themselves and an avatar each, so every client can read their profiles like anyone else's.
/// </summary>
internal static class Residents
{
    public const string IdPrefix = "resident_";

    private static readonly string[] Names =
    [
        "ひなた", "Haruto_0815", "みずき", "そら", "Ren.K", "ゆいな", "かいと", "mio_22", "あおい", "Sota",
        "はるか", "りく", "さくら", "yuki_snow", "こはる", "たくみ", "ののか", "Kaito77", "めい", "ゆうと",
        "あかり", "hina_chan", "しょう", "りん", "Taiga", "まひろ", "つむぎ", "ryo_0412", "ここな", "はやと",
        "みお", "Aoi_s", "ゆず", "けんた", "ちひろ", "nagi", "さな", "こうき", "いろは", "Shun",
        "えま", "だいち", "のあ", "rina_m", "そうま", "ひより", "Yuma", "かんな", "れん", "みつき",
    ];

    /// <summary>The display name of resident <paramref name="index"/>: past the list, the names come round with a number.</summary>
    public static string NameOf(int index)
    {
        var name = Names[index % Names.Length];
        var round = index / Names.Length;
        return round == 0 ? name : string.Concat(name, (round + 1).ToString("00", CultureInfo.InvariantCulture));
    }

    public static string IdOf(int index) => string.Concat(IdPrefix, index.ToString("000", CultureInfo.InvariantCulture));

    /// <summary>Finds or adds residents 0 to count - 1 and returns their ids in that order; true when any was added.</summary>
    public static bool Ensure(UserRepository users, int count, Func<string> passwordHash, string mailDomain, long now, List<string> ids)
    {
        string? hash = null;
        var added = false;
        for (var i = 0; i < count; i++)
        {
            var velunaId = IdOf(i);
            if (users.FindByVelunaId(velunaId) is not { } user)
            {
                var active = i % UserRepository.SeedAvatarCount + 1;
                user = new UserEntity
                {
                    UUID = VirtualServerUtility.CreateNewUUID(),
                    Registration = new RegistrationEntity
                    {
                        Email = string.Concat(velunaId, "@", mailDomain),
                        Password = hash ??= passwordHash(),
                        VelunaId = velunaId,
                        Name = NameOf(i),
                        Birthday = UserRepository.SeedBirthday,
                        PhoneNumber = UserRepository.SeedPhoneNumber,
                    },
                    Avatars = [.. Enumerable.Range(1, UserRepository.SeedAvatarCount).Select(id => new AvatarEntity(id, id == active))],
                    Cubes = [new CubeEntity(1)],
                    CreatedAt = 0,
                    UpdatedAt = now,
                };
                users.Users.Add(user);
                added = true;
            }
            ids.Add(user.UUID);
        }
        return added;
    }
}
