namespace Veluna.Platform.Content;

public enum ContentErrorKind
{
    None = 0,
    NotInitialized,
    UnknownKey,
    WrongType,
    Network,
    NotFound,
    Unauthorized,
    Corrupt,
    Decode,
    Cancelled,
    InvalidOperation,
    Io,
}

/// <summary>A failure of the content system, carried as a value by the operation that met it.</summary>
public sealed record ContentError(ContentErrorKind Kind, string Message)
{
    public static ContentError Plain { get; } = new(ContentErrorKind.InvalidOperation, "");

    public static ContentError Cancelled { get; } = new(ContentErrorKind.Cancelled, "the operation was cancelled");

    public override string ToString() => Message.Length == 0 ? Kind.ToString() : $"{Kind}: {Message}";
}

/// <summary>Thrown inside the content system's own tasks and turned into a <see cref="ContentError"/> at the handle.</summary>
internal sealed class ContentException(ContentError error) : Exception(error.Message)
{
    public ContentError Error { get; } = error;
}
