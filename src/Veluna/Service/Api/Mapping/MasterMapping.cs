/*
 * Turns the records of the master endpoints into the entities the app keeps, and writes history
 * records over entities that already exist. The overloads are told apart by the record's type:
 * `Create` builds a new row with its id, while `Update` changes a row in place and is not given an
 * id to write. The caller therefore has to look up the entity that matches the record's id first.
 * Nested parts of a full answer, such as a cube's landmarks or a scenario's nodes, become rows
 * through overloads of their own. The class holds no state, so what is new or changed is decided
 * by the caller.
 */
using System.Numerics;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;
using Full = Veluna.Infrastructure.Api.Type.GetMaster200Response;
using History = Veluna.Infrastructure.Api.Type.GetMasterHistory200Response;
using Place = Veluna.Domain.Data.Entity.Location;
using WireLocation = Veluna.Infrastructure.Api.Type.Location;

namespace Veluna.Service.Api.Mapping;

/// <summary>
/// Master rows from the full and history answers of the master endpoints. A history row carries what its own
/// history changes; what it lacks stays as it is (or zero in a new row) until the next full fetch.
/// </summary>
public static class MasterMapping
{
    /// <summary>
    /// Text and description go through as they came, with no empty string put in for a missing one,
    /// unlike the avatar rows.
    /// </summary>
    public static AppTextEntity Create(Full.AppTextArrayElement e) => new(e.text_id, e.text, e.description);

    public static AppTextEntity Create(History.AppTextHistoriesArrayElement e) => new(e.text_id, e.text, e.description);

    public static void Update(this AppTextEntity entity, History.AppTextHistoriesArrayElement e) =>
        entity.Update(e.text, e.description);

    /// <summary>
    /// A missing string becomes "", so the entity gets no null from this mapping.
    /// </summary>
    public static AvatarEntity Create(Full.AvatarsArrayElement e) =>
        new(e.avatar_id, e.name ?? "", e.description ?? "", e.asset_path ?? "", e.image_path ?? "");

    public static AvatarEntity Create(History.AvatarHistoriesArrayElement e) =>
        new(e.avatar_id, e.name ?? "", e.description ?? "", e.asset_path ?? "", e.image_path ?? "");

    /// <summary>
    /// A string missing from the history is written as "" and does not keep the old value: a stored
    /// name "A" with a null name in the record ends as "".
    /// </summary>
    public static void Update(this AvatarEntity entity, History.AvatarHistoriesArrayElement e) =>
        entity.Update(e.name ?? "", e.description ?? "", e.asset_path ?? "", e.image_path ?? "");

    public static AvatarEmotionsEntity Create(Full.AvatarEmotionsArrayElement e) => new(e.emotion_id, e.name, e.animation_id);

    public static AvatarEmotionsEntity Create(History.AvatarEmotionHistoriesArrayElement e) =>
        new(e.emotion_id, e.name, e.animation_id);

    public static void Update(this AvatarEmotionsEntity entity, History.AvatarEmotionHistoriesArrayElement e) =>
        entity.Update(e.name, e.animation_id);

    /// <summary>
    /// The row refers to its panel and landmarks by id only; their contents need the overloads for
    /// the nested records. A cube without a panel gets information id 0.
    /// </summary>
    public static CubeEntity Create(Full.CubesArrayElement e) =>
        new(e.cube_id, e.name, e.description, e.asset_path, e.information?.information_id ?? 0, LandMarkIds(e.land_marks));

    /// <summary>A history row carries no panel or landmarks; they come with the next full fetch.</summary>
    public static CubeEntity Create(History.CubeHistoriesArrayElement e) => new(e.cube_id, e.name, e.description, e.asset_path, 0, []);

    /// <summary>
    /// Hands over no panel id and no landmark ids, as the history record has none to give.
    /// </summary>
    public static void Update(this CubeEntity entity, History.CubeHistoriesArrayElement e) =>
        entity.Update(e.name, e.description, e.asset_path);

