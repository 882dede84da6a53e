/*
 * Runs ProfileService lookups against a scripted IProfileApi and checks what reaches the shared
 * ProfileTable. List lookups store their results: status and core answers update a profile in
 * place, while a full answer puts a new object in its place. Lookups of a single profile return an
 * entity and leave the table alone. Each test scripts the answer before it runs the service
 * through the rig, then inspects the table and the recorded call arguments.
 */
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api;
using Core = Veluna.Infrastructure.Api.Type.PostProfileLookupCore200Response;
using Status = Veluna.Infrastructure.Api.Type.PostProfileLookupStatus200Response;

namespace Veluna.Tests.Service.Api;

public sealed class ProfileServiceTests : IDisposable
{
    private const string A = "11111111-2222-4333-8444-555555555555";
    private const string B = "66666666-7777-4888-9999-aaaaaaaaaaaa";

    private readonly ServiceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private static EntityTable<UUIDV4, ProfileEntity> Profiles => DatabaseManager.Instance.PlayerDatabase.ProfileTable;

    private static UUIDV4 Id(string text) => UUIDV4.FromString(text);

    private static UserProfile Full(string id, string name) => new()
    {
        uuid = id,
        veluna_id = "pub-" + name,
        name = name,
        is_friend = true,
        avatar_id = 7,
        status = new() { is_online = true },
        location = new() { cube_id = 1, position = new() { x = 2 }, rotation = new() { w = 1 } },
    };

    /// <summary>
    /// The request names only A whatever users the answer holds, so a test can return other ids.
    /// </summary>
    private bool Status(Status.UsersArrayElement[] users)
    {
        _rig.ProfileApi.On(nameof(IProfileApi.PostProfileLookupStatus), _ => Reply.Ok(new Status { users = users }));
        return _rig.Run(() => ProfileService.GetProfilesStatus([Id(A)], default));
    }

    private bool CoreLookup(Core.UsersArrayElement[] users)
    {
        _rig.ProfileApi.On(nameof(IProfileApi.PostProfileLookupCore), _ => Reply.Ok(new Core { users = users }));
        return _rig.Run(() => ProfileService.GetProfilesCore([Id(A)], default));
    }

    [Fact]
    public void A_status_lookup_creates_a_profile_that_a_core_lookup_then_fills()
    {
        Assert.True(Status([new() { uuid = A, status = new() { is_secret = true, is_online = true } }]));
        ProfileEntity profile = Profiles.GetByPrimaryKey(Id(A))!;
        Assert.Equal(("", true, true), (profile.Name, profile.Status.IsSecret, profile.Status.IsOnline));

        Assert.True(CoreLookup([new() { uuid = A, name = "ミカ", veluna_id = "mika", avatar_id = 3, is_block_friend_request = true }]));

        Assert.Same(profile, Profiles.GetByPrimaryKey(Id(A)));
        Assert.Equal(("ミカ", "mika", 3L, true, true), (profile.Name, profile.VelunaId, profile.AvatarId, profile.IsBlockFriendRequest, profile.Status.IsOnline));
        // The service turns its ids into a string array in the same text form before calling the
        // endpoint.
        Assert.Equal([A], (string[])_rig.ProfileApi.Calls[0].Args[0]!);
    }

