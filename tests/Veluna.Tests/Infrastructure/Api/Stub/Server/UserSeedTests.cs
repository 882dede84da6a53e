/*
 * Checks the accounts a new server starts with: the randomly generated users, the named users from
 * the seed file, and the way their passwords are stored. The shape test runs with several random
 * seeds, because its rules must hold whatever the generator picks. Generated users come first in
 * the repository and the named ones follow, which is why the tests can take the first
 * SeedUserCount entries or index users[0].
 */
using Veluna.Infrastructure.Api.Stub.Server;
using Veluna.Infrastructure.Api.Stub.Server.Repository;

namespace Veluna.Tests.Infrastructure.Api.Stub.Server;

public class UserSeedTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void GeneratedUsersHoldTheSeedShape(int randomSeed)
    {
        var clock = new ServerClock(StubTestBed.Start);
        var server = StubTestBed.Create(clock, randomSeed: randomSeed);
        var users = server.UserRepository.Users;
        // Cuts off Alice, Bob and Carol, who do not have the generated shape.
        var generated = users.Take(UserRepository.SeedUserCount).ToList();

        Assert.Equal(Enumerable.Range(0, 30).Select(i => $"stub_{i}"), generated.Select(u => u.Registration.VelunaId));
        Assert.Equal(generated.Select(u => u.Registration.VelunaId), generated.Select(u => u.Registration.Name));
        Assert.Equal(users.Count, users.Select(u => u.UUID).Distinct().Count());
        foreach (var user in generated)
        {
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", user.UUID);
            Assert.Equal($"{user.Registration.VelunaId}@{StubTestBed.Seed.Settings.MailDomain}", user.Registration.Email);
            Assert.Equal([1L, 2, 3, 4, 5], user.Avatars.Select(a => a.Id));
            // At most one, not exactly one, because the seed may leave a user without an active
            // avatar.
            Assert.True(user.Avatars.Count(a => a.IsActive) <= 1);
            // Index 4 is avatar 5, which every generated user owns but the seed does not make
            // active.
            Assert.False(user.Avatars[4].IsActive);
            Assert.Equal([1L], user.Cubes.Select(c => c.Id));
            Assert.Equal(0, user.CreatedAt);
            Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i), user.Friends.Select(f => f.Id));
            Assert.Equal(Enumerable.Range(1, 5).Select(i => (long)i), user.FriendRequests.Select(r => r.Id));
            Assert.Equal(Enumerable.Range(1, 5).Select(i => (long)i), user.Blocks.Select(b => b.Id));
            Assert.All(user.FriendRequests, r => Assert.Contains(r.Status, new long[] { 0, 2 }));

            // Friends, requesters and blocked users are twenty different generated users, never the user itself.
            var others = user.Friends.Select(f => f.UUID).Concat(user.FriendRequests.Select(r => r.UUID)).Concat(user.Blocks.Select(b => b.UUID)).ToList();
            // 10 friends, 5 requesters and 5 blocked users make 20, so a distinct count of 20
            // means that nobody appears in two of the lists or twice in one.
            Assert.Equal(20, others.Distinct().Count());
            Assert.DoesNotContain(user.UUID, others);
            Assert.All(others, uuid => Assert.Contains(generated, g => g.UUID == uuid));

            // The latest messages start now and are ten minutes apart.
            Assert.Equal(Enumerable.Range(0, 10).Select(k => clock.UnixMilliseconds + k * 600_000L), user.Friends.Select(f => f.LatestChatMessage.CreatedAt));
            // The seeded latest message comes from the friend, not from the owner of the list.
            Assert.All(user.Friends, f => Assert.Equal(f.UUID, f.LatestChatMessage.SenderUUID));
        }
    }

    [Fact]
    public void PasswordsAreStoredAsSaltedHashesOnly()
    {
        var server = StubTestBed.Create();
        var users = server.UserRepository.Users;
        string seedPassword = StubTestBed.Seed.Settings.SeedPassword;
        var alice = server.UserRepository.FindByVelunaId(StubTestBed.Alice)!;

        Assert.All(users, u => Assert.DoesNotContain(seedPassword, u.Registration.Password));
        // The first user is a generated one, and generated users share the seed password from the
        // settings.
        Assert.True(PasswordHash.Verify(seedPassword, users[0].Registration.Password));
        Assert.False(PasswordHash.Verify(seedPassword + "x", users[0].Registration.Password));
        Assert.True(PasswordHash.Verify(StubTestBed.AlicePassword, alice.Registration.Password));
        // The random salt makes two hashes of one password differ, so a password has to be checked
        // with Verify and not by comparing hashes.
        Assert.NotEqual(PasswordHash.Create("same", 1000), PasswordHash.Create("same", 1000));
    }

    [Fact]
    public void NamedUsersFollowTheSeedFile()
    {
        var repository = StubTestBed.Create().UserRepository;
        var alice = repository.FindByVelunaId(StubTestBed.Alice)!;
        var bob = repository.FindByVelunaId(StubTestBed.Bob)!;
        var carol = repository.FindByVelunaId(StubTestBed.Carol)!;

        Assert.Equal(UserRepository.SeedUserCount + 3, repository.Users.Count);
        // The friendship between Alice and Carol is stored twice, once in each list, and each list
        // holds nobody else.
        Assert.Equal([carol.UUID], alice.Friends.Select(f => f.UUID));
        Assert.Equal([alice.UUID], carol.Friends.Select(f => f.UUID));
        Assert.Empty(bob.Friends);
        Assert.Equal(2, bob.ActiveAvatar()!.Id);
        Assert.Null(carol.ActiveAvatar());
    }

    [Fact]
    public void TheSeedPicksOnlyAvatarsOneToFourAndSometimesNone()
    {
        // The fixed seed makes the 2000 draws repeatable, so the range check below cannot fail by
        // chance from run to run.
        var random = new Random(5);
        // A draw without an active avatar is recorded as 0, which is not an avatar id.
        var actives = Enumerable.Range(0, 2000).Select(_ => UserRepository.Avatar(5, random).FirstOrDefault(a => a.IsActive)?.Id ?? 0).ToList();

        Assert.Equal([0L, 1, 2, 3, 4], actives.Distinct().Order());
        // Five equally likely outcomes would give 2000 / 5 = 400 draws without an avatar; the
        // range allows 100 either way.
        Assert.InRange(actives.Count(a => a == 0), 300, 500);
    }
}
