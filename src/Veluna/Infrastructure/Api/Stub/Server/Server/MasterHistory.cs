/*
 * Works on history records that hold one array per kind of master-data row. Stamping, finding the
 * newest time and collecting changes go through reflection over those arrays, so a list with the
 * same three common fields needs no code there, while Apply names each list and its target fields
 * by hand. MasterServer checks the event types first, then stamps a copy, stores it and applies it
 * to its current master; on construction it replays the stored changes. Apply edits the master in
 * place and does not look at created_at, so the order of calls decides the result.
 */
using System.Reflection;
using Veluna.AppCore.Json;
using Veluna.Infrastructure.Api.Type;
using E = Veluna.Infrastructure.Api.Type.GetMasterHistory200Response.EventTypes;
using H = Veluna.Infrastructure.Api.Type.GetMasterHistory200Response;
using M = Veluna.Infrastructure.Api.Type.GetMaster200Response;

namespace Veluna.Infrastructure.Api.Stub.Server.Server;

/// <summary>Master-data changes: their stamps, the changes since a time, and their effect on a master record.</summary>
internal static class MasterHistory
{
    // Every list of the history record; each element has history_id, event_type and created_at.
    private static readonly FieldInfo[] Lists = typeof(H).GetFields(BindingFlags.Instance | BindingFlags.Public)
        .Where(f => f.FieldType.IsArray).ToArray();

    /// <summary>
    /// MasterServer calls this before it stamps or stores anything, so a refused change uses up no
    /// history id. A record without elements passes, because All is true for an empty sequence.
    /// </summary>
    public static bool HasOnlyKnownEvents(H change) =>
        Elements(change).All(e => Field<long>(e, "event_type") is E.Added or E.Changed or E.Removed);

    /// <summary>
    /// Draws one id per element but gives them all the same time, so the elements of one
    /// publication are either all newer than a client's stamp or all not.
    /// </summary>
    public static void Stamp(H change, long now, Func<long> nextId)
    {
        foreach (var element in Elements(change))
        {
            Set(element, "history_id", nextId());
            Set(element, "created_at", now);
        }
    }

    /// <summary>
    /// DefaultIfEmpty keeps Max from throwing on a record without elements. The 0 it yields then
    /// loses in the caller's Math.Max, which leaves the earlier stamp standing.
    /// </summary>
    public static long LatestCreatedAt(H change) =>
        Elements(change).Select(e => Field<long>(e, "created_at")).DefaultIfEmpty(0).Max();

    /// <summary>One record holding every element of every change made after <paramref name="timestamp"/>.</summary>
    public static H Since(IEnumerable<H> changes, long timestamp)
    {
        var result = new H();
        foreach (var list in Lists)
        {
            var type = list.FieldType.GetElementType()!;
            // The comparison is strict: an element stamped 500 is left out for timestamp 500 and
            // included for 499, so a client that sends back the last stamp it saw gets only newer
            // elements. Order follows the given changes, and copies keep the answer apart from the
            // stored history.
            var picked = changes
                .SelectMany(c => (list.GetValue(c) as Array)?.Cast<object>() ?? [])
                .Where(e => Field<long>(e, "created_at") > timestamp)
                .Select(RecordCopyOf)
                .ToArray();
            // The field takes only an array of its own element type, which the object array in
            // picked is not. A list with nothing to report becomes an empty array, not null.
            var array = Array.CreateInstance(type, picked.Length);
            Array.Copy(picked, array, picked.Length);
            list.SetValue(result, array);
        }
        return result;
    }

