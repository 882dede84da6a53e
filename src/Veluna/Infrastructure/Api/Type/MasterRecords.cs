/*
 * Holds the shapes of two answers: the master data as nested arrays, and its changes as flat rows.
 * In the full answer child data sits inside its parent, such as nodes and edges inside a scenario,
 * and other links are plain ids, such as an NPC's avatar_id. In the history each row has its own
 * history_id, event_type and created_at beside the values or ids of the record it concerns.
 * Nothing here resolves ids or replaces null arrays; the reading code has to.
 */
namespace Veluna.Infrastructure.Api.Type;

// Wire records of the master endpoints. Field names are the JSON keys, in wire order.

public sealed class GetMaster200Response
{
    public AvatarsArrayElement[]? avatars;
    public CubesArrayElement[]? cubes;
    public NpcsArrayElement[]? npcs;
    public ScenariosArrayElement[]? scenarios;
    public AppCallArrayElement[]? app_calls;

    public sealed class AvatarsArrayElement
    {
        public long avatar_id;
        public string? name;
        public string? description;
        public string? asset_path;
        public string? image_path;
    }

    public sealed class CubesArrayElement
    {
        public long cube_id;
        public string? name;
        public string? description;
        public string? asset_path;
        /// <summary>
        /// A single object and not an array: a cube has at most one information record, and null
        /// means none was sent.
        /// </summary>
        public Information? information;
        public LandMarksArrayElement[]? land_marks;

        public sealed class Information
        {
            public long information_id;
            public string? description;
            public string? image_path;
        }

        /// <summary>
        /// Has no cube_id because the enclosing cube is the owner; the history row, which stands
        /// alone, names it.
        /// </summary>
        public sealed class LandMarksArrayElement
        {
            public long landmark_id;
            public string? name;
            public string? description;
            public string? image_path;
        }
    }

    /// <summary>
    /// Avatar and scenario are given by id only, so an NPC can be completed only once the avatars
    /// and scenarios arrays are at hand.
    /// </summary>
    public sealed class NpcsArrayElement
    {
        public long npc_id;
        public string? name;
        public string? description;
        public long avatar_id;
        public long npc_category_id;
        public long scenario_id;
        public Location? location;
    }

    /// <summary>
    /// A scenario is a directed graph: first_node_id names the entry, and edges join nodes by id.
    /// With first_node_id 10 and one edge from 10 to 11, reading starts at node 10 and can move on
    /// to node 11.
    /// </summary>
    public sealed class ScenariosArrayElement
    {
        public long scenario_id;
        public string? name;
        public string? description;
        public long first_node_id;
        public NodesArrayElement[]? nodes;
        public EdgesArrayElement[]? edges;

        public sealed class NodesArrayElement
        {
            public long node_id;
            public long node_type;
            public string? message;
            public Content? content;

            /// <summary>
            /// One shape serves all node types, so a field that a node does not use is simply null,
            /// or 0 for app_id.
            /// </summary>
            public sealed class Content
            {
                public string[]? answers;
                public string? url_link;
                public long app_id;
            }
        }

        /// <summary>
        /// Several edges may share a from_node_id, which makes a branch; condition is the value
        /// that sets them apart.
        /// </summary>
        public sealed class EdgesArrayElement
        {
            public long edge_id;
            public long from_node_id;
            public long to_node_id;
            public long condition;
        }
    }

    public sealed class AppCallArrayElement
    {
        public long app_id;
        public string? name;
        public string? description;
        /// <summary>
        /// An int, while the ids around it are longs.
        /// </summary>
        public int accept_platform;
        public string? android_schema_name;
        public string? android_package_name;
        public string? ios_schema_name;
        public string? ios_app_store_id;
    }

    public sealed class AppTextArrayElement
    {
        public long text_id;
        public string? text;
        public string? description;
    }

    public sealed class AvatarEmotionsArrayElement
    {
        public long emotion_id;
        public string? name;
        public long animation_id;
    }

    /// <summary>
    /// Scenario and location sit in the object itself here, whereas the history types describe them
    /// in rows of their own.
    /// </summary>
    public sealed class CubeObjectsArrayElement
    {
        public long cube_object_id;
        public string? name;
        public string? description;
        public long scenario_id;
        public Location? location;
    }
}

/// <summary>
/// Changes are split by kind, so one logical change can touch several lists: a new scenario may
/// bring rows for the scenario, its nodes and its edges. The lists are separate arrays, and their
/// order in this record says nothing about the order of events between them.
/// </summary>
public sealed class GetMasterHistory200Response
{
    public AvatarHistoriesArrayElement[]? avatar_histories;
    public CubeHistoriesArrayElement[]? cube_histories;
    public CubeInformationHistoriesArrayElement[]? cube_information_histories;
    public CubeLandmarkHistoriesArrayElement[]? cube_landmark_histories;
    public NpcHistoriesArrayElement[]? npc_histories;
    public NpcScenarioHistoriesArrayElement[]? npc_scenario_histories;
    public NpcLocationHistoriesArrayElement[]? npc_location_histories;
    public ScenarioHistoriesArrayElement[]? scenario_histories;
    public ScenarioNodeHistoriesArrayElement[]? scenario_node_histories;
    public ScenarioEdgeHistoriesArrayElement[]? scenario_edge_histories;
    public AppCallHistoriesArrayElement[]? app_call_histories;

