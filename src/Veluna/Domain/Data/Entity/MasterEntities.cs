using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Infrastructure.Api.Type;
using Full = Veluna.Infrastructure.Api.Type.GetMaster200Response;
using History = Veluna.Infrastructure.Api.Type.GetMasterHistory200Response;

namespace Veluna.Domain.Data.Entity;

// A full record and a history record of one row carry the same members; both constructors and Update go
// through one setter so the two wire forms cannot drift apart.

public sealed class AppTextEntity : IEntity<long>
{
    private long _id;
    private string _text;
    private string _description;

    public AppTextEntity(Full.AppTextArrayElement e) : this(e.text_id, e.text, e.description)
    {
    }

    public AppTextEntity(History.AppTextHistoriesArrayElement e) : this(e.text_id, e.text, e.description)
    {
    }

    private AppTextEntity(long id, string? text, string? description)
    {
        _id = id;
        Set(text, description);
    }

    public long Id => _id;
    public string Text => _text;
    public string Description => _description;

    public long GetPrimaryKey() => _id;

    public void Update(History.AppTextHistoriesArrayElement e) => Set(e.text, e.description);

    [MemberNotNull(nameof(_text), nameof(_description))]
    private void Set(string? text, string? description)
    {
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

    public AvatarEntity(long id, string name, string description, string assetPath, string imagePath)
    {
        _id = id;
        Set(name, description, assetPath, imagePath);
    }

    public AvatarEntity(Full.AvatarsArrayElement e)
        : this(e.avatar_id, e.name ?? "", e.description ?? "", e.asset_path ?? "", e.image_path ?? "")
    {
    }

    public AvatarEntity(History.AvatarHistoriesArrayElement e)
        : this(e.avatar_id, e.name ?? "", e.description ?? "", e.asset_path ?? "", e.image_path ?? "")
    {
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public string AssetPath => _assetPath;
    public string ImagePath => _imagePath;

    public long GetPrimaryKey() => _id;

    public void Update(History.AvatarHistoriesArrayElement e) =>
        Set(e.name ?? "", e.description ?? "", e.asset_path ?? "", e.image_path ?? "");

    [MemberNotNull(nameof(_name), nameof(_description), nameof(_assetPath), nameof(_imagePath))]
    private void Set(string name, string description, string assetPath, string imagePath)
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

    public AvatarEmotionsEntity(Full.AvatarEmotionsArrayElement e) : this(e.emotion_id, e.name, e.animation_id)
    {
    }

    public AvatarEmotionsEntity(History.AvatarEmotionHistoriesArrayElement e) : this(e.emotion_id, e.name, e.animation_id)
    {
    }

    private AvatarEmotionsEntity(long id, string? name, long animationId)
    {
        _id = id;
        Set(name, animationId);
    }

    public long Id => _id;
    public string Name => _name;
    public long AnimationId => _animationId;

    public long GetPrimaryKey() => _id;

    public void Update(History.AvatarEmotionHistoriesArrayElement e) => Set(e.name, e.animation_id);

    [MemberNotNull(nameof(_name))]
    private void Set(string? name, long animationId)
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
    private long[] _landMarks;

    public CubeEntity(Full.CubesArrayElement e)
        : this(e.cube_id, e.name, e.description, e.asset_path, e.information?.information_id ?? 0, LandMarkIds(e.land_marks))
    {
    }

    /// <summary>A history row carries no panel or landmarks; they come with the next full fetch.</summary>
    public CubeEntity(History.CubeHistoriesArrayElement e) : this(e.cube_id, e.name, e.description, e.asset_path, 0, [])
    {
    }

    private CubeEntity(long id, string? name, string? description, string? assetPath, long informationId, long[] landMarks)
    {
        _id = id;
        Set(name, description, assetPath);
        _informationId = informationId;
        _landMarks = landMarks;
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public string AssetPath => _assetPath;
    public long InformationId => _informationId;
    public IReadOnlyList<long> LandMarks => _landMarks;

    public long GetPrimaryKey() => _id;

    public void Update(History.CubeHistoriesArrayElement e) => Set(e.name, e.description, e.asset_path);

    [MemberNotNull(nameof(_name), nameof(_description), nameof(_assetPath))]
    private void Set(string? name, string? description, string? assetPath)
    {
        _name = name ?? "";
        _description = description ?? "";
        _assetPath = assetPath ?? "";
    }

    private static long[] LandMarkIds(Full.CubesArrayElement.LandMarksArrayElement[]? marks)
    {
        marks ??= [];
        var ids = new long[marks.Length];
        for (var i = 0; i < marks.Length; i++)
        {
            ids[i] = marks[i].landmark_id;
        }
        return ids;
    }
}

public sealed class InformationEntity : IEntity<long>
{
    private long _id;
    private string _description;
    private string _imagePath;

    public InformationEntity(Full.CubesArrayElement.Information e) : this(e.information_id, e.description, e.image_path)
    {
    }

    public InformationEntity(History.CubeInformationHistoriesArrayElement e) : this(e.information_id, e.description, e.image_path)
    {
    }

    private InformationEntity(long id, string? description, string? imagePath)
    {
        _id = id;
        Set(description, imagePath);
    }

    public long Id => _id;
    public string Description => _description;
    public string ImagePath => _imagePath;

    public long GetPrimaryKey() => _id;

    public void Update(History.CubeInformationHistoriesArrayElement e) => Set(e.description, e.image_path);

    [MemberNotNull(nameof(_description), nameof(_imagePath))]
    private void Set(string? description, string? imagePath)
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

    public LandMarkEntity(Full.CubesArrayElement.LandMarksArrayElement e)
        : this(e.landmark_id, e.name, e.description, e.image_path)
    {
    }

    public LandMarkEntity(History.CubeLandmarkHistoriesArrayElement e)
        : this(e.landmark_id, e.name, e.description, e.image_path)
    {
    }

    private LandMarkEntity(long id, string? name, string? description, string? imagePath)
    {
        _id = id;
        Set(name, description, imagePath);
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public string ImagePath => _imagePath;

    public long GetPrimaryKey() => _id;

    public void Update(History.CubeLandmarkHistoriesArrayElement e) => Set(e.name, e.description, e.image_path);

    [MemberNotNull(nameof(_name), nameof(_description), nameof(_imagePath))]
    private void Set(string? name, string? description, string? imagePath)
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

    public Location(long cubeId, Vector3 position, Quaternion rotation)
    {
        _cubeId = cubeId;
        _position = position;
        _rotation = rotation;
    }

    public long CubeId => _cubeId;
    public Vector3 Position => _position;
    public Quaternion Rotation => _rotation;

    internal static Location From(long cubeId, float px, float py, float pz, float rx, float ry, float rz, float rw) =>
        new(cubeId, new Vector3(px, py, pz), new Quaternion(rx, ry, rz, rw));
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

    public NpcEntity(Full.NpcsArrayElement e)
        : this(e.npc_id, e.name, e.description, e.avatar_id, e.npc_category_id, e.scenario_id, PlaceOf(e.location))
    {
    }

    /// <summary>Scenario and place arrive as histories of their own; until then both are zero.</summary>
    public NpcEntity(History.NpcHistoriesArrayElement e)
        : this(e.npc_id, e.name, e.description, e.avatar_id, e.npc_category_id, 0, default)
    {
    }

    private NpcEntity(long id, string? name, string? description, long avatarId, long categoryId, long scenarioId, Location location)
    {
        _id = id;
        Set(name, description, avatarId, categoryId);
        _scenarioId = scenarioId;
        _location = location;
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public long CharacterId => _avatarId;
    public long CategoryId => _categoryId;
    public long ScenarioId => _scenarioId;
    public Location Location => _location;

    public long GetPrimaryKey() => _id;

    public void Update(History.NpcHistoriesArrayElement e) => Set(e.name, e.description, e.avatar_id, e.npc_category_id);

    public void Update(History.NpcScenarioHistoriesArrayElement e) => _scenarioId = e.scenario_id;

    public void Update(History.NpcLocationHistoriesArrayElement e) =>
        _location = Location.From(e.cube_id, e.position?.x ?? 0, e.position?.y ?? 0, e.position?.z ?? 0,
            e.rotation?.x ?? 0, e.rotation?.y ?? 0, e.rotation?.z ?? 0, e.rotation?.w ?? 0);

    [MemberNotNull(nameof(_name), nameof(_description))]
    private void Set(string? name, string? description, long avatarId, long categoryId)
    {
        _name = name ?? "";
        _description = description ?? "";
        _avatarId = avatarId;
        _categoryId = categoryId;
    }

    private static Location PlaceOf(Full.NpcsArrayElement.Location? l) =>
        l is null
            ? default
            : Location.From(l.cube_id, l.position?.x ?? 0, l.position?.y ?? 0, l.position?.z ?? 0,
                l.rotation?.x ?? 0, l.rotation?.y ?? 0, l.rotation?.z ?? 0, l.rotation?.w ?? 0);
}

public sealed class CubeObjectEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private long _scenarioId;
    private Location _location;

    public CubeObjectEntity(Full.CubeObjectsArrayElement e)
        : this(e.cube_object_id, e.name, e.description, e.scenario_id, PlaceOf(e.location))
    {
    }

    public CubeObjectEntity(History.CubeObjectHistoriesArrayElement e) : this(e.cube_object_id, e.name, e.description, 0, default)
    {
    }

    private CubeObjectEntity(long id, string? name, string? description, long scenarioId, Location location)
    {
        _id = id;
        Set(name, description);
        _scenarioId = scenarioId;
        _location = location;
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public long ScenarioId => _scenarioId;
    public Location Location => _location;

    public long GetPrimaryKey() => _id;

    public void Update(History.CubeObjectHistoriesArrayElement e) => Set(e.name, e.description);

    public void Update(History.CubeObjectLocationHistoriesArrayElement e) =>
        _location = Location.From(e.cube_id, e.position?.x ?? 0, e.position?.y ?? 0, e.position?.z ?? 0,
            e.rotation?.x ?? 0, e.rotation?.y ?? 0, e.rotation?.z ?? 0, e.rotation?.w ?? 0);

    public void Update(History.CubeObjectScenarioHistoriesArrayElement e) => _scenarioId = e.scenario_id;

    [MemberNotNull(nameof(_name), nameof(_description))]
    private void Set(string? name, string? description)
    {
        _name = name ?? "";
        _description = description ?? "";
    }

    private static Location PlaceOf(Full.CubeObjectsArrayElement.Location? l) =>
        l is null
            ? default
            : Location.From(l.cube_id, l.position?.x ?? 0, l.position?.y ?? 0, l.position?.z ?? 0,
                l.rotation?.x ?? 0, l.rotation?.y ?? 0, l.rotation?.z ?? 0, l.rotation?.w ?? 0);
}

public sealed class ScenarioEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private long _firstNodeId;

    public ScenarioEntity(Full.ScenariosArrayElement e) : this(e.scenario_id, e.name, e.description, e.first_node_id)
    {
    }

    public ScenarioEntity(History.ScenarioHistoriesArrayElement e) : this(e.scenario_id, e.name, e.description, 0)
    {
    }

    private ScenarioEntity(long id, string? name, string? description, long firstNodeId)
    {
        _id = id;
        Set(name, description);
        _firstNodeId = firstNodeId;
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public long FirstNodeId => _firstNodeId;

    public long GetPrimaryKey() => _id;

    public void Update(History.ScenarioHistoriesArrayElement e) => Set(e.name, e.description);

    public void UpdateFirstNodeId(long firstNodeId) => _firstNodeId = firstNodeId;

    [MemberNotNull(nameof(_name), nameof(_description))]
    private void Set(string? name, string? description)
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

    public ScenarioNodeEntity(Full.ScenariosArrayElement.NodesArrayElement e)
        : this(e.node_id, e.node_type, e.message, new ContentObject(e.content?.answers, e.content?.url_link, e.content?.app_id ?? 0))
    {
    }

    public ScenarioNodeEntity(History.ScenarioNodeHistoriesArrayElement e)
        : this(e.node_id, e.node_type, e.message, new ContentObject(e.content?.answers, e.content?.url_link, e.content?.app_id ?? 0))
    {
    }

    private ScenarioNodeEntity(long id, long type, string? message, ContentObject content)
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
    public void Update(History.ScenarioNodeHistoriesArrayElement e)
    {
        _type = e.node_type;
        _message = e.message ?? "";
        _content.Update(e.content?.answers, e.content?.url_link, e.content?.app_id ?? 0);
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

    public ScenarioEdgeEntity(Full.ScenariosArrayElement.EdgesArrayElement e)
        : this(e.edge_id, e.from_node_id, e.to_node_id, e.condition)
    {
    }

    public ScenarioEdgeEntity(History.ScenarioEdgeHistoriesArrayElement e)
        : this(e.edge_id, e.from_node_id, e.to_node_id, e.condition)
    {
    }

    private ScenarioEdgeEntity(long id, long fromNodeId, long toNodeId, long condition)
    {
        _id = id;
        Set(fromNodeId, toNodeId, condition);
    }

    public long Id => _id;
    public long FromNodeId => _fromNodeId;
    public long ToNodeId => _toNodeId;
    public long Condition => _condition;

    public long GetPrimaryKey() => _id;

    public void Update(History.ScenarioEdgeHistoriesArrayElement e) => Set(e.from_node_id, e.to_node_id, e.condition);

    private void Set(long fromNodeId, long toNodeId, long condition)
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

    public AppCallEntity(Full.AppCallArrayElement e)
        : this(e.app_id, e.name, e.description, e.accept_platform, e.android_schema_name, e.android_package_name,
            e.ios_schema_name, e.ios_app_store_id)
    {
    }

    public AppCallEntity(History.AppCallHistoriesArrayElement e)
        : this(e.app_id, e.name, e.description, e.accept_platform, e.android_schema_name, e.android_package_name,
            e.ios_schema_name, e.ios_app_store_id)
    {
    }

    private AppCallEntity(long id, string? name, string? description, int acceptPlatform, string? androidSchemaName,
        string? androidPackageName, string? iosSchemaName, string? iosAppStoreId)
    {
        _id = id;
        Set(name, description, acceptPlatform, androidSchemaName, androidPackageName, iosSchemaName, iosAppStoreId);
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

    public void Update(History.AppCallHistoriesArrayElement e) =>
        Set(e.name, e.description, e.accept_platform, e.android_schema_name, e.android_package_name, e.ios_schema_name,
            e.ios_app_store_id);

    [MemberNotNull(nameof(_name), nameof(_description), nameof(_androidSchemaName), nameof(_androidPackageName),
        nameof(_iosSchemaName), nameof(_iosAppStoreId))]
    private void Set(string? name, string? description, int acceptPlatform, string? androidSchemaName,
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

    public override string ToString()
    {
        var nl = Environment.NewLine;
        return $"_id:{_id}{nl}_name:{_name}{nl}_description:{_description}{nl}_acceptPlatform:{_acceptPlatform}{nl}"
            + $"_androidSchemaName:{_androidSchemaName}{nl}_androidPackageName:{_androidPackageName}{nl}"
            + $"_iosSchemaName:{_iosSchemaName}{nl}_iosAppStoreId:{_iosAppStoreId}{nl}";
    }
}
