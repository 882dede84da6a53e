/*
 * Holds the offline server's accounts together with what hangs on each: avatars, friends,
 * requests, cubes, blocks and notifications. InitializeDefault builds a fresh population in two
 * passes, first all accounts, then the relations drawn among them, and ends by letting the seed
 * context add to the list. A repository read from a file goes through AfterLoad instead, which the
 * Find methods rely on to have no null users. Relations store the other user's UUID and a copied
 * name rather than a reference, so reaching the other account means a call to FindByUuid.
 */
using System.Text.Json.Serialization;
namespace Veluna.Infrastructure.Api.Stub.Server.Repository;

/// <summary>The registered users of the offline server.</summary>
public sealed class UserRepository : RepositoryBase
{
    public const int SeedUserCount = 30;
    public const int SeedAvatarCount = 5;
    /// <summary>
    /// Friends, requests and blocks are drawn from one shrinking pool, so their counts should fit
    /// in it together: 10 + 5 + 5 = 20 of the 29 other users. A pool that runs dry just gives
    /// shorter lists.
    /// </summary>
    public const int SeedFriendCount = 10;
    public const int SeedFriendRequestCount = 5;
    public const int SeedBlockCount = 5;
    public const string SeedBirthday = "2000/01/01";
    public const string SeedPhoneNumber = "080-1234-5678";
    public const string SeedLatestMessage = "スタブメッセージ {0}";
    /// <summary>
    /// Step between the seeded latest messages of successive friends, in ms: 600,000 is ten
    /// minutes.
    /// </summary>
    public const long SeedMessageInterval = 600_000;

    [JsonIgnore]
    private readonly UserSeedContext? _seed;

    /// <summary>Users in creation order.</summary>
    public List<UserEntity> Users = [];

    public UserRepository()
    {
    }

    internal UserRepository(UserSeedContext seed) => _seed = seed;

