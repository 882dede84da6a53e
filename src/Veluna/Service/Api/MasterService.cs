using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Data.SaveData;
using Veluna.Domain.Input;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Interface;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.App;
using Veluna.Service.Data;
using Veluna.Service.Api.Mapping;
using static Veluna.Service.Api.ServiceCall;
using Full = Veluna.Infrastructure.Api.Type.GetMaster200Response;
using History = Veluna.Infrastructure.Api.Type.GetMasterHistory200Response;

namespace Veluna.Service.Api;

/// <summary>
/// The master data in step with the server and the master save file. An answer is checked whole before any table
/// changes, so a malformed one never leaves the data half rebuilt. Main thread.
/// </summary>
public static class MasterService
{
    private static DatabaseManager _databaseManager => DatabaseManager.Instance;

    private static IMasterApi Client => ApiServer.Instance.MasterApi;

    private static string SaveFileName => GameCoreConfig.Current?.MasterSaveFileName ?? "";

    public static MasterDatabase GetMasterDatabase() => _databaseManager.MasterDatabase;

    public static bool ExistLocalMasterData() => SaveDataService.Exists(SaveFileName);

    /// <summary>Replaces the held master data by the saved one; false when there is none or it cannot be read.</summary>
    public static async Task<bool> LoadMaster(CancellationToken cancellationToken)
    {
        if (!ExistLocalMasterData())
        {
            return false;
        }
        (Exception? Error, MasterDataSaveData? Data) loaded;
        using (InputActionReceiver.BlockScope.Begin())
        {
            loaded = await LoadLocalMasterData(cancellationToken);
        }
        if (loaded.Error != null || loaded.Data?.Database is not { } database)
        {
            return false;
        }
        _databaseManager.ApplyMasterDatabase(database);
        return true;
    }

    /// <summary>
    /// Rebuilds nine tables from the full master data and saves, when the server's stamp is newer than the held
    /// one; true when nothing was due or both succeeded. A failed save keeps the tables but puts the previous stamp
    /// back, so the next update fetches and saves again.
    /// </summary>
    public static async Task<bool> UpdateMaster(CancellationToken cancellationToken)
    {
        if (!AppService.IfNeedMasterUpdate())
        {
            return true;
        }
        Full? master;
        using (InputActionReceiver.BlockScope.Begin())
        {
            master = await Record(c => Client.GetMaster(c), IsComplete, cancellationToken);
        }
        if (master == null)
        {
            return false;
        }
        MasterDatabase database = GetMasterDatabase();
        long previousStamp = database.UpdatedAt;
        Rebuild(database, master);
        database.UpdatedAt = AppService.GetMasterDataRemoteUpdatedAt();
        Exception? saveError;
        using (InputActionReceiver.BlockScope.Begin())
        {
            saveError = await SaveLocalMasterData(new MasterDataSaveData(database), cancellationToken);
        }
        return Stamp(database, previousStamp, saveError);
    }

    /// <summary>
    /// Applies the change records since <paramref name="timestamp"/> and saves, when the server's stamp is newer;
    /// false for a failed call, a malformed answer (an unknown event kind included, before anything is applied) or a
    /// failed save. A change to an entity that is not held is passed over.
    /// </summary>
    public static async Task<bool> UpdateMasterHistory(long? timestamp, CancellationToken cancellationToken)
    {
        if (await Record(c => Client.GetMasterHistory(timestamp, c), IsComplete, cancellationToken) is not { } history)
        {
            return false;
        }
        if (!AppService.IfNeedMasterUpdate())
        {
            return true;
        }
        MasterDatabase database = GetMasterDatabase();
        long previousStamp = database.UpdatedAt;
        Apply(database, history);
        database.UpdatedAt = AppService.GetMasterDataRemoteUpdatedAt();
        Exception? saveError = await SaveLocalMasterData(new MasterDataSaveData(database), cancellationToken);
        return Stamp(database, previousStamp, saveError);
    }

    /// <summary>Deletes the master save file; the tables in memory stay, only their stamp is forgotten.</summary>
    public static async Task<MasterDeleteResult> TryDeleteMaster()
    {
        if (!ExistLocalMasterData())
        {
            return MasterDeleteResult.NotExists;
        }
        return await DeleteLocalMasterData() == null ? MasterDeleteResult.Success : MasterDeleteResult.Failed;
    }

