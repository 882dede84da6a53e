namespace Veluna.Domain.Data.SaveData;

/// <summary>The last login's id, password and display name, offered again by the login screen.</summary>
public sealed class LoginCacheSaveData
{
    private readonly string _velunaId;
    private readonly string _password;
    private readonly string _velunaName;

    public LoginCacheSaveData(string velunaId, string password, string velunaName)
    {
        _velunaId = velunaId;
        _password = password;
        _velunaName = velunaName;
    }

    public string VelunaId => _velunaId;
    public string Password => _password;
    public string VelunaName => _velunaName;
}

/// <summary>The live master database, written as it is at the moment of writing.</summary>
public sealed class MasterDataSaveData
{
    private readonly MasterDatabase _database;

    public MasterDataSaveData(MasterDatabase database) => _database = database;

    public MasterDatabase Database => _database;
}

/// <summary>The live user database without its session.</summary>
public sealed class UserDataSaveData
{
    private readonly UserDatabase _database;

    public UserDataSaveData(UserDatabase database) => _database = database;

    public UserDatabase Database => _database;
}