    /// <summary>Applies every element in the order of the lists, then of each list.</summary>
    public static void Apply(M master, H change)
    {
        // Parents come before what hangs on them: cubes before panels and landmarks, npcs before
        // their scenario and location, scenarios before nodes and edges. One change can therefore
        // add a cube together with its landmarks; in the other order the landmarks would find no
        // owner and be lost.
        foreach (var e in change.avatar_histories ?? [])
            master.avatars = Edit(master.avatars, e.event_type, a => a.avatar_id == e.avatar_id,
                () => new M.AvatarsArrayElement { avatar_id = e.avatar_id },
                a => { a.name = e.name; a.description = e.description; a.asset_path = e.asset_path; a.image_path = e.image_path; });
        foreach (var e in change.cube_histories ?? [])
            master.cubes = Edit(master.cubes, e.event_type, c => c.cube_id == e.cube_id,
                () => new M.CubesArrayElement { cube_id = e.cube_id, land_marks = [] },
                c => { c.name = e.name; c.description = e.description; c.asset_path = e.asset_path; });
        foreach (var e in change.cube_information_histories ?? [])
        {
            // An information panel belongs to the cube that names it; a new one has no cube yet to show it.
            foreach (var cube in master.cubes ?? [])
            {
                if (cube.information?.information_id != e.information_id) continue;
                // An Added event for a panel that a cube already shows overwrites it just as
                // Changed does.
                if (e.event_type == E.Removed) cube.information = null;
                else { cube.information.description = e.description; cube.information.image_path = e.image_path; }
            }
        }
        foreach (var e in change.cube_landmark_histories ?? [])
        {
            foreach (var cube in master.cubes ?? [])
            {
                bool owner = cube.cube_id == e.cube_id;
                // Only adding depends on cube_id. Changed and Removed look for the landmark id in
                // every cube, so a change that names another cube edits the landmark where it is
                // and does not move it.
                if (e.event_type == E.Added && !owner) continue;
                cube.land_marks = Edit(cube.land_marks, e.event_type, l => l.landmark_id == e.landmark_id,
                    () => new M.CubesArrayElement.LandMarksArrayElement { landmark_id = e.landmark_id },
                    l => { l.name = e.name; l.description = e.description; l.image_path = e.image_path; });
            }
        }
        foreach (var e in change.npc_histories ?? [])
            master.npcs = Edit(master.npcs, e.event_type, n => n.npc_id == e.npc_id,
                () => new M.NpcsArrayElement { npc_id = e.npc_id },
                n => { n.name = e.name; n.description = e.description; n.avatar_id = e.avatar_id; n.npc_category_id = e.npc_category_id; });
        foreach (var e in change.npc_scenario_histories ?? [])
            foreach (var npc in (master.npcs ?? []).Where(n => n.npc_id == e.npc_id))
                npc.scenario_id = e.scenario_id;
        foreach (var e in change.npc_location_histories ?? [])
        {
            foreach (var npc in (master.npcs ?? []).Where(n => n.npc_id == e.npc_id))
            {
                // A missing position becomes the origin. A missing rotation becomes (0, 0, 0, 1),
                // the quaternion for no rotation, hence the fallback of 1 for w alone.
                npc.location = new Location
                {
                    cube_id = e.cube_id,
                    position = new Position { x = e.position?.x ?? 0, y = e.position?.y ?? 0, z = e.position?.z ?? 0 },
                    rotation = new Rotation { x = e.rotation?.x ?? 0, y = e.rotation?.y ?? 0, z = e.rotation?.z ?? 0, w = e.rotation?.w ?? 1 },
                };
            }
        }
        foreach (var e in change.scenario_histories ?? [])
            master.scenarios = Edit(master.scenarios, e.event_type, s => s.scenario_id == e.scenario_id,
                () => new M.ScenariosArrayElement { scenario_id = e.scenario_id, nodes = [], edges = [] },
                s => { s.name = e.name; s.description = e.description; });
        foreach (var e in change.scenario_node_histories ?? [])
        {
            foreach (var scenario in (master.scenarios ?? []).Where(s => s.scenario_id == e.scenario_id))
            {
                scenario.nodes = Edit(scenario.nodes, e.event_type, n => n.node_id == e.node_id,
                    () => new M.ScenariosArrayElement.NodesArrayElement { node_id = e.node_id },
                    n =>
                    {
                        n.node_type = e.node_type;
                        n.message = e.message;
                        // The content is replaced whole, so a field the element leaves out loses
                        // its old value. The answers reference is shared with the stored change,
                        // not copied.
                        n.content = new M.ScenariosArrayElement.NodesArrayElement.Content
                        {
                            answers = e.content?.answers,
                            url_link = e.content?.url_link,
                            app_id = e.content?.app_id ?? 0,
                        };
                    });
                // A node with is_first false leaves first_node_id as it was; the start moves only
                // when another node claims it.
                if (e.event_type != E.Removed && e.is_first) scenario.first_node_id = e.node_id;
            }
        }
        foreach (var e in change.scenario_edge_histories ?? [])
        {
            foreach (var scenario in (master.scenarios ?? []).Where(s => s.scenario_id == e.scenario_id))
            {
                scenario.edges = Edit(scenario.edges, e.event_type, x => x.edge_id == e.edge_id,
                    () => new M.ScenariosArrayElement.EdgesArrayElement { edge_id = e.edge_id },
                    x => { x.from_node_id = e.from_node_id; x.to_node_id = e.to_node_id; x.condition = e.condition; });
            }
        }
        foreach (var e in change.app_call_histories ?? [])
            master.app_calls = Edit(master.app_calls, e.event_type, a => a.app_id == e.app_id,
                () => new M.AppCallArrayElement { app_id = e.app_id },
                a =>
                {
                    a.name = e.name; a.description = e.description; a.accept_platform = e.accept_platform;
                    a.android_schema_name = e.android_schema_name; a.android_package_name = e.android_package_name;
                    a.ios_schema_name = e.ios_schema_name; a.ios_app_store_id = e.ios_app_store_id;
                });
    }

    /// <summary>Adds (when absent), changes (when present) or removes the row the key names.</summary>
    private static T[] Edit<T>(T[]? rows, long eventType, Func<T, bool> key, Func<T> create, Action<T> update)
    {
        // The array is rebuilt on each call, but the row objects are the same ones, so update
        // changes them in place. An event that fits no case does nothing: with rows 1 and 2, Added
        // for key 2 finds index 1 and returns both rows unchanged.
        var list = rows is null ? new List<T>() : [.. rows];
        int index = list.FindIndex(r => key(r));
        switch (eventType)
        {
            case E.Added when index < 0:
                var row = create();
                update(row);
                list.Add(row);
                break;
            case E.Changed when index >= 0:
                update(list[index]);
                break;
            case E.Removed when index >= 0:
                list.RemoveAt(index);
                break;
        }
        return [.. list];
    }

    /// <summary>
    /// Yields the record's own elements, not copies, which Stamp relies on to write into the
    /// record. Null lists and null elements are skipped.
    /// </summary>
    private static IEnumerable<object> Elements(H change) =>
        Lists.SelectMany(list => (list.GetValue(change) as Array)?.Cast<object>().Where(e => e is not null) ?? []);

    /// <summary>
    /// Unboxing needs the exact type: a field read as long must be declared long, or the cast
    /// throws.
    /// </summary>
    private static T Field<T>(object element, string name) => (T)element.GetType().GetField(name)!.GetValue(element)!;

    private static void Set(object element, string name, object value) => element.GetType().GetField(name)!.SetValue(element, value);

    /// <summary>
    /// The runtime type is passed both ways because the static type is only object, which would not
    /// say what to rebuild.
    /// </summary>
    private static object RecordCopyOf(object element) =>
        System.Text.Json.JsonSerializer.Deserialize(System.Text.Json.JsonSerializer.Serialize(element, element.GetType(), RecordJson.Options), element.GetType(), RecordJson.Options)!;
}
