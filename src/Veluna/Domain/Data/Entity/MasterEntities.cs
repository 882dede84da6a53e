using System.Numerics;
using Veluna.Domain.Core;
using Veluna.Infrastructure.Api.Type;
using Full = Veluna.Infrastructure.Api.Type.GetMaster200Response;
using History = Veluna.Infrastructure.Api.Type.GetMasterHistory200Response;

namespace Veluna.Domain.Data.Entity;

public sealed class AppTextEntity : IEntity<long>
{
    private long _id;
    private string _text;
    private string _description;

    public AppTextEntity(Full.AppTextArrayElement e)
    {
        _id = e.text_id;
        _text = e.text ?? "";
        _description = e.description ?? "";
    }

    public AppTextEntity(History.AppTextHistoriesArrayElement e)
    {
        _id = e.text_id;
        _text = e.text ?? "";
        _description = e.description ?? "";
    }

    public long Id => _id;
    public string Text => _text;
    public string Description => _description;

    public long GetPrimaryKey() => _id;

    public void Update(History.AppTextHistoriesArrayElement e)
    {
        _text = e.text ?? "";
        _description = e.description ?? "";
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
        _name = name;
        _description = description;
        _assetPath = assetPath;
        _imagePath = imagePath;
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

    public void Update(History.AvatarHistoriesArrayElement e)
    {
        _name = e.name ?? "";
        _description = e.description ?? "";
        _assetPath = e.asset_path ?? "";
        _imagePath = e.image_path ?? "";
    }
}

public sealed class AvatarEmotionsEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private long _animationId;

    public AvatarEmotionsEntity(Full.AvatarEmotionsArrayElement e)
    {
        _id = e.emotion_id;
        _name = e.name ?? "";
        _animationId = e.animation_id;
    }

    public AvatarEmotionsEntity(History.AvatarEmotionHistoriesArrayElement e)
    {
        _id = e.emotion_id;
        _name = e.name ?? "";
        _animationId = e.animation_id;
    }

    public long Id => _id;
    public string Name => _name;
    public long AnimationId => _animationId;

    public long GetPrimaryKey() => _id;

