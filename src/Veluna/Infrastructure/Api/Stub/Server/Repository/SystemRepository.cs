/*
 * Keeps notices, maintenance windows and each user's read marks in three lists. A fresh repository
 * copies the first two from an optional seed and starts with no reads; a loaded one goes through
 * AfterLoad, which must run before the lists are used. Read state lives apart from the notices, so
 * one notice serves all users.
 */
using System.Text.Json.Serialization;
using Veluna.Infrastructure.Api.Type;

namespace Veluna.Infrastructure.Api.Stub.Server.Repository;

/// <summary>The operator's notices and maintenance windows, and which user has read which notice.</summary>
public sealed class SystemRepository : RepositoryBase
{
    [JsonIgnore]
    private readonly Func<SystemSeed>? _seed;

    /// <summary>Notices as published; <c>is_read</c> is answered per user from <see cref="Reads"/>.</summary>
    public List<GetSystemMessage200Response.MessagesArrayElement> Messages = [];
    public List<GetSystemMaintenance200Response.MaintenancesArrayElement> Maintenances = [];
    public List<SystemMessageReads> Reads = [];

    public SystemRepository()
    {
    }

    internal SystemRepository(Func<SystemSeed> seed) => _seed = seed;

    public override void InitializeDefault()
    {
        // Without a seed function, or with a null array in the seed, the list starts empty. The
        // spread makes a new list, so adding or removing notices leaves the seed's array alone.
        var seed = _seed?.Invoke();
        Messages = seed?.Messages is { } messages ? [.. messages] : [];
        Maintenances = seed?.Maintenances is { } maintenances ? [.. maintenances] : [];
        Reads = [];
    }

    public override void AfterLoad()
    {
        Messages ??= [];
        Maintenances ??= [];
        Reads ??= [];
        Messages.RemoveAll(m => m is null);
        Maintenances.RemoveAll(m => m is null);
        Reads.RemoveAll(r => r is null);
        foreach (var reads in Reads) reads.MessageIds ??= [];
    }

    /// <summary>
    /// Returns the live stored entry, so ids added to its MessageIds are kept. An unknown user gets
    /// an empty entry added to Reads, which means even a mere query can change the repository.
    /// </summary>
    public SystemMessageReads ReadsOf(string uuid)
    {
        foreach (var reads in Reads)
            if (string.Equals(reads.UUID, uuid, StringComparison.Ordinal)) return reads;
        var created = new SystemMessageReads { UUID = uuid };
        Reads.Add(created);
        return created;
    }
}

public sealed class SystemMessageReads
{
    public string UUID = "";
    public List<long> MessageIds = [];
}

/// <summary>The notices and maintenance windows a fresh system repository starts with.</summary>
public sealed class SystemSeed
{
    public GetSystemMessage200Response.MessagesArrayElement[]? Messages;
    public GetSystemMaintenance200Response.MaintenancesArrayElement[]? Maintenances;
}
