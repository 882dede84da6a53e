/*
 * Keeps the operator-defined rows in memory, one EntityTable per kind of record, each keyed by a
 * long. The constructor creates the tables empty and the properties hand out those same objects,
 * so a caller that changes a table changes it for everyone holding this database.
 * MasterDataSaveData refers to this object without copying it. The stamp and the rows are
 * independent: changing a table does not move UpdatedAt, and a caller that loads new rows has to
 * set it as well.
 */
using Veluna.Domain.Core;
using Veluna.Domain.Data.Entity;

namespace Veluna.Domain.Data;

/// <summary>Operator-defined data shared by every client, saved whole in the master save file.</summary>
public sealed class MasterDatabase
{
    /// <summary>
    /// Here -1 means that no stamp is known. The constructor and RemoveUpdatedAt both set it, so a
    /// new database and one whose stamp was forgotten look alike to a check.
    /// </summary>
    private long _updatedAt;
    private EntityTable<long, AppTextEntity> _appTextTable;
    private EntityTable<long, AvatarEntity> _avatarTable;
    private EntityTable<long, AvatarEmotionsEntity> _avatarEmotionTable;
    private EntityTable<long, CubeEntity> _cubeTable;
    private EntityTable<long, InformationEntity> _informationTable;
    private EntityTable<long, LandMarkEntity> _landMarkTable;
    private EntityTable<long, NpcEntity> _npcTable;
    private EntityTable<long, CubeObjectEntity> _cubeObjectTable;
    private EntityTable<long, ScenarioEntity> _scenarioTable;
    private EntityTable<long, ScenarioNodeEntity> _scenarioNodeTable;
    private EntityTable<long, ScenarioEdgeEntity> _scenarioEdgeTable;
    private EntityTable<long, AppCallEntity> _appCallTable;

    public MasterDatabase()
    {
        _updatedAt = -1;
        _appTextTable = new();
        _avatarTable = new();
        _avatarEmotionTable = new();
        _cubeTable = new();
        _informationTable = new();
        _landMarkTable = new();
        _npcTable = new();
        _cubeObjectTable = new();
        _scenarioTable = new();
        _scenarioNodeTable = new();
        _scenarioEdgeTable = new();
        _appCallTable = new();
    }

    public long UpdatedAt
    {
        get => _updatedAt;
        // The value is stored without comparison, so a caller can also move the stamp backwards.
        set => _updatedAt = value;
    }

    public EntityTable<long, AppTextEntity> AppTextTable => _appTextTable;
    public EntityTable<long, AvatarEntity> AvatarTable => _avatarTable;
    public EntityTable<long, AvatarEmotionsEntity> AvatarEmotionTable => _avatarEmotionTable;
    public EntityTable<long, CubeEntity> CubeTable => _cubeTable;
    public EntityTable<long, InformationEntity> InformationTable => _informationTable;
    public EntityTable<long, LandMarkEntity> LandMarkTable => _landMarkTable;
    public EntityTable<long, NpcEntity> NpcTable => _npcTable;
    public EntityTable<long, CubeObjectEntity> CubeObjectTable => _cubeObjectTable;
    public EntityTable<long, ScenarioEntity> ScenarioTable => _scenarioTable;
    public EntityTable<long, ScenarioNodeEntity> ScenarioNodeTable => _scenarioNodeTable;
    public EntityTable<long, ScenarioEdgeEntity> ScenarioEdgeTable => _scenarioEdgeTable;
    public EntityTable<long, AppCallEntity> AppCallTable => _appCallTable;

    /// <summary>Forgets the stamp so the next check fetches again; the rows stay.</summary>
    public void RemoveUpdatedAt() => _updatedAt = -1;
}
