using Veluna.AppCore;

namespace Veluna.Domain.Data;

/// <summary>
/// Owner of the six in-memory databases, one set per engine. The master and user databases are swapped whole when a
/// save file is read, and another engine has its own set, so readers fetch them from here at each use instead of
/// keeping them.
/// </summary>
public sealed class DatabaseManager
{
    private static readonly RootState<DatabaseManager> Slot =
        new("DatabaseManager.Instance (the databases)", static () => new DatabaseManager());

    private readonly AppDatabase _appDatabase;
    private MasterDatabase _masterDatabase;
    private UserDatabase _userDatabase;
    private readonly ChatDatabase _chatDatabase;
    private readonly PlayerDatabase _playerDatabase;
    private readonly SystemDatabase _systemDatabase;

    private DatabaseManager()
    {
        _appDatabase = new AppDatabase();
        _masterDatabase = new MasterDatabase();
        _userDatabase = new UserDatabase();
        _chatDatabase = new ChatDatabase();
        _playerDatabase = new PlayerDatabase();
        _systemDatabase = new SystemDatabase();
    }

    /// <summary>The databases of the current engine, made empty on first use.</summary>
    public static DatabaseManager Instance => AppRoot.Current.Get(Slot);

    public AppDatabase AppDatabase => _appDatabase;
    public MasterDatabase MasterDatabase => _masterDatabase;
    public UserDatabase UserDatabase => _userDatabase;
    public ChatDatabase ChatDatabase => _chatDatabase;
    public PlayerDatabase PlayerDatabase => _playerDatabase;
    public SystemDatabase SystemDatabase => _systemDatabase;

    public void ApplyMasterDatabase(MasterDatabase database) => _masterDatabase = database;

    public void ApplyUserDatabase(UserDatabase database) => _userDatabase = database;
}
