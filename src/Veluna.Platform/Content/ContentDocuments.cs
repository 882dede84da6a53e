using System.Text.Json;
using System.Text.Json.Serialization;

namespace Veluna.Platform.Content;

/// <summary>An animation clip file ("clip"): transform curves by node path.</summary>
public sealed class ClipDocument
{
    public string Name { get; set; } = "";

    /// <summary>Seconds of one pass.</summary>
    public float Length { get; set; }

    public float FrameRate { get; set; } = 30;
    public bool Loop { get; set; }
    public List<CurveDocument> Curves { get; set; } = [];
}

public sealed class CurveDocument
{
    /// <summary>Names from the animated object down, separated by '/'; empty for the object itself.</summary>
    public string Path { get; set; } = "";

    /// <summary>"position", "rotation" (quaternions) or "scale".</summary>
    public string Property { get; set; } = "rotation";

    public float[] Times { get; set; } = [];
    public float[] Values { get; set; } = [];
}

/// <summary>An animator controller file ("controller"): parameters and layers of states; clips by address.</summary>
public sealed class ControllerDocument
{
    public string Name { get; set; } = "";
    public List<ParameterDocument> Parameters { get; set; } = [];
    public List<LayerDocument> Layers { get; set; } = [];
}

public sealed class ParameterDocument
{
    public string Name { get; set; } = "";

    /// <summary>"float", "int", "bool" or "trigger".</summary>
    public string Type { get; set; } = "float";

    public float Default { get; set; }
}

public sealed class LayerDocument
{
    public string Name { get; set; } = "Base Layer";
    public float Weight { get; set; } = 1;
    public string DefaultState { get; set; } = "";
    public List<StateDocument> States { get; set; } = [];
    public List<TransitionDocument> AnyState { get; set; } = [];
}

public sealed class StateDocument
{
    public string Name { get; set; } = "";

    /// <summary>The address of the state's clip; none for an empty state.</summary>
    public string? Clip { get; set; }

    public float Speed { get; set; } = 1;
    public string? SpeedParameter { get; set; }
    public string Tag { get; set; } = "";

    /// <summary>Type names of the state behaviours every animator makes for this state.</summary>
    public List<string> Behaviours { get; set; } = [];

    public List<TransitionDocument> Transitions { get; set; } = [];
}

public sealed class TransitionDocument
{
    public string To { get; set; } = "";
    public float Duration { get; set; } = 0.25f;
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 1;
    public float Offset { get; set; }
    public bool CanTransitionToSelf { get; set; }
    public List<ConditionDocument> Conditions { get; set; } = [];
}

public sealed class ConditionDocument
{
    public string Parameter { get; set; } = "";

    /// <summary>"if", "ifNot", "greater", "less", "equals" or "notEqual".</summary>
    public string Mode { get; set; } = "if";

    public float Threshold { get; set; }
}

/// <summary>
/// An object template file ("object"): a hierarchy of nodes with their pose, mesh, material, skin and components,
/// and the addresses everything in it refers to.
/// </summary>
public sealed class ObjectDocument
{
    public string Name { get; set; } = "";

    /// <summary>Every address the nodes and component properties name; decoded with the document.</summary>
    public List<string> Assets { get; set; } = [];

    public NodeDocument Root { get; set; } = new();
}

public sealed class NodeDocument
{
    public string Name { get; set; } = "";
    public string? Tag { get; set; }
    public int Layer { get; set; }
    public bool? Active { get; set; }
    public float[]? Position { get; set; }

    /// <summary>A quaternion (x, y, z, w).</summary>
    public float[]? Rotation { get; set; }

    public float[]? Scale { get; set; }
    public string? Mesh { get; set; }
    public string? Material { get; set; }
    public bool? CastShadows { get; set; }
    public bool? ReceiveShadows { get; set; }

    /// <summary>Draws the mesh bound to bones found by name under the template's root.</summary>
    public SkinDocument? Skin { get; set; }

    public List<ComponentDocument> Components { get; set; } = [];
    public List<NodeDocument> Children { get; set; } = [];
}