    /// <summary>The generated users stub_0 to stub_29, each with friends, requests and blocks among the others.</summary>
    public override void InitializeDefault()
    {
        var seed = _seed ?? UserSeedContext.Default;
        long now = seed.Now();
        // Hashed once and shared by all generated users, so the seed password opens each of them.
        string passwordHash = seed.HashSeedPassword();
        var users = new List<UserEntity>(SeedUserCount);
        for (int i = 0; i < SeedUserCount; i++)
        {
            string name = string.Concat("stub_", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            users.Add(new UserEntity
            {
                UUID = seed.NewUuid(),
                Registration = new RegistrationEntity
                {
                    Email = string.Concat(name, "@", seed.MailDomain),
                    Password = passwordHash,
                    VelunaId = name,
                    Name = name,
                    Birthday = SeedBirthday,
                    PhoneNumber = SeedPhoneNumber,
                },
                Avatars = Avatar(SeedAvatarCount, seed.Random),
                Flags = default,
                Cubes = [new CubeEntity(1)],
                CreatedAt = 0,
                UpdatedAt = now,
            });
        }
        // A second pass, because the draws need the complete list of users with their UUIDs and
        // names.
        for (int p = 0; p < users.Count; p++)
        {
            // A copy, since each pick removes its user from the list. Passing this same copy to
            // all three calls keeps a person from being, say, both friend and blocked, and
            // removing index p first keeps users from befriending themselves.
            var others = new List<UserEntity>(users);
            others.RemoveAt(p);
            users[p].Friends = Friend(SeedFriendCount, others, now, seed.Random);
            users[p].FriendRequests = FriendRequest(SeedFriendRequestCount, others, seed.Random);
            users[p].Blocks = Block(SeedBlockCount, others, seed.Random);
        }
        Users = users;
        // Runs after the draws, so a user added here was not a candidate for the generated users'
        // relations.
        seed.AddNamedUsers(Users, now);
    }

    /// <summary>
    /// Replaces null lists before removing null entries, and removes those before the entries are
    /// touched; in another order a damaged file would throw here.
    /// </summary>
    public override void AfterLoad()
    {
        Users ??= [];
        Users.RemoveAll(u => u is null);
        foreach (var user in Users)
        {
            user.UUID ??= "";
            user.Avatars ??= [];
            user.Friends ??= [];
            user.FriendRequests ??= [];
            user.Cubes ??= [];
            user.Blocks ??= [];
            user.Notifications ??= [];
            user.Avatars.RemoveAll(a => a is null);
            user.Friends.RemoveAll(f => f is null);
            user.FriendRequests.RemoveAll(r => r is null);
            user.Cubes.RemoveAll(c => c is null);
            user.Blocks.RemoveAll(b => b is null);
            user.Notifications.RemoveAll(n => n is null);
            foreach (var friend in user.Friends) friend.LatestChatMessage ??= new LatestChatMessage();
        }
    }

    /// <summary>Avatars 1 to <paramref name="count"/>; the one whose id equals a draw from 0 to count - 1 is active.</summary>
    public static List<AvatarEntity> Avatar(int count, Random random)
    {
        // With count 5, a draw of 3 makes avatar 3 active, while a draw of 0 matches no id and
        // leaves none active, so ActiveAvatar then returns null.
        int active = random.Next(0, count);
        var avatars = new List<AvatarEntity>(count);
        for (int id = 1; id <= count; id++)
            avatars.Add(new AvatarEntity(id, id == active));
        return avatars;
    }

    /// <summary>Picks <paramref name="count"/> users out of <paramref name="others"/>, removing them from it.</summary>
    public static List<FriendEntity> Friend(int count, List<UserEntity> others, long now, Random random)
    {
        var friends = new List<FriendEntity>(count);
        for (int k = 0; k < count && others.Count > 0; k++)
        {
            var picked = Pick(others, random);
            // Ids follow the order of picking: at k = 2 the friend and its message get id 3, the
            // text ends in 3 and the time is now + 1,200,000 ms.
            friends.Add(new FriendEntity
            {
                Id = k + 1,
                UUID = picked.UUID,
                Name = picked.Registration.Name,
                LatestChatMessage = new LatestChatMessage
                {
                    Id = k + 1,
                    SenderUUID = picked.UUID,
                    Message = string.Format(System.Globalization.CultureInfo.InvariantCulture, SeedLatestMessage, k + 1),
                    Type = 1,
                    CreatedAt = now + k * SeedMessageInterval,
                },
            });
        }
        return friends;
    }

    /// <summary>
    /// Takes its users out of others, as Friend does. Each listed user is a sender of a request to
    /// the owner of the list.
    /// </summary>
    public static List<FriendRequestEntity> FriendRequest(int count, List<UserEntity> others, Random random)
    {
        var requests = new List<FriendRequestEntity>(count);
        for (int k = 0; k < count && others.Count > 0; k++)
        {
            var picked = Pick(others, random);
            // The draw is 0 or 1 and is doubled, giving StatusNew (0) or StatusRejected (2). An
            // accepted request is not generated, as its sender would belong among the friends.
            requests.Add(new FriendRequestEntity
            {
                Id = k + 1,
                UUID = picked.UUID,
                Name = picked.Registration.Name,
                Status = random.Next(0, 2) * 2,
            });
        }
        return requests;
    }

    public static List<BlockEntity> Block(int count, List<UserEntity> others, Random random)
    {
        var blocks = new List<BlockEntity>(count);
        for (int k = 0; k < count && others.Count > 0; k++)
            blocks.Add(new BlockEntity { Id = k + 1, UUID = Pick(others, random).UUID });
        return blocks;
    }

    /// <summary>
    /// Removes the picked user so that it cannot be drawn twice. The list must not be empty, or the
    /// index access throws; the callers' loops check Count first.
    /// </summary>
    private static UserEntity Pick(List<UserEntity> others, Random random)
    {
        int index = random.Next(0, others.Count);
        var picked = others[index];
        others.RemoveAt(index);
        return picked;
    }

    /// <summary>
    /// Scans the list from the start and returns the stored object itself, so changes to it change
    /// the repository. Null when the id is null or unknown.
    /// </summary>
    public UserEntity? FindByUuid(string? uuid)
    {
        if (uuid is null) return null;
        foreach (var user in Users)
            if (string.Equals(user.UUID, uuid, StringComparison.Ordinal)) return user;
        return null;
    }

    /// <summary>
    /// Matches exactly, case included: "Stub_1" does not find stub_1.
    /// </summary>
    public UserEntity? FindByVelunaId(string? velunaId)
    {
        if (velunaId is null) return null;
        foreach (var user in Users)
            if (string.Equals(user.Registration.VelunaId, velunaId, StringComparison.Ordinal)) return user;
        return null;
    }
}

public sealed class UserEntity
{
    public string UUID = "";
    public RegistrationEntity Registration;

    /// <summary>Owned avatars; at most one active.</summary>
    public List<AvatarEntity> Avatars = [];
    public FlagsEntity Flags;

    /// <summary>Friends of this user; a friendship is listed on each side it was made on.</summary>
    public List<FriendEntity> Friends = [];

    /// <summary>Friend requests this user received.</summary>
    public List<FriendRequestEntity> FriendRequests = [];
    public List<CubeEntity> Cubes = [];
    public List<BlockEntity> Blocks = [];

