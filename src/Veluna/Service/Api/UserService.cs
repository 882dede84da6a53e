using Veluna.Domain.Data;

namespace Veluna.Service.Api;

/// <summary>The signed-in user's data as the other services reach it; the user service fills the rest.</summary>
public static partial class UserService
{
    /// <summary>
    /// The user database in force; read from the database manager each time, since loading the saved user
    /// replaces it.
    /// </summary>
    public static UserDatabase GetUserDatabase() => DatabaseManager.Instance.UserDatabase;
}
