using System.Text.Json.Serialization;

namespace Veluna.Infrastructure.Api.Stub.Server;

/// <summary>A repository of the offline server, kept as one JSON file named after it in <see cref="Path"/>.</summary>
public interface IRepository
{
    /// <summary>The directory that holds the repository's file.</summary>
    string Path { get; set; }

    /// <summary>The stem of the file name; the type's name unless loaded under another.</summary>
    string Name { get; set; }

    /// <summary>Fills a fresh repository with its default data.</summary>
    void InitializeDefault();

    /// <summary>Mends what a loaded file may hold that the code does not expect (a null list).</summary>
    void AfterLoad();
}

/// <summary>The stored "_path" every repository file starts with, and the name that is never stored.</summary>
public abstract class RepositoryBase : IRepository
{
    private string _path = "";

    [JsonIgnore]
    private string _name = "";

    public string Path
    {
        get => _path;
        set => _path = value ?? "";
    }

    public string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public abstract void InitializeDefault();

    public virtual void AfterLoad()
    {
    }
}