    public void Update(History.AvatarEmotionHistoriesArrayElement e)
    {
        _name = e.name ?? "";
        _animationId = e.animation_id;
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
    {
        _id = e.cube_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
        _assetPath = e.asset_path ?? "";
        _informationId = e.information?.information_id ?? 0;
        var marks = e.land_marks ?? [];
        _landMarks = new long[marks.Length];
        for (var i = 0; i < marks.Length; i++)
        {
            _landMarks[i] = marks[i].landmark_id;
        }
    }

    /// <summary>A history row carries no panel or landmarks; they come with the next full fetch.</summary>
    public CubeEntity(History.CubeHistoriesArrayElement e)
    {
        _id = e.cube_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
        _assetPath = e.asset_path ?? "";
        _informationId = 0;
        _landMarks = [];
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public string AssetPath => _assetPath;
    public long InformationId => _informationId;
    public IReadOnlyList<long> LandMarks => _landMarks;

    public long GetPrimaryKey() => _id;

    public void Update(History.CubeHistoriesArrayElement e)
    {
        _name = e.name ?? "";
        _description = e.description ?? "";
        _assetPath = e.asset_path ?? "";
    }
}

public sealed class InformationEntity : IEntity<long>
{
    private long _id;
    private string _description;
    private string _imagePath;

    public InformationEntity(Full.CubesArrayElement.Information e)
    {
        _id = e.information_id;
        _description = e.description ?? "";
        _imagePath = e.image_path ?? "";
    }

    public InformationEntity(History.CubeInformationHistoriesArrayElement e)
    {
        _id = e.information_id;
        _description = e.description ?? "";
        _imagePath = e.image_path ?? "";
    }

    public long Id => _id;
    public string Description => _description;
    public string ImagePath => _imagePath;

    public long GetPrimaryKey() => _id;

    public void Update(History.CubeInformationHistoriesArrayElement e)
    {
        _description = e.description ?? "";
        _imagePath = e.image_path ?? "";
    }
}

public sealed class LandMarkEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private string _imagePath;

    public LandMarkEntity(Full.CubesArrayElement.LandMarksArrayElement e)
    {
        _id = e.landmark_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
        _imagePath = e.image_path ?? "";
    }

    public LandMarkEntity(History.CubeLandmarkHistoriesArrayElement e)
    {
        _id = e.landmark_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
        _imagePath = e.image_path ?? "";
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public string ImagePath => _imagePath;

    public long GetPrimaryKey() => _id;

    public void Update(History.CubeLandmarkHistoriesArrayElement e)
    {
        _name = e.name ?? "";
        _description = e.description ?? "";
        _imagePath = e.image_path ?? "";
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
    {
        _id = e.npc_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
        _avatarId = e.avatar_id;
        _categoryId = e.npc_category_id;
        _scenarioId = e.scenario_id;
        var l = e.location;
        _location = l is null
            ? default
            : Location.From(l.cube_id, l.position?.x ?? 0, l.position?.y ?? 0, l.position?.z ?? 0,
                l.rotation?.x ?? 0, l.rotation?.y ?? 0, l.rotation?.z ?? 0, l.rotation?.w ?? 0);
    }

    /// <summary>Scenario and place arrive as histories of their own; until then both are zero.</summary>
    public NpcEntity(History.NpcHistoriesArrayElement e)
    {
        _id = e.npc_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
        _avatarId = e.avatar_id;
        _categoryId = e.npc_category_id;
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public long CharacterId => _avatarId;
    public long CategoryId => _categoryId;
    public long ScenarioId => _scenarioId;
    public Location Location => _location;

    public long GetPrimaryKey() => _id;

    public void Update(History.NpcHistoriesArrayElement e)
    {
        _name = e.name ?? "";
        _description = e.description ?? "";
        _avatarId = e.avatar_id;
        _categoryId = e.npc_category_id;
    }

    public void Update(History.NpcScenarioHistoriesArrayElement e) => _scenarioId = e.scenario_id;

    public void Update(History.NpcLocationHistoriesArrayElement e) =>
        _location = Location.From(e.cube_id, e.position?.x ?? 0, e.position?.y ?? 0, e.position?.z ?? 0,
            e.rotation?.x ?? 0, e.rotation?.y ?? 0, e.rotation?.z ?? 0, e.rotation?.w ?? 0);
}

public sealed class CubeObjectEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private long _scenarioId;
    private Location _location;

    public CubeObjectEntity(Full.CubeObjectsArrayElement e)
    {
        _id = e.cube_object_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
        _scenarioId = e.scenario_id;
        var l = e.location;
        _location = l is null
            ? default
            : Location.From(l.cube_id, l.position?.x ?? 0, l.position?.y ?? 0, l.position?.z ?? 0,
                l.rotation?.x ?? 0, l.rotation?.y ?? 0, l.rotation?.z ?? 0, l.rotation?.w ?? 0);
    }

    public CubeObjectEntity(History.CubeObjectHistoriesArrayElement e)
    {
        _id = e.cube_object_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public long ScenarioId => _scenarioId;
    public Location Location => _location;

    public long GetPrimaryKey() => _id;

    public void Update(History.CubeObjectHistoriesArrayElement e)
    {
        _name = e.name ?? "";
        _description = e.description ?? "";
    }

    public void Update(History.CubeObjectLocationHistoriesArrayElement e) =>
        _location = Location.From(e.cube_id, e.position?.x ?? 0, e.position?.y ?? 0, e.position?.z ?? 0,
            e.rotation?.x ?? 0, e.rotation?.y ?? 0, e.rotation?.z ?? 0, e.rotation?.w ?? 0);

    public void Update(History.CubeObjectScenarioHistoriesArrayElement e) => _scenarioId = e.scenario_id;
}

public sealed class ScenarioEntity : IEntity<long>
{
    private long _id;
    private string _name;
    private string _description;
    private long _firstNodeId;

    public ScenarioEntity(Full.ScenariosArrayElement e)
    {
        _id = e.scenario_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
        _firstNodeId = e.first_node_id;
    }

    public ScenarioEntity(History.ScenarioHistoriesArrayElement e)
    {
        _id = e.scenario_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
    }

    public long Id => _id;
    public string Name => _name;
    public string Description => _description;
    public long FirstNodeId => _firstNodeId;

    public long GetPrimaryKey() => _id;

    public void Update(History.ScenarioHistoriesArrayElement e)
    {
        _name = e.name ?? "";
        _description = e.description ?? "";
    }

    public void UpdateFirstNodeId(long firstNodeId) => _firstNodeId = firstNodeId;
}

public sealed class ScenarioNodeEntity : IEntity<long>
{
    private long _id;
    private long _type;
    private string _message;
    private ContentObject _content;

    public ScenarioNodeEntity(Full.ScenariosArrayElement.NodesArrayElement e)
    {
        _id = e.node_id;
        _type = e.node_type;
        _message = e.message ?? "";
        _content = new ContentObject(e.content?.answers, e.content?.url_link, e.content?.app_id ?? 0);
    }

    public ScenarioNodeEntity(History.ScenarioNodeHistoriesArrayElement e)
    {
        _id = e.node_id;
        _type = e.node_type;
        _message = e.message ?? "";
        _content = new ContentObject(e.content?.answers, e.content?.url_link, e.content?.app_id ?? 0);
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

        public ContentObject(string[]? answers, string? urlLink, long appId)
        {
            _answers = answers ?? [];
            _urlLink = urlLink ?? "";
            _appId = appId;
        }

        public IReadOnlyList<string> Answers => _answers;
        public string UrlLink => _urlLink;
        public long AppId => _appId;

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
    {
        _id = e.edge_id;
        _fromNodeId = e.from_node_id;
        _toNodeId = e.to_node_id;
        _condition = e.condition;
    }

    public ScenarioEdgeEntity(History.ScenarioEdgeHistoriesArrayElement e)
    {
        _id = e.edge_id;
        _fromNodeId = e.from_node_id;
        _toNodeId = e.to_node_id;
        _condition = e.condition;
    }

    public long Id => _id;
    public long FromNodeId => _fromNodeId;
    public long ToNodeId => _toNodeId;
    public long Condition => _condition;

    public long GetPrimaryKey() => _id;

    public void Update(History.ScenarioEdgeHistoriesArrayElement e)
    {
        _fromNodeId = e.from_node_id;
        _toNodeId = e.to_node_id;
        _condition = e.condition;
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
    {
        _id = e.app_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
        _acceptPlatform = e.accept_platform;
        _androidSchemaName = e.android_schema_name ?? "";
        _androidPackageName = e.android_package_name ?? "";
        _iosSchemaName = e.ios_schema_name ?? "";
        _iosAppStoreId = e.ios_app_store_id ?? "";
    }

    public AppCallEntity(History.AppCallHistoriesArrayElement e)
    {
        _id = e.app_id;
        _name = e.name ?? "";
        _description = e.description ?? "";
        _acceptPlatform = e.accept_platform;
        _androidSchemaName = e.android_schema_name ?? "";
        _androidPackageName = e.android_package_name ?? "";
        _iosSchemaName = e.ios_schema_name ?? "";
        _iosAppStoreId = e.ios_app_store_id ?? "";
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

    public void Update(History.AppCallHistoriesArrayElement e)
    {
        _name = e.name ?? "";
        _description = e.description ?? "";
        _acceptPlatform = e.accept_platform;
        _androidSchemaName = e.android_schema_name ?? "";
        _androidPackageName = e.android_package_name ?? "";
        _iosSchemaName = e.ios_schema_name ?? "";
        _iosAppStoreId = e.ios_app_store_id ?? "";
    }

    public override string ToString()
    {
        var nl = Environment.NewLine;
        return $"_id:{_id}{nl}_name:{_name}{nl}_description:{_description}{nl}_acceptPlatform:{_acceptPlatform}{nl}"
            + $"_androidSchemaName:{_androidSchemaName}{nl}_androidPackageName:{_androidPackageName}{nl}"
            + $"_iosSchemaName:{_iosSchemaName}{nl}_iosAppStoreId:{_iosAppStoreId}{nl}";
    }
}
