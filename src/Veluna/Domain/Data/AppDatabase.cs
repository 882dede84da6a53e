using Veluna.Domain.Core;

namespace Veluna.Domain.Data;

/// <summary>Values learnt from response headers, the page id, the previous nonce and the current cube; memory only.</summary>
public sealed class AppDatabase
{
    public const string EmptyPageId = "empty";

    private long _serverTime;
    private long _serverMasterDataUpdatedAt;
    private long _serverUserDataUpdatedAt;
    private string _pageId = EmptyPageId;
    private UUIDV4 _previousNonce;
    private long _cubeId;

    public long ServerTime { get => _serverTime; set => _serverTime = value; }
    public long ServerMasterDataUpdatedAt { get => _serverMasterDataUpdatedAt; set => _serverMasterDataUpdatedAt = value; }
    public long ServerUserDataUpdatedAt { get => _serverUserDataUpdatedAt; set => _serverUserDataUpdatedAt = value; }
    public string PageId { get => _pageId; set => _pageId = value; }
    public UUIDV4 PreviousNonce { get => _previousNonce; set => _previousNonce = value; }

    /// <summary>The cube the user is in; 0 means none.</summary>
    public long CubeId { get => _cubeId; set => _cubeId = value; }
}
