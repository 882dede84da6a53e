/*
 * A plain in-memory snapshot of one listed file, filled by the save store's listing; setting a
 * property changes nothing on disk.
 */
namespace Veluna.AppCore.SaveData;

/// <summary>One save file as listed; the times are UTC ticks.</summary>
public sealed class SaveDataInfo
{
    private string _fileName;
    private string _fullPath;
    private long _createdAt;
    private long _updatedAt;
    private long _lastAccessAt;

    /// <summary>
    /// The three times share one type, so the compiler will not catch a swap: creation, last write,
    /// last access.
    /// </summary>
    public SaveDataInfo(string fileName, string fullPath, long createdAt, long updatedAt, long lastAccessAt)
    {
        _fileName = fileName;
        _fullPath = fullPath;
        _createdAt = createdAt;
        _updatedAt = updatedAt;
        _lastAccessAt = lastAccessAt;
    }

    /// <summary>
    /// Includes the ".save" extension in the store's listing. The store's load and delete add it
    /// themselves, so strip it first: "a.save" would become "a.save.save".
    /// </summary>
    public string FileName { get => _fileName; set => _fileName = value; }

    public string FullPath { get => _fullPath; set => _fullPath = value; }

    public long CreatedAt { get => _createdAt; set => _createdAt = value; }

    public long UpdatedAt { get => _updatedAt; set => _updatedAt = value; }

    public long LastAccessAt { get => _lastAccessAt; set => _lastAccessAt = value; }
}