    public static InformationEntity Create(Full.CubesArrayElement.Information e) =>
        new(e.information_id, e.description, e.image_path);

    /// <summary>
    /// The new panel is not tied to a cube here; that link is the information id held by the cube
    /// row.
    /// </summary>
    public static InformationEntity Create(History.CubeInformationHistoriesArrayElement e) =>
        new(e.information_id, e.description, e.image_path);

    public static void Update(this InformationEntity entity, History.CubeInformationHistoriesArrayElement e) =>
        entity.Update(e.description, e.image_path);

    public static LandMarkEntity Create(Full.CubesArrayElement.LandMarksArrayElement e) =>
        new(e.landmark_id, e.name, e.description, e.image_path);

    public static LandMarkEntity Create(History.CubeLandmarkHistoriesArrayElement e) =>
        new(e.landmark_id, e.name, e.description, e.image_path);

    public static void Update(this LandMarkEntity entity, History.CubeLandmarkHistoriesArrayElement e) =>
        entity.Update(e.name, e.description, e.image_path);

    /// <summary>
    /// A record without a location gives the default place.
    /// </summary>
    public static NpcEntity Create(Full.NpcsArrayElement e) =>
        new(e.npc_id, e.name, e.description, e.avatar_id, e.npc_category_id, e.scenario_id, PlaceOf(e.location));

    /// <summary>Scenario and place arrive as histories of their own; until then both are zero.</summary>
    public static NpcEntity Create(History.NpcHistoriesArrayElement e) =>
        new(e.npc_id, e.name, e.description, e.avatar_id, e.npc_category_id, 0, default);

    public static void Update(this NpcEntity entity, History.NpcHistoriesArrayElement e) =>
        entity.Update(e.name, e.description, e.avatar_id, e.npc_category_id);

    /// <summary>
    /// Apply this after the row has been created: creating from a history passes scenario 0, so an
    /// NPC not stored yet needs its own history first and this one second.
    /// </summary>
    public static void Update(this NpcEntity entity, History.NpcScenarioHistoriesArrayElement e) =>
        entity.UpdateScenarioId(e.scenario_id);

    /// <summary>
    /// Replaces the place as a whole. A record with a cube id but no position puts the NPC at (0,
    /// 0, 0) of that cube; the earlier position is not kept.
    /// </summary>
    public static void Update(this NpcEntity entity, History.NpcLocationHistoriesArrayElement e) =>
        entity.UpdateLocation(PlaceOf(e.cube_id, e.position, e.rotation));

    public static CubeObjectEntity Create(Full.CubeObjectsArrayElement e) =>
        new(e.cube_object_id, e.name, e.description, e.scenario_id, PlaceOf(e.location));

    /// <summary>
    /// Scenario 0 and the default place hold until the scenario and location histories for this
    /// object are applied.
    /// </summary>
    public static CubeObjectEntity Create(History.CubeObjectHistoriesArrayElement e) =>
        new(e.cube_object_id, e.name, e.description, 0, default);

    public static void Update(this CubeObjectEntity entity, History.CubeObjectHistoriesArrayElement e) =>
        entity.Update(e.name, e.description);

    public static void Update(this CubeObjectEntity entity, History.CubeObjectLocationHistoriesArrayElement e) =>
        entity.UpdateLocation(PlaceOf(e.cube_id, e.position, e.rotation));

    public static void Update(this CubeObjectEntity entity, History.CubeObjectScenarioHistoriesArrayElement e) =>
        entity.UpdateScenarioId(e.scenario_id);

    /// <summary>
    /// Nodes and edges are not carried by this row; only the id of the first node is.
    /// </summary>
    public static ScenarioEntity Create(Full.ScenariosArrayElement e) => new(e.scenario_id, e.name, e.description, e.first_node_id);

    /// <summary>
    /// The first node id is 0 here, and the history update below does not supply one either.
    /// </summary>
    public static ScenarioEntity Create(History.ScenarioHistoriesArrayElement e) => new(e.scenario_id, e.name, e.description, 0);