    /// <summary>Unix ms of registration; 0 for generated users.</summary>
    public long CreatedAt;

    /// <summary>Unix ms of the last change of anything this user's own record answers; the user-data stamp.</summary>
    public long UpdatedAt;

    /// <summary>Notices to this user (friend requests received and answered), oldest first.</summary>
    public List<NotificationEntity> Notifications = [];

    public AvatarEntity? ActiveAvatar()
    {
        foreach (var avatar in Avatars)
            if (avatar.IsActive) return avatar;
        return null;
    }

    /// <summary>
    /// The id counts within this user only; to find a friend by account, use FindFriendByUuid.
    /// </summary>
    public FriendEntity? FindFriend(long id)
    {
        foreach (var friend in Friends)
            if (friend.Id == id) return friend;
        return null;
    }

    public FriendEntity? FindFriendByUuid(string uuid)
    {
        foreach (var friend in Friends)
            if (string.Equals(friend.UUID, uuid, StringComparison.Ordinal)) return friend;
        return null;
    }

    /// <summary>Lists another user as a friend under the next free friendship id, unless already listed.</summary>
    public void AddFriend(UserEntity friend)
    {
        // Adds to this side only; a mutual friendship needs the same call on the other user.
        // UpdatedAt is not touched, so the caller has to stamp the change.
        if (FindFriendByUuid(friend.UUID) is not null) return;
        Friends.Add(new FriendEntity { Id = VirtualServerUtility.NextId(Friends, f => f.Id), UUID = friend.UUID, Name = friend.Registration.Name });
    }

    /// <summary>
    /// Looks in one direction: true when this user blocks the other, whatever the other has
    /// blocked.
    /// </summary>
    public bool IsBlocking(string uuid)
    {
        foreach (var block in Blocks)
            if (string.Equals(block.UUID, uuid, StringComparison.Ordinal)) return true;
        return false;
    }
}

public sealed class AvatarEntity
{
    private long _id;
    private bool _isActive;

    public AvatarEntity()
    {
    }

    public AvatarEntity(long id) : this(id, false)
    {
    }

    public AvatarEntity(long id, bool isActive)
    {
        _id = id;
        _isActive = isActive;
    }

    public long Id { get => _id; set => _id = value; }
    public bool IsActive { get => _isActive; set => _isActive = value; }
}

/// <summary>
/// A struct, so assigning it copies it: set a flag through the user's Flags field, as a change to a
/// local copy is not stored.
/// </summary>
public struct FlagsEntity
{
    public bool ProfileLoginTimeMute;
    public bool ProfileCurrentCubeMute;
    public bool ProfileStatusMute;
    public bool ProfileFriendRequestBlock;
    public bool ProfileVelunaIdMute;
}

public sealed class FriendEntity
{
    /// <summary>Friendship id, numbered from 1 within the user; the friend id of the friend-chat endpoints.</summary>
    public long Id;
    public string UUID = "";
    public string Name = "";
    /// <summary>
    /// Never null after construction or AfterLoad; a friend without a message has one with id 0 and
    /// empty text.
    /// </summary>
    public LatestChatMessage LatestChatMessage = new();
}

public sealed class LatestChatMessage
{
    public long Id;
    public string SenderUUID = "";
    public string Message = "";
    public int Type;
    public long CreatedAt;
}

public sealed class FriendRequestEntity
{
    /// <summary>
    /// These values are stored in the repository file through Status, so renumbering them would
    /// change the meaning of saved requests.
    /// </summary>
    public const long StatusNew = 0;
    public const long StatusAccepted = 1;
    public const long StatusRejected = 2;

    /// <summary>Numbered from 1 within the user.</summary>
    public long Id;

    /// <summary>The user who sent the request.</summary>
    public string UUID = "";
    /// <summary>
    /// The sender's name as copied when the request was made; a later rename does not reach it by
    /// itself.
    /// </summary>
    public string Name = "";
    public long Status;
}

public sealed class CubeEntity
{
    private long _id;

    public CubeEntity()
    {
    }

    public CubeEntity(long id) => _id = id;

    public long Id { get => _id; set => _id = value; }
}

public sealed class BlockEntity
{
    /// <summary>Numbered from 1 within the user.</summary>
    public long Id;
    public string UUID = "";
}

public sealed class NotificationEntity
{
    public const int TypeFriendRequest = 1;
    public const int TypeFriendAccepted = 2;

    /// <summary>A time-ordered UUID text, so the ids sort like the notices.</summary>
    public string Id = "";
    public int Type;
    public string Message = "";
    public long CreatedAt;
}
