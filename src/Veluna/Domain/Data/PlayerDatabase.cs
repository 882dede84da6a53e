using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;

namespace Veluna.Domain.Data;

/// <summary>Other users' profiles and the latest private message per friend; memory only.</summary>
public sealed class PlayerDatabase
{
    private readonly EntityTable<UUIDV4, ProfileEntity> _profileTable = new();
    private readonly EntityTable<long, LatestChatMessageEntity> _latestChatMessageTable = new();

    public EntityTable<UUIDV4, ProfileEntity> ProfileTable => _profileTable;
    public EntityTable<long, LatestChatMessageEntity> LatestChatMessageTable => _latestChatMessageTable;
}
