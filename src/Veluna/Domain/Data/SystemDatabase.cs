using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;

namespace Veluna.Domain.Data;

/// <summary>The operator's notices: the messages as received and the notice list in display order.</summary>
public sealed class SystemDatabase
{
    private readonly EntityTable<NoticeKey, NoticeEntity> _noticeTable = new();
    private readonly EntityTable<long, SystemMessageEntity> _systemMessageTable = new();

    public EntityTable<NoticeKey, NoticeEntity> NoticeTable => _noticeTable;
    public EntityTable<long, SystemMessageEntity> SystemMessageTable => _systemMessageTable;
}
