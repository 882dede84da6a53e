/*
 * Checks how PlayerDatabase.ApplyProfiles merges three kinds of lookup records into ProfileTable,
 * keyed by the parsed uuid. Status and core records write only the fields they carry, and a status
 * record creates the row when it is missing, whereas a UserProfile record replaces the row. Each
 * test fills its own PlayerDatabase through calls in a set order and reads the row back by primary
 * key, so no table is shared between tests.
 */
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.Api.Mapping;
using CoreUser = Veluna.Infrastructure.Api.Type.PostProfileLookupCore200Response.UsersArrayElement;
using StatusUser = Veluna.Infrastructure.Api.Type.PostProfileLookupStatus200Response.UsersArrayElement;

namespace Veluna.Tests.Service.Api.Mapping;

public class ProfileMappingTests
{
    private const string A = "3f2504e0-4f89-41d3-9a0c-0305e82c3301";
    private static readonly UUIDV4 AId = UUIDV4.FromString(A);

    private static UserProfile Full(string name, bool friend) => new()
    {
        uuid = A,
        name = name,
        is_friend = friend,
        veluna_id = "v",
        status = new() { is_online = true },
        location = new() { cube_id = 1, position = new() { x = 2 }, rotation = new() { w = 1 } },
    };

    [Fact]
    public void AStatusLookupCreatesAnIdAndStatusProfileThatACoreLookupFillsIn()
    {
        var db = new PlayerDatabase();

        db.ApplyProfiles([new StatusUser { uuid = A, status = new() { is_online = true, is_secret = true } }]);
        var created = db.ProfileTable.GetByPrimaryKey(AId)!;
        // Fields a status record lacks become empty text, 0 or, for the location, null, so readers
        // must cope with a half-filled row until a core lookup arrives.
        Assert.Equal(("", "", 0L, null), (created.Name, created.VelunaId, created.AvatarId, created.Location));

        db.ApplyProfiles([new CoreUser { uuid = A, name = "Mika", veluna_id = "mika01", avatar_id = 3, is_secret_veluna_id = true }]);

        var merged = db.ProfileTable.GetByPrimaryKey(AId)!;
        // The core lookup writes into the stored object, so a reference taken earlier sees the new
        // values.
        Assert.Same(created, merged);
        Assert.Equal(("Mika", "mika01", 3L, true), (merged.Name, merged.VelunaId, merged.AvatarId, merged.IsSecretVelunaId));
        Assert.True(merged.Status.IsOnline && merged.Status.IsSecret);
    }

    [Fact]
    public void UpdatesKeepWhatTheirLookupDoesNotCarry()
    {
        var db = new PlayerDatabase();
        db.ApplyProfiles([Full("Mika", friend: true)]);

        db.ApplyProfiles([new CoreUser { uuid = A, name = "Renamed" }]);
        db.ApplyProfiles([new StatusUser { uuid = A, status = new() { is_online = false } }]);

        var p = db.ProfileTable.GetByPrimaryKey(AId)!;
        // The name comes from the core record and the online flag from the status record, while
        // the friend flag and cube 1 remain from the full one.
        Assert.Equal(("Renamed", true, false, 1L), (p.Name, p.IsFriend, p.Status.IsOnline, p.Location!.CubeId));
    }

    [Fact]
    public void AFullLookupReplacesTheStoredProfileWhole()
    {
        var db = new PlayerDatabase();
        db.ApplyProfiles([Full("Mika", friend: true)]);
        var replacement = Full("Other", friend: false);
        replacement.location = new() { cube_id = 4 };

        db.ApplyProfiles([replacement]);

        var p = db.ProfileTable.GetByPrimaryKey(AId)!;
        Assert.Equal(("Other", false, 4L), (p.Name, p.IsFriend, p.Location!.CubeId));
        Assert.Single(db.ProfileTable);
    }

    [Fact]
    public void ProfilesWithBadIdsAreSkipped()
    {
        var db = new PlayerDatabase();

        // The bad id comes first to show that skipping it does not stop the valid record after it.
        db.ApplyProfiles([new UserProfile { uuid = "nope" }, Full("Mika", friend: false)]);
        db.ApplyProfiles([new CoreUser { uuid = "" }]);
        db.ApplyProfiles([new StatusUser { uuid = null }]);

        Assert.Equal([AId], db.ProfileTable.Select(p => p.UUID));
    }
}