    private static bool Stamp(MasterDatabase database, long previousStamp, Exception? saveError)
    {
        if (saveError != null)
        {
            database.UpdatedAt = previousStamp;
            return false;
        }
        AppService.ApplyMasterDataRemoteUpdateTime();
        return true;
    }

    private static Task<(Exception? Error, MasterDataSaveData? Data)> LoadLocalMasterData(CancellationToken cancellationToken) =>
        SaveDataService.Load<MasterDataSaveData>(SaveFileName, cancellationToken);

    private static Task<Exception?> SaveLocalMasterData(MasterDataSaveData data, CancellationToken cancellationToken) =>
        SaveDataService.Save(data, SaveFileName, cancellationToken);

    private static async Task<Exception?> DeleteLocalMasterData()
    {
        Exception? error = await SaveDataService.Delete(SaveFileName);
        if (error == null)
        {
            GetMasterDatabase().RemoveUpdatedAt();
        }
        return error;
    }

    // ---- Full master data ----

    // Lists may be absent (their tables become empty); what an entity is built from may not.
    private static bool IsComplete(Full m) =>
        CompleteIfPresent(m.avatars)
        && CompleteIfPresent(m.cubes, static c => c.information is not null && Complete(c.land_marks))
        && CompleteIfPresent(m.npcs, static n => n.location is { position: not null, rotation: not null })
        && CompleteIfPresent(m.scenarios, static s => Complete(s.nodes, static n => n.content is not null) && Complete(s.edges))
        && CompleteIfPresent(m.app_calls);

    /// <summary>
    /// Each table takes the answer's rows; where flattened rows share an id (a landmark of two cubes, say) the first
    /// is kept. Tables keep ascending key order whatever order the server used, so lookups by id find every row.
    /// </summary>
    private static void Rebuild(MasterDatabase database, Full master)
    {
        Full.CubesArrayElement[] cubes = master.cubes ?? [];
        Full.ScenariosArrayElement[] scenarios = master.scenarios ?? [];
        database.AvatarTable.Reset((master.avatars ?? []).Select(static a => MasterMapping.Create(a)));
        database.CubeTable.Reset(cubes.Select(static c => MasterMapping.Create(c)));
        database.InformationTable.Reset(FirstPerId(cubes.Select(static c => MasterMapping.Create(c.information!))));
        database.LandMarkTable.Reset(FirstPerId(cubes.SelectMany(static c => c.land_marks!).Select(static l => MasterMapping.Create(l))));
        database.NpcTable.Reset((master.npcs ?? []).Select(static n => MasterMapping.Create(n)));
        database.ScenarioTable.Reset(scenarios.Select(static s => MasterMapping.Create(s)));
        database.ScenarioNodeTable.Reset(FirstPerId(scenarios.SelectMany(static s => s.nodes!).Select(static n => MasterMapping.Create(n))));
        database.ScenarioEdgeTable.Reset(FirstPerId(scenarios.SelectMany(static s => s.edges!).Select(static e => MasterMapping.Create(e))));
        database.AppCallTable.Reset((master.app_calls ?? []).Select(static a => MasterMapping.Create(a)));
    }

    private static IEnumerable<T> FirstPerId<T>(IEnumerable<T> rows) where T : IEntity<long> =>
        rows.DistinctBy(static r => r.GetPrimaryKey());

    // ---- Change records ----

    private static bool IsComplete(History h) =>
        Changes(h.avatar_histories, static e => e.event_type)
        && Changes(h.cube_histories, static e => e.event_type)
        && Changes(h.cube_information_histories, static e => e.event_type)
        && Changes(h.cube_landmark_histories, static e => e.event_type)
        && Changes(h.npc_histories, static e => e.event_type)
        && Changes(h.npc_location_histories, static e => e.event_type, static e => e.position is not null && e.rotation is not null)
        && Changes(h.npc_scenario_histories, static e => e.event_type)
        && Changes(h.scenario_histories, static e => e.event_type)
        && Changes(h.scenario_node_histories, static e => e.event_type, static e => e.event_type == History.EventTypes.Removed || e.content is not null)
        && Changes(h.scenario_edge_histories, static e => e.event_type)
        && Changes(h.app_call_histories, static e => e.event_type);