    [Fact]
    public void A_core_lookup_keeps_status_location_and_friend_flag_and_a_full_lookup_replaces_the_object()
    {
        _rig.ProfileApi.On(nameof(IProfileApi.PostProfileLookup), _ => Reply.Ok(new PostProfileLookup200Response { users = [Full(A, "first")] }));
        Assert.True(_rig.Run(() => ProfileService.GetProfiles([Id(A)], default)));
        ProfileEntity first = Profiles.GetByPrimaryKey(Id(A))!;

        Assert.True(CoreLookup([new() { uuid = A, name = "renamed" }]));
        // Read through the reference taken before the core lookup, which shows that the stored
        // object itself was changed.
        Assert.Equal(("renamed", true, true, 2f), (first.Name, first.IsFriend, first.Status.IsOnline, first.Location!.Position.X));

        _rig.ProfileApi.On(nameof(IProfileApi.PostProfileLookup), _ => Reply.Ok(new PostProfileLookup200Response { users = [Full(A, "second")] }));
        Assert.True(_rig.Run(() => ProfileService.GetProfiles([Id(A)], default)));
        // After a full lookup an older reference is stale, so code that holds a ProfileEntity must
        // fetch it again by id.
        Assert.NotSame(first, Profiles.GetByPrimaryKey(Id(A)));
        Assert.Equal("second", Profiles.GetByPrimaryKey(Id(A))!.Name);
    }

    [Fact]
    public void A_user_listed_twice_is_applied_in_order_and_an_empty_list_is_still_asked_for()
    {
        // The service applies what the answer lists, not what was asked for: the request names A,
        // yet B is stored. Its two entries run in order, so "two" wins, and the unreadable id is
        // skipped without failing the lookup.
        Assert.True(CoreLookup([new() { uuid = B, name = "one" }, new() { uuid = B, name = "two" }, new() { uuid = "bad", name = "x" }]));
        Assert.Equal("two", Profiles.GetByPrimaryKey(Id(B))!.Name);
        Assert.Single(Profiles);

        // The earlier script still answers this call. Only the sent argument is of interest: an
        // empty id list goes out as an empty array and does not cut the request short.
        _rig.Run(() => ProfileService.GetProfilesCore([], default));
        Assert.Empty((string[])_rig.ProfileApi.Calls.Last().Args[0]!);
    }

    /// <summary>
    /// One bad element is enough to reject the whole status answer, and unlike in the master data a
    /// missing list is an error. The 307 arrives without a transport error, so it is caught only by
    /// checking the response code.
    /// </summary>
    public static TheoryData<string, ApiResult<Status>> InvalidStatusAnswers() => new()
    {
        { "no list", Reply.Ok(new Status()) },
        { "missing element", Reply.Ok(new Status { users = [null!] }) },
        { "no status", Reply.Ok(new Status { users = [new() { uuid = A }] }) },
        { "no body", Reply.Ok<Status>(null) },
        { "redirect", Reply.Status<Status>(307) },
    };

    [Theory]
    [MemberData(nameof(InvalidStatusAnswers))]
    public void An_incomplete_or_failed_lookup_changes_nothing(string why, ApiResult<Status> answer)
    {
        _rig.ProfileApi.On(nameof(IProfileApi.PostProfileLookupStatus), _ => answer);

        Assert.False(_rig.Run(() => ProfileService.GetProfilesStatus([Id(A)], default)), why);
        Assert.Empty(Profiles);
    }

    [Fact]
    public void A_single_profile_is_handed_back_and_not_stored()
    {
        _rig.ProfileApi.On(nameof(IProfileApi.GetProfileUuid), _ => Reply.Ok(Full(A, "one")));
        // This record has an id and a status without values but no location, and the service
        // returns null for it instead of a half-filled profile.
        _rig.ProfileApi.On(nameof(IProfileApi.GetProfileSearchVelunaId), _ => Reply.Ok(new UserProfile { uuid = B, status = new() }));

        ProfileEntity? profile = _rig.Run(() => ProfileService.GetProfileUUID(Id(A), default));
        ProfileEntity? incomplete = _rig.Run(() => ProfileService.GetProfileSearch("pub", default));

        Assert.Equal(("one", 7L), (profile!.Name, profile.AvatarId));
        Assert.Null(incomplete);
        // Neither lookup writes to the table, so a caller that wants to keep the profile has to
        // store it itself.
        Assert.Empty(Profiles);
        Assert.Equal(A, _rig.ProfileApi.Calls[0].Args[0]);
        Assert.Equal("pub", _rig.ProfileApi.Calls[1].Args[0]);
    }
}
