/*
 * Holds master records as mutable in-memory rows keyed by the long id that GetPrimaryKey returns.
 * A full record enters through a constructor, which in most types passes its values on to Update;
 * a later history record calls Update on the existing row, so code already holding that row sees
 * the new values. Update never takes the id, so a row keeps its key for life. Values outside
 * Update are either fixed at construction or have an updater of their own, such as the scenario
 * id, location and first node id. Links between rows are plain ids, so finding the target row is
 * left to the caller.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Veluna.Domain.Core;

namespace Veluna.Domain.Data.Entity;

// Master rows over plain values: the full answer and the history answer of the master endpoints are turned into
// them where they are received. A constructor and the matching Update set the same members, so a row made from
// a full record and one updated from a history record cannot drift apart.

public sealed class AppTextEntity : IEntity<long>
{
    private long _id;
    private string _text;
    private string _description;

    /// <summary>
    /// Assigning the strings through Update puts the null handling in one place; only the id, which
    /// must not change later, is set here directly.
    /// </summary>
    public AppTextEntity(long id, string? text, string? description)
    {
        _id = id;
        Update(text, description);
    }

    public long Id => _id;
    public string Text => _text;
    public string Description => _description;

    public long GetPrimaryKey() => _id;

    /// <summary>
    /// Tells the compiler's null analysis that both fields are set on return. Without it the
    /// constructor, which assigns them only through this call, would be warned about leaving
    /// non-nullable fields unset.
    /// </summary>
    [MemberNotNull(nameof(_text), nameof(_description))]
    public void Update(string? text, string? description)
    {
        // Null becomes an empty string instead of meaning "leave unchanged": Update(null, "b") on
        // a row with text "a" leaves the text "" and the description "b".
        _text = text ?? "";
        _description = description ?? "";
    }
}

public sealed class AvatarEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private string _assetPath;
    private string _imagePath;

    /// <summary>
    /// The strings here are declared non-null and stored as given, with no empty-string fallback as
    /// in the neighbouring rows, so the caller must replace missing values before the call.
    /// </summary>
    public AvatarEntity(long id, string name, string description, string assetPath, string imagePath)
    {
        _id = id;
        Update(name, description, assetPath, imagePath);
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public string AssetPath => _assetPath;
    public string ImagePath => _imagePath;

    public long GetPrimaryKey() => _id;

    [MemberNotNull(nameof(_name), nameof(_description), nameof(_assetPath), nameof(_imagePath))]
    public void Update(string name, string description, string assetPath, string imagePath)
    {
        _name = name;
        _description = description;
        _assetPath = assetPath;
        _imagePath = imagePath;
    }
}

public sealed class AvatarEmotionsEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private long _animationId;

    public AvatarEmotionsEntity(long id, string? name, long animationId)
    {
        _id = id;
        Update(name, animationId);
    }

    public long Id => _id;
    public string Name => _name;
    public long AnimationId => _animationId;

    public long GetPrimaryKey() => _id;

    /// <summary>
    /// Name and animation id are replaced together, so a caller that wants to change one must pass
    /// the current value of the other as well.
    /// </summary>
    [MemberNotNull(nameof(_name))]
    public void Update(string? name, long animationId)
    {
        _name = name ?? "";
        _animationId = animationId;
    }
}

public sealed class CubeEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private string _assetPath;
    private long _informationId;
    /// <summary>
    /// Holds the array passed to the constructor, not a copy, so a later write to that array by its
    /// creator would show through LandMarks.
    /// </summary>
    private long[] _landMarks;

    public CubeEntity(long id, string? name, string? description, string? assetPath, long informationId, long[] landMarks)
    {
        _id = id;
        Update(name, description, assetPath);
        // The information id and landmarks are set only here. Update does not take them, so a cube
        // changed from a history record keeps the values of its full record until a new row is
        // built.
        _informationId = informationId;
        _landMarks = landMarks;
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public string AssetPath => _assetPath;
    public long InformationId => _informationId;
    /// <summary>
    /// Exposes the array through a read-only interface: callers can index and count the ids without
    /// being offered a setter, and no copy is made per read.
    /// </summary>
    public IReadOnlyList<long> LandMarks => _landMarks;

    public long GetPrimaryKey() => _id;

    [MemberNotNull(nameof(_name), nameof(_description), nameof(_assetPath))]
    public void Update(string? name, string? description, string? assetPath)
    {
        _name = name ?? "";
        _description = description ?? "";
        _assetPath = assetPath ?? "";
    }

}

public sealed class InformationEntity : IEntity<long>
{
    private long _id;
    private string _description;
    private string _imagePath;

    public InformationEntity(long id, string? description, string? imagePath)
    {
        _id = id;
        Update(description, imagePath);
    }

    public long Id => _id;
    public string Description => _description;
    public string ImagePath => _imagePath;

    public long GetPrimaryKey() => _id;

    /// <summary>
    /// Replaces both strings at once and turns null into "", so readers of Description and
    /// ImagePath need no null check but should treat an empty string as "no value".
    /// </summary>
    [MemberNotNull(nameof(_description), nameof(_imagePath))]
    public void Update(string? description, string? imagePath)
    {
        _description = description ?? "";
        _imagePath = imagePath ?? "";
    }
}

public sealed class LandMarkEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private string _imagePath;

    public LandMarkEntity(long id, string? name, string? description, string? imagePath)
    {
        _id = id;
        Update(name, description, imagePath);
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public string ImagePath => _imagePath;

    public long GetPrimaryKey() => _id;

    /// <summary>
    /// Covers each value of the row except the id, so an updated landmark ends up equal in content
    /// to one newly built from the same arguments.
    /// </summary>
    [MemberNotNull(nameof(_name), nameof(_description), nameof(_imagePath))]
    public void Update(string? name, string? description, string? imagePath)
    {
        _name = name ?? "";
        _description = description ?? "";
        _imagePath = imagePath ?? "";
    }
}

/// <summary>Where a character or object stands: its cube, world position and rotation.</summary>
public readonly struct Location
{
    private readonly long _cubeId;
    private readonly Vector3 _position;
    private readonly Quaternion _rotation;

    /// <summary>
    /// Takes cube, position and rotation together because the struct is immutable; moving something
    /// means building a new Location and replacing the old one. Note that default(Location) skips
    /// this constructor and has an all-zero quaternion, which is not Quaternion.Identity.
    /// </summary>
    public Location(long cubeId, Vector3 position, Quaternion rotation)
    {
        _cubeId = cubeId;
        _position = position;
        _rotation = rotation;
    }

    public long CubeId => _cubeId;
    public Vector3 Position => _position;
    public Quaternion Rotation => _rotation;
}

public sealed class NpcEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private long _avatarId;
    private long _categoryId;
    private long _scenarioId;
    private Location _location;

    public NpcEntity(long id, string? name, string? description, long avatarId, long categoryId, long scenarioId, Location location)
    {
        _id = id;
        Update(name, description, avatarId, categoryId);
        // Scenario and location bypass Update because they change separately; a constructor that
        // left them out would give a new row scenario 0 and a default location.
        _scenarioId = scenarioId;
        _location = location;
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    /// <summary>
    /// Returns the value that the constructor and Update receive as avatarId; the public name
    /// differs from the field, but there is no separate character id stored.
    /// </summary>
    public long CharacterId => _avatarId;
    public long CategoryId => _categoryId;
    public long ScenarioId => _scenarioId;
    public Location Location => _location;

    public long GetPrimaryKey() => _id;

    /// <summary>
    /// Leaves scenario and location untouched, so applying a name or avatar change cannot undo a
    /// move made through UpdateLocation, whichever of the two arrives first.
    /// </summary>
    [MemberNotNull(nameof(_name), nameof(_description))]
    public void Update(string? name, string? description, long avatarId, long categoryId)
    {
        _name = name ?? "";
        _description = description ?? "";
        _avatarId = avatarId;
        _categoryId = categoryId;
    }

    /// <summary>The scenario and the place arrive as histories of their own.</summary>
    public void UpdateScenarioId(long scenarioId) => _scenarioId = scenarioId;

    /// <summary>
    /// Swaps the whole struct, so cube, position and rotation change as a set. A Location read from
    /// the property earlier is a copy and keeps the old place.
    /// </summary>
    public void UpdateLocation(Location location) => _location = location;
}

public sealed class CubeObjectEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private long _scenarioId;
    private Location _location;

    public CubeObjectEntity(long id, string? name, string? description, long scenarioId, Location location)
    {
        _id = id;
        Update(name, description);
        _scenarioId = scenarioId;
        _location = location;
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public long ScenarioId => _scenarioId;
    public Location Location => _location;

    public long GetPrimaryKey() => _id;

    /// <summary>
    /// Narrower than the NPC version, as there is no avatar or category here; scenario and location
    /// again keep their values and go through their own updaters.
    /// </summary>
    [MemberNotNull(nameof(_name), nameof(_description))]
    public void Update(string? name, string? description)
    {
        _name = name ?? "";
        _description = description ?? "";
    }

    /// <summary>The scenario and the place arrive as histories of their own.</summary>
    public void UpdateScenarioId(long scenarioId) => _scenarioId = scenarioId;

    public void UpdateLocation(Location location) => _location = location;
}

public sealed class ScenarioEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private long _firstNodeId;

    public ScenarioEntity(long id, string? name, string? description, long firstNodeId)
    {
        _id = id;
        Update(name, description);
        _firstNodeId = firstNodeId;
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public long FirstNodeId => _firstNodeId;

    public long GetPrimaryKey() => _id;

    /// <summary>
    /// Changes only the entry node, separately from the texts: a scenario with first node 10 keeps
    /// 10 through any Update call and moves to 12 only by UpdateFirstNodeId(12).
    /// </summary>
    public void UpdateFirstNodeId(long firstNodeId) => _firstNodeId = firstNodeId;

    [MemberNotNull(nameof(_name), nameof(_description))]
    public void Update(string? name, string? description)
    {
        _name = name ?? "";
        _description = description ?? "";
    }
}

public sealed class ScenarioNodeEntity : IEntity<long>
{
    private long _id;
    private long _type;
    private string _message;
    private ContentObject _content;

    /// <summary>
    /// Sets the fields directly instead of calling Update, because it receives a finished
    /// ContentObject while Update takes the loose values. The node keeps that very object, so
    /// giving one instance to two nodes would make an update of either show in both.
    /// </summary>
    public ScenarioNodeEntity(long id, long type, string? message, ContentObject content)
    {
        _id = id;
        _type = type;
        _message = message ?? "";
        _content = content;
    }

    public long Id => _id;
    public long Type => _type;
    public string Message => _message;
    public ContentObject Content => _content;

    public long GetPrimaryKey() => _id;

    /// <summary>Keeps the same content object and overwrites its values.</summary>
    public void Update(long type, string? message, string[]? answers, string? urlLink, long appId)
    {
        _type = type;
        _message = message ?? "";
        // Writing into the existing object means a caller that kept a reference from Content sees
        // the new answers, link and app id without fetching it again.
        _content.Update(answers, urlLink, appId);
    }

    public sealed class ContentObject
    {
        private string[] _answers;
        private string _urlLink;
        private long _appId;

        public ContentObject(string[]? answers, string? urlLink, long appId) => Update(answers, urlLink, appId);

        public IReadOnlyList<string> Answers => _answers;
        public string UrlLink => _urlLink;
        public long AppId => _appId;

        [MemberNotNull(nameof(_answers), nameof(_urlLink))]
        public void Update(string[]? answers, string? urlLink, long appId)
        {
            // Null answers become an empty array, so Answers can be enumerated without a check.
            // The field is pointed at the new array and the old one is not altered, so a list read
            // from Answers before the update still shows the former answers.
            _answers = answers ?? [];
            _urlLink = urlLink ?? "";
            _appId = appId;
        }
    }
}

public sealed class ScenarioEdgeEntity : IEntity<long>
{
    private long _id;
    private long _fromNodeId;
    private long _toNodeId;
    private long _condition;

    public ScenarioEdgeEntity(long id, long fromNodeId, long toNodeId, long condition)
    {
        _id = id;
        Update(fromNodeId, toNodeId, condition);
    }

    public long Id => _id;
    public long FromNodeId => _fromNodeId;
    public long ToNodeId => _toNodeId;
    public long Condition => _condition;

    public long GetPrimaryKey() => _id;

    /// <summary>
    /// Both ends and the condition are replaced together. With value types only there is nothing to
    /// default for null, which is why no MemberNotNull attribute is needed.
    /// </summary>
    public void Update(long fromNodeId, long toNodeId, long condition)
    {
        _fromNodeId = fromNodeId;
        _toNodeId = toNodeId;
        _condition = condition;
    }
}

public sealed class AppCallEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private int _acceptPlatform;
    private string _androidSchemaName;
    private string _androidPackageName;
    private string _iosSchemaName;
    private string _iosAppStoreId;

    public AppCallEntity(long id, string? name, string? description, int acceptPlatform, string? androidSchemaName,
        string? androidPackageName, string? iosSchemaName, string? iosAppStoreId)
    {
        _id = id;
        Update(name, description, acceptPlatform, androidSchemaName, androidPackageName, iosSchemaName, iosAppStoreId);
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public int AcceptPlatform => _acceptPlatform;
    public string AndroidSchemaName => _androidSchemaName;
    public string AndroidPackageName => _androidPackageName;
    public string IosSchemaName => _iosSchemaName;
    public string IosAppStoreId => _iosAppStoreId;

    public long GetPrimaryKey() => _id;

    /// <summary>
    /// Lists the string fields but not _acceptPlatform, since an int cannot be null. A string field
    /// added to this row has to be added here and assigned below, or the constructor draws a
    /// nullability warning.
    /// </summary>
    [MemberNotNull(nameof(_name), nameof(_description), nameof(_androidSchemaName), nameof(_androidPackageName),
        nameof(_iosSchemaName), nameof(_iosAppStoreId))]
    public void Update(string? name, string? description, int acceptPlatform, string? androidSchemaName,
        string? androidPackageName, string? iosSchemaName, string? iosAppStoreId)
    {
        _name = name ?? "";
        _description = description ?? "";
        _acceptPlatform = acceptPlatform;
        _androidSchemaName = androidSchemaName ?? "";
        _androidPackageName = androidPackageName ?? "";
        _iosSchemaName = iosSchemaName ?? "";
        _iosAppStoreId = iosAppStoreId ?? "";
    }

    /// <summary>
    /// Writes one "field:value" pair per line and ends with a line break too, so id 7 starts the
    /// text with "_id:7". The break follows the platform, so the exact text differs between
    /// systems.
    /// </summary>
    public override string ToString()
    {
        var nl = Environment.NewLine;
        return $"_id:{_id}{nl}_name:{_name}{nl}_description:{_description}{nl}_acceptPlatform:{_acceptPlatform}{nl}"
            + $"_androidSchemaName:{_androidSchemaName}{nl}_androidPackageName:{_androidPackageName}{nl}"
            + $"_iosSchemaName:{_iosSchemaName}{nl}_iosAppStoreId:{_iosAppStoreId}{nl}";
    }
}