    /// <summary>History event kinds as the master data service applies them.</summary>
    public static class EventTypes
    {
        /// <summary>
        /// The constants are longs like the event_type fields, so they compare without a cast. A
        /// row with event_type 2, for example, is a change to an existing record.
        /// </summary>
        public const long Added = 1;
        public const long Changed = 2;
        public const long Removed = 3;
    }

    public sealed class AvatarHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long avatar_id;
        public string? name;
        public string? description;
        public string? asset_path;
        public string? image_path;
        public long created_at;
    }

    /// <summary>
    /// Covers only the cube's own values; its information and landmarks change through the two
    /// lists that follow.
    /// </summary>
    public sealed class CubeHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long cube_id;
        public string? name;
        public string? description;
        public string? asset_path;
        public long created_at;
    }

    /// <summary>
    /// Names no cube: the link is information_id, which also stands in the information object
    /// nested in a cube.
    /// </summary>
    public sealed class CubeInformationHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long information_id;
        public string? description;
        public string? image_path;
        public long created_at;
    }

    /// <summary>
    /// cube_id tells which cube's land_marks array the row belongs to, since a flat row has no
    /// parent to show it.
    /// </summary>
    public sealed class CubeLandmarkHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long landmark_id;
        public long cube_id;
        public string? name;
        public string? description;
        public string? image_path;
        public long created_at;
    }

    /// <summary>
    /// Leaves out scenario_id and location, which the full answer keeps in the NPC. They come in
    /// the two NPC lists below, so applying this row alone must not clear them.
    /// </summary>
    public sealed class NpcHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long npc_id;
        public string? name;
        public string? description;
        public long avatar_id;
        public long npc_category_id;
        public long created_at;
    }

    /// <summary>
    /// Ties an NPC to a scenario by ids alone; npc_id finds the NPC and scenario_id is the value to
    /// set.
    /// </summary>
    public sealed class NpcScenarioHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long npc_id;
        public long scenario_id;
        public long created_at;
    }

    /// <summary>
    /// Gives cube, position and rotation side by side, where the full answer has one location
    /// object. Position and rotation can each be null.
    /// </summary>
    public sealed class NpcLocationHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long npc_id;
        public long cube_id;
        public Position? position;
        public Rotation? rotation;
        public long created_at;
    }

    public sealed class ScenarioHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long scenario_id;
        public string? name;
        public string? description;
        public long created_at;
    }

    /// <summary>
    /// The entry point is marked on the node and not on the scenario row. If node 10 arrives with
    /// is_first true, that corresponds to first_node_id 10 in the full answer, so applying the row
    /// touches the scenario as well as its nodes.
    /// </summary>
    public sealed class ScenarioNodeHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long scenario_id;
        public long node_id;
        public long node_type;
        public bool is_first;
        public string? message;
        public Content? content;
        public long created_at;

        public sealed class Content
        {
            public string[]? answers;
            public string? url_link;
            public long app_id;
        }
    }

    /// <summary>
    /// scenario_id is needed to find the edges array to alter; the nested edge of the full answer
    /// leaves it out.
    /// </summary>
    public sealed class ScenarioEdgeHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long edge_id;
        public long scenario_id;
        public long from_node_id;
        public long to_node_id;
        public long condition;
        public long created_at;
    }

    /// <summary>
    /// Repeats the values of the app call entry in the full answer, so a row can be copied over
    /// field by field.
    /// </summary>
    public sealed class AppCallHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long app_id;
        public string? name;
        public string? description;
        public int accept_platform;
        public string? android_schema_name;
        public string? android_package_name;
        public string? ios_schema_name;
        public string? ios_app_store_id;
        public long created_at;
    }

    public sealed class AppTextHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long text_id;
        public string? text;
        public string? description;
        public long created_at;
    }

    public sealed class AvatarEmotionHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long emotion_id;
        public string? name;
        public long animation_id;
        public long created_at;
    }

    /// <summary>
    /// Holds name and description only; place and scenario are described by the two types below.
    /// </summary>
    public sealed class CubeObjectHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long cube_object_id;
        public string? name;
        public string? description;
        public long created_at;
    }

    /// <summary>
    /// Has an id of its own beside cube_object_id, so a placement is identified separately from the
    /// object it places. The NPC location row has no such id and goes by npc_id.
    /// </summary>
    public sealed class CubeObjectLocationHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long cube_object_location_id;
        public long cube_object_id;
        public long cube_id;
        public Position? position;
        public Rotation? rotation;
        public long created_at;
    }

    /// <summary>
    /// Here too the link has its own id, apart from the object and the scenario it joins.
    /// </summary>
    public sealed class CubeObjectScenarioHistoriesArrayElement
    {
        public long history_id;
        public long event_type;
        public long cube_object_scenario_id;
        public long cube_object_id;
        public long scenario_id;
        public long created_at;
    }
}
