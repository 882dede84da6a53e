/*
 * Builds action maps from JSON and gives lookup and switching over all of them. FromJson reads the
 * text into plain data classes, and BuildMap turns each map's data into actions first and then
 * into binding sources attached to them. Every row is also recorded on its map, whether or not it
 * ends up polled. Enable, Disable and Dispose pass through the maps in order, and the actions
 * reach the shared system through the asset.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veluna.Platform.InputActions;

/// <summary>A set of action maps built from JSON; the maps' actions run on one <see cref="InputActionSystem"/>.</summary>
public sealed class InputActionAsset : IDisposable
{
    private readonly List<InputActionMap> _maps = [];

    private InputActionAsset(string name, InputActionSystem system)
    {
        Name = name;
        System = system;
    }

    public string Name { get; }

    public InputActionSystem System { get; }

    public IReadOnlyList<InputActionMap> Maps => _maps;

    /// <summary>
    /// True as soon as one map is enabled, so it does not mean that all of them are.
    /// </summary>
    public bool Enabled => _maps.Exists(m => m.Enabled);

    public bool IsDestroyed { get; private set; }

    public IEnumerable<InputAction> Actions => _maps.SelectMany(m => m.Actions);

    public static InputActionAsset FromJson(string json, InputActionSystem system)
    {
        // Malformed text throws from the deserializer; the null check catches the JSON literal
        // null. The generated context supplies the type data, so the root type must stay
        // registered on it.
        AssetJson data = JsonSerializer.Deserialize(json, InputActionJsonContext.Default.AssetJson)
            ?? throw new FormatException("The input action JSON is empty.");
        var asset = new InputActionAsset(data.Name ?? "", system);
        foreach (MapJson mapData in data.Maps ?? [])
        {
            asset._maps.Add(BuildMap(asset, mapData));
        }

        return asset;
    }

    /// <summary>
    /// Names ignore case but ids must match exactly; the first map in file order wins.
    /// </summary>
    public InputActionMap? FindActionMap(string nameOrId) =>
        _maps.Find(m => m.Name.Equals(nameOrId, StringComparison.OrdinalIgnoreCase) || m.Id == nameOrId);

    /// <summary>Finds "Map/Action", or an action by name in any map.</summary>
    public InputAction? FindAction(string path)
    {
        // Splits at the first slash: "Player/Move" has it at 6, giving map "Player" and action
        // "Move". A path with a slash searches that one map only, and gives null if the map is not
        // found.
        int slash = path.IndexOf('/');
        if (slash >= 0)
        {
            return FindActionMap(path[..slash])?.FindAction(path[(slash + 1)..]);
        }

        // A bare name that occurs in several maps gives the action of the earliest map.
        foreach (InputActionMap map in _maps)
        {
            if (map.FindAction(path) is { } action)
            {
                return action;
            }
        }

        return null;
    }

    public void Enable()
    {
        foreach (InputActionMap map in _maps)
        {
            map.Enable();
        }
    }

    public void Disable()
    {
        foreach (InputActionMap map in _maps)
        {
            map.Disable();
        }
    }

    /// <summary>Disables every action for good.</summary>
    public void Dispose()
    {
        if (IsDestroyed)
        {
            return;
        }

        // IsDestroyed turns true only after the maps are disabled; a second Dispose returns before
        // reaching this.
        Disable();
        IsDestroyed = true;
    }

    private static InputActionMap BuildMap(InputActionAsset asset, MapJson data)
    {
        var map = new InputActionMap(asset, data.Name ?? "", data.Id ?? "");
        // Actions must be added before the rows are read, because each row looks its action up on
        // the map.
        foreach (ActionJson a in data.Actions ?? [])
        {
            // A missing or unknown type becomes Value instead of failing the load.
            InputActionType type = Enum.TryParse(a.Type, ignoreCase: true, out InputActionType t) ? t : InputActionType.Value;
            map.AddAction(a.Name ?? "", a.Id ?? "", type, a.ExpectedControlType ?? "", a.InitialStateCheck);
        }

        BindingJson[] rows = data.Bindings ?? [];
        for (int i = 0; i < rows.Length; i++)
        {
            InputBinding head = ToBinding(rows[i]);
            map.AddBinding(head);
            // A part makes no source of its own: its head has already gathered it. A part with no
            // head before it is only recorded on the map.
            if (head.IsPartOfComposite)
            {
                continue;
            }

            InputAction? action = map.FindAction(head.Action);
            var parts = new List<InputBinding>();
            // Parts belong to a head only while they follow it without a break. With rows head,
            // part, part, plain, the head at 0 takes rows 1 and 2 and stops at 3, which becomes
            // its own source.
            for (int j = i + 1; head.IsComposite && j < rows.Length && rows[j].IsPartOfComposite; j++)
            {
                parts.Add(ToBinding(rows[j]));
            }

            // A row whose action is not found stays listed on the map but is never polled.
            if (action == null)
            {
                continue;
            }

            // The action's expected type, not the control path, decides how its sources read:
            // "Vector2" in any case reads vectors, anything else reads floats.
            bool vector = action.ExpectedControlType.Equals("Vector2", StringComparison.OrdinalIgnoreCase);
            action.AddSource(head.IsComposite
                ? BindingSource.Composite(head, [.. parts], vector)
                : BindingSource.Plain(head, vector));
        }

        return map;
    }

    /// <summary>
    /// Missing texts become empty strings, so later comparisons on names and paths need no null
    /// checks.
    /// </summary>
    private static InputBinding ToBinding(BindingJson b) => new()
    {
        Name = b.Name ?? "",
        Id = b.Id ?? "",
        Path = b.Path ?? "",
        Interactions = b.Interactions ?? "",
        Processors = b.Processors ?? "",
        Groups = b.Groups ?? "",
        Action = b.Action ?? "",
        IsComposite = b.IsComposite,
        IsPartOfComposite = b.IsPartOfComposite,
    };

    /// <summary>
    /// The JSON classes mirror the file and keep absent texts and arrays as null; FromJson,
    /// BuildMap and ToBinding put empty ones in their place.
    /// </summary>
    internal sealed class AssetJson
    {
        public string? Name { get; set; }

        public MapJson[]? Maps { get; set; }
    }

    internal sealed class MapJson
    {
        public string? Name { get; set; }

        public string? Id { get; set; }

        public ActionJson[]? Actions { get; set; }

        public BindingJson[]? Bindings { get; set; }
    }

    internal sealed class ActionJson
    {
        public string? Name { get; set; }

        public string? Type { get; set; }

        public string? Id { get; set; }

        public string? ExpectedControlType { get; set; }

        public string? Processors { get; set; }

        public string? Interactions { get; set; }

        /// <summary>
        /// Absent in the JSON means false, as with the two composite flags on a binding.
        /// </summary>
        public bool InitialStateCheck { get; set; }
    }

    internal sealed class BindingJson
    {
        public string? Name { get; set; }

        public string? Id { get; set; }

        public string? Path { get; set; }

        public string? Interactions { get; set; }

        public string? Processors { get; set; }

        public string? Groups { get; set; }

        public string? Action { get; set; }

        public bool IsComposite { get; set; }

        public bool IsPartOfComposite { get; set; }
    }
}

[JsonSourceGenerationOptions(PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true)]
[JsonSerializable(typeof(InputActionAsset.AssetJson))]
internal sealed partial class InputActionJsonContext : JsonSerializerContext;