public sealed class SkinDocument
{
    public string[] Bones { get; set; } = [];

    /// <summary>Sixteen floats per bone, row-vector convention; identity when missing.</summary>
    public float[][]? BindPoses { get; set; }

    public string? RootBone { get; set; }
}

public sealed class ComponentDocument
{
    /// <summary>The registered component type name (see <see cref="TemplateComponents"/>).</summary>
    public string Type { get; set; } = "";

    public Dictionary<string, JsonElement> Props { get; set; } = [];
}

/// <summary>Reads and writes the content documents in their file form (camelCase JSON).</summary>
public static class ContentDocuments
{
    public static byte[] ToJson(ClipDocument d) => JsonSerializer.SerializeToUtf8Bytes(d, ContentDocumentJsonContext.Default.ClipDocument);
    public static byte[] ToJson(ControllerDocument d) => JsonSerializer.SerializeToUtf8Bytes(d, ContentDocumentJsonContext.Default.ControllerDocument);
    public static byte[] ToJson(ObjectDocument d) => JsonSerializer.SerializeToUtf8Bytes(d, ContentDocumentJsonContext.Default.ObjectDocument);
    public static byte[] ToJson(MaterialDocument d) => JsonSerializer.SerializeToUtf8Bytes(d, ContentJsonContext.Default.MaterialDocument);
    public static byte[] ToJson(ModelDocument d) => JsonSerializer.SerializeToUtf8Bytes(d, ContentJsonContext.Default.ModelDocument);

    public static ClipDocument ParseClip(ReadOnlySpan<byte> json) => Parse(json, ContentDocumentJsonContext.Default.ClipDocument);
    public static ControllerDocument ParseController(ReadOnlySpan<byte> json) => Parse(json, ContentDocumentJsonContext.Default.ControllerDocument);
    public static ObjectDocument ParseObject(ReadOnlySpan<byte> json) => Parse(json, ContentDocumentJsonContext.Default.ObjectDocument);

    /// <summary>A property value for <see cref="ComponentDocument.Props"/>.</summary>
    public static JsonElement Value(object value) => value switch
    {
        string s => JsonSerializer.SerializeToElement(s, ContentDocumentJsonContext.Default.String),
        bool b => JsonSerializer.SerializeToElement(b, ContentDocumentJsonContext.Default.Boolean),
        int i => JsonSerializer.SerializeToElement(i, ContentDocumentJsonContext.Default.Int32),
        long l => JsonSerializer.SerializeToElement(l, ContentDocumentJsonContext.Default.Int64),
        float f => JsonSerializer.SerializeToElement(f, ContentDocumentJsonContext.Default.Single),
        double d => JsonSerializer.SerializeToElement((float)d, ContentDocumentJsonContext.Default.Single),
        float[] a => JsonSerializer.SerializeToElement(a, ContentDocumentJsonContext.Default.SingleArray),
        string[] a => JsonSerializer.SerializeToElement(a, ContentDocumentJsonContext.Default.StringArray),
        Dictionary<string, JsonElement> o => JsonSerializer.SerializeToElement(o, ContentDocumentJsonContext.Default.DictionaryStringJsonElement),
        _ => throw new ArgumentException($"no property form for {value.GetType().Name}", nameof(value)),
    };

    private static T Parse<T>(ReadOnlySpan<byte> json, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> info)
    {
        try
        {
            return JsonSerializer.Deserialize(json, info) ?? throw new ContentException(new ContentError(ContentErrorKind.Decode, "empty document"));
        }
        catch (JsonException e)
        {
            throw new ContentException(new ContentError(ContentErrorKind.Decode, e.Message));
        }
    }
}

[JsonSourceGenerationOptions(
    PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase,
    DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ClipDocument))]
[JsonSerializable(typeof(ControllerDocument))]
[JsonSerializable(typeof(ObjectDocument))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(float[]))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(Dictionary<string, JsonElement>))]
internal sealed partial class ContentDocumentJsonContext : JsonSerializerContext;