    private static bool Changes<T>(T[]? items, Func<T, long> eventType, Func<T, bool>? complete = null) where T : class =>
        CompleteIfPresent(items, e => eventType(e) is History.EventTypes.Added or History.EventTypes.Changed or History.EventTypes.Removed
            && (complete == null || complete(e)));

    private static void Apply(MasterDatabase database, History history)
    {
        Change(database.AvatarTable, history.avatar_histories, static e => (e.event_type, e.avatar_id),
            static e => MasterMapping.Create(e), static (a, e) => a.Update(e));
        Change(database.CubeTable, history.cube_histories, static e => (e.event_type, e.cube_id),
            static e => MasterMapping.Create(e), static (c, e) => c.Update(e));
        Change(database.InformationTable, history.cube_information_histories, static e => (e.event_type, e.information_id),
            static e => MasterMapping.Create(e), static (i, e) => i.Update(e));
        Change(database.LandMarkTable, history.cube_landmark_histories, static e => (e.event_type, e.landmark_id),
            static e => MasterMapping.Create(e), static (l, e) => l.Update(e));
        Change(database.NpcTable, history.npc_histories, static e => (e.event_type, e.npc_id),
            static e => MasterMapping.Create(e), static (n, e) => n.Update(e));
        // Place and scenario of a character: every kind sets them on a held character; none adds or removes one.
        Set(database.NpcTable, history.npc_location_histories, static e => e.npc_id, static (n, e) => n.Update(e));
        Set(database.NpcTable, history.npc_scenario_histories, static e => e.npc_id, static (n, e) => n.Update(e));
        Change(database.ScenarioTable, history.scenario_histories, static e => (e.event_type, e.scenario_id),
            static e => MasterMapping.Create(e), static (s, e) => s.Update(e));
        foreach (History.ScenarioNodeHistoriesArrayElement e in history.scenario_node_histories ?? [])
        {
            Change(database.ScenarioNodeTable, e, e.event_type, e.node_id, static e => MasterMapping.Create(e), static (n, e) => n.Update(e));
            if (e.is_first && e.event_type != History.EventTypes.Removed
                && database.ScenarioTable.TryGetByPrimaryKey(e.scenario_id, out ScenarioEntity? scenario))
            {
                scenario.UpdateFirstNodeId(e.node_id);
            }
        }
        Change(database.ScenarioEdgeTable, history.scenario_edge_histories, static e => (e.event_type, e.edge_id),
            static e => MasterMapping.Create(e), static (s, e) => s.Update(e));
        Change(database.AppCallTable, history.app_call_histories, static e => (e.event_type, e.app_id),
            static e => MasterMapping.Create(e), static (a, e) => a.Update(e));
    }

    private static void Change<TElement, TEntity>(EntityTable<long, TEntity> table, TElement[]? elements,
        Func<TElement, (long EventType, long Id)> keyOf, Func<TElement, TEntity> create, Action<TEntity, TElement> update)
        where TEntity : class, IEntity<long>
    {
        foreach (TElement e in elements ?? [])
        {
            var (eventType, id) = keyOf(e);
            Change(table, e, eventType, id, create, update);
        }
    }

    private static void Change<TElement, TEntity>(EntityTable<long, TEntity> table, TElement e, long eventType, long id,
        Func<TElement, TEntity> create, Action<TEntity, TElement> update)
        where TEntity : class, IEntity<long>
    {
        switch (eventType)
        {
            case History.EventTypes.Added:
                table.TryAdd(create(e));
                break;
            case History.EventTypes.Changed:
                if (table.TryGetByPrimaryKey(id, out TEntity? held))
                {
                    update(held, e);
                }
                break;
            default:
                table.TryRemove(id);
                break;
        }
    }

    private static void Set<TElement>(EntityTable<long, NpcEntity> table, TElement[]? elements, Func<TElement, long> idOf,
        Action<NpcEntity, TElement> set)
    {
        foreach (TElement e in elements ?? [])
        {
            if (table.TryGetByPrimaryKey(idOf(e), out NpcEntity? npc))
            {
                set(npc, e);
            }
        }
    }
}
