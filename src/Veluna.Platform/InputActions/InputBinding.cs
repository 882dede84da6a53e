namespace Veluna.Platform.InputActions;

/// <summary>One binding row of a map: a control path, or a composite with its parts following it.</summary>
public sealed class InputBinding
{
    public string Name { get; init; } = "";

    public string Id { get; init; } = "";

    public string Path { get; init; } = "";

    public string Interactions { get; init; } = "";

    public string Processors { get; init; } = "";

    public string Groups { get; init; } = "";

    public string Action { get; init; } = "";

    public bool IsComposite { get; init; }

    public bool IsPartOfComposite { get; init; }
}