    public static void Update(this ScenarioEntity entity, History.ScenarioHistoriesArrayElement e) =>
        entity.Update(e.name, e.description);

    /// <summary>
    /// A content object is built even when the record has none; it then holds null answers, a null
    /// link and app id 0.
    /// </summary>
    public static ScenarioNodeEntity Create(Full.ScenariosArrayElement.NodesArrayElement e) =>
        new(e.node_id, e.node_type, e.message,
            new ScenarioNodeEntity.ContentObject(e.content?.answers, e.content?.url_link, e.content?.app_id ?? 0));

    public static ScenarioNodeEntity Create(History.ScenarioNodeHistoriesArrayElement e) =>
        new(e.node_id, e.node_type, e.message,
            new ScenarioNodeEntity.ContentObject(e.content?.answers, e.content?.url_link, e.content?.app_id ?? 0));

    /// <summary>Keeps the same content object and overwrites its values.</summary>
    public static void Update(this ScenarioNodeEntity entity, History.ScenarioNodeHistoriesArrayElement e) =>
        entity.Update(e.node_type, e.message, e.content?.answers, e.content?.url_link, e.content?.app_id ?? 0);

    public static ScenarioEdgeEntity Create(Full.ScenariosArrayElement.EdgesArrayElement e) =>
        new(e.edge_id, e.from_node_id, e.to_node_id, e.condition);

    public static ScenarioEdgeEntity Create(History.ScenarioEdgeHistoriesArrayElement e) =>
        new(e.edge_id, e.from_node_id, e.to_node_id, e.condition);

    /// <summary>
    /// Both end nodes are overwritten along with the condition, so an update can rewire the edge
    /// while its id stays.
    /// </summary>
    public static void Update(this ScenarioEdgeEntity entity, History.ScenarioEdgeHistoriesArrayElement e) =>
        entity.Update(e.from_node_id, e.to_node_id, e.condition);

    public static AppCallEntity Create(Full.AppCallArrayElement e) =>
        new(e.app_id, e.name, e.description, e.accept_platform, e.android_schema_name, e.android_package_name,
            e.ios_schema_name, e.ios_app_store_id);

    public static AppCallEntity Create(History.AppCallHistoriesArrayElement e) =>
        new(e.app_id, e.name, e.description, e.accept_platform, e.android_schema_name, e.android_package_name,
            e.ios_schema_name, e.ios_app_store_id);

    public static void Update(this AppCallEntity entity, History.AppCallHistoriesArrayElement e) =>
        entity.Update(e.name, e.description, e.accept_platform, e.android_schema_name, e.android_package_name,
            e.ios_schema_name, e.ios_app_store_id);

    /// <summary>
    /// Ids keep the answer's order and any duplicates: landmarks 7, 3, 7 give [7, 3, 7].
    /// </summary>
    private static long[] LandMarkIds(Full.CubesArrayElement.LandMarksArrayElement[]? marks)
    {
        // A missing list counts as an empty one, so the cube row gets an empty array and not null.
        marks ??= [];
        var ids = new long[marks.Length];
        for (var i = 0; i < marks.Length; i++)
        {
            ids[i] = marks[i].landmark_id;
        }
        return ids;
    }

    /// <summary>
    /// Full answers nest the place in a location record, while location histories carry the same
    /// three values directly; both end in the overload below, so missing members are treated alike.
    /// </summary>
    private static Place PlaceOf(WireLocation? l) => l is null ? default : PlaceOf(l.cube_id, l.position, l.rotation);

    /// <summary>Missing members read as zero.</summary>
    private static Place PlaceOf(long cubeId, Position? p, Rotation? r) =>
        new(cubeId, new Vector3(p?.x ?? 0, p?.y ?? 0, p?.z ?? 0), new Quaternion(r?.x ?? 0, r?.y ?? 0, r?.z ?? 0, r?.w ?? 0));
}
