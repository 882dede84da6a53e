/*
 * Models system messages, the notices derived from them and maintenance periods. A NoticeEntity is
 * built from a SystemMessageEntity and copies its id and read flag, then fixes a NoticeKey that
 * decides its place in a sorted list. The two objects share no state afterwards, so reading a
 * notice takes a SetRead call on both the notice and its message. Apart from those two read flags,
 * the values here are fixed at construction.
 */
using Veluna.Domain.Core;

namespace Veluna.Domain.Data.Entity;

/// <summary>
/// Display order of notices: higher sort order first, then earlier start, earlier end, larger id. The read flag
/// takes part in equality only, so marking a notice read never moves it.
/// </summary>
public readonly struct NoticeKey : IEquatable<NoticeKey>, IComparable<NoticeKey>
{
    private readonly long _id;
    private readonly bool _read;
    private readonly int _order;
    private readonly long _startAt;
    private readonly long _endAt;

    public NoticeKey(long id, bool read, int order, long startAt, long endAt)
    {
        _id = id;
        _read = read;
        _order = order;
        _startAt = startAt;
        _endAt = endAt;
    }

    public long Id => _id;
    public bool Read => _read;
    public int Order => _order;
    public long StartAt => _startAt;
    public long EndAt => _endAt;

    /// <summary>
    /// Leaves out the id and end time, so different keys can print the same text; do not use it to
    /// tell notices apart.
    /// </summary>
    public override string ToString() => $"_read:{_read},_order:{_order},_startAt:{_startAt}";

    public bool Equals(NoticeKey other) =>
        _id == other._id && _read == other._read && _order == other._order && _startAt == other._startAt && _endAt == other._endAt;

    public override bool Equals(object? obj) => obj is NoticeKey other && Equals(other);

    /// <summary>
    /// Covers the same five fields as Equals, read flag included, as hashed collections need.
    /// HashCode.Combine is seeded per process, so the value must not be stored or sent.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(_id, _read, _order, _startAt, _endAt);

    /// <summary>
    /// Swapping the operands gives descending order: for orders 5 and 3, 3.CompareTo(5) is
    /// negative, so the 5 comes first. If order and times tie, ids 8 and 3 put 8 first the same
    /// way. Keys that differ only in the read flag return 0 although Equals is false, so a sorted
    /// set would take them as one entry and a hash set as two.
    /// </summary>
    public int CompareTo(NoticeKey other)
    {
        var c = Sign(other._order.CompareTo(_order));
        if (c != 0) return c;
        c = Sign(_startAt.CompareTo(other._startAt));
        if (c != 0) return c;
        c = Sign(_endAt.CompareTo(other._endAt));
        if (c != 0) return c;
        return Sign(other._id.CompareTo(_id));
    }

    /// <summary>
    /// Reduces a comparison result to -1, 0 or 1, since CompareTo promises only the sign; -7
    /// becomes -1.
    /// </summary>
    private static int Sign(int c) => c < 0 ? -1 : c > 0 ? 1 : 0;

    public static bool operator ==(NoticeKey left, NoticeKey right) => left.Equals(right);
    public static bool operator !=(NoticeKey left, NoticeKey right) => !left.Equals(right);
}

public sealed class NoticeEntity : IEntity<NoticeKey>
{
    private readonly NoticeKey _key;
    private readonly long _id;
    private bool _read;

    public NoticeEntity(SystemMessageEntity message)
    {
        // The key captures the read flag at this moment. A notice rebuilt after its message was
        // marked read gets a key that is unequal to the earlier one, yet sorts to the same place.
        _key = new NoticeKey(message.MessageId, message.IsRead, message.SortOrder, message.StartAt, message.EndAt);
        _id = message.MessageId;
        _read = message.IsRead;
    }

    public NoticeKey Key => _key;
    public long Id => _id;
    /// <summary>
    /// The current flag; after SetRead it is true while Key.Read may still be false, so ask this
    /// property and not the key whether the notice was read.
    /// </summary>
    public bool Read => _read;

    public NoticeKey GetPrimaryKey() => _key;

    /// <summary>Marks the notice read; the key, and so the notice's place, stays.</summary>
    public void SetRead() => _read = true;

    public override string ToString() => $"_key:{_key},_id:{_id},_read:{_read}";
}

public sealed class SystemMessageEntity : IEntity<long>
{
    private readonly long _message_id;
    private readonly int _categoryType;
    private readonly long _layoutType;
    private readonly string _title;
    private readonly bool _titleOnBannerFlag;
    private readonly string _message;
    private readonly int _sortOrder;
    private readonly string _imagePath;
    private readonly long _linkType;
    private readonly string _linkUrl;
    private readonly string _dialogButtonText;
    private readonly long _createdAt;
    private readonly long _start_at;
    private readonly long _endAt;
    /// <summary>
    /// The one field here that can change after construction, and only from false to true, as there
    /// is no way back to unread.
    /// </summary>
    private bool _isRead;
    private readonly long _sequenceNumber;

    public SystemMessageEntity(long messageId, int categoryType, long layoutType, string? title, bool titleOnBannerFlag,
        string? message, int sortOrder, string? imagePath, long linkType, string? linkUrl, string? dialogButtonText,
        long createdAt, long startAt, long endAt, bool isRead, long sequenceNumber)
    {
        _message_id = messageId;
        _categoryType = categoryType;
        _layoutType = layoutType;
        // Missing texts, paths and links are stored as "", so readers test for empty instead of
        // null.
        _title = title ?? "";
        _titleOnBannerFlag = titleOnBannerFlag;
        _message = message ?? "";
        _sortOrder = sortOrder;
        _imagePath = imagePath ?? "";
        _linkType = linkType;
        _linkUrl = linkUrl ?? "";
        _dialogButtonText = dialogButtonText ?? "";
        _createdAt = createdAt;
        _start_at = startAt;
        _endAt = endAt;
        _isRead = isRead;
        _sequenceNumber = sequenceNumber;
    }

    public long MessageId => _message_id;
    public int CategoryType => _categoryType;
    public long LayoutType => _layoutType;
    public string Title => _title;
    public bool TitleOnBannerFlag => _titleOnBannerFlag;
    public string Message => _message;
    public int SortOrder => _sortOrder;
    public string ImagePath => _imagePath;
    public long LinkType => _linkType;
    public string LinkUrl => _linkUrl;
    public string DialogButtonText => _dialogButtonText;
    public long CreatedAt => _createdAt;
    public long StartAt => _start_at;
    public long EndAt => _endAt;
    public bool IsRead => _isRead;
    public long SequenceNumber => _sequenceNumber;

    public long GetPrimaryKey() => _message_id;

    /// <summary>Kept in step with the notice when the user reads it.</summary>
    public void SetRead() => _isRead = true;
}

public sealed class MaintenanceEntity : IEntity<long>
{
    private readonly long _id;
    private readonly string _message;
    private readonly long _startAt;
    private readonly long _endAt;

    /// <summary>
    /// Null becomes an empty message; start and end are stored as given, without checking their
    /// order.
    /// </summary>
    public MaintenanceEntity(long id, string? message, long startAt, long endAt)
    {
        _id = id;
        _message = message ?? "";
        _startAt = startAt;
        _endAt = endAt;
    }

    public long Id => _id;
    public string Message => _message;
    public long StartAt => _startAt;
    public long EndAt => _endAt;

    public long GetPrimaryKey() => _id;
}
