namespace Veluna.Infrastructure.Api.Stub.Server.Server;

/// <summary>
/// The two shapes of an offline answer: a success (status class none) and a refusal (protocol error), both with
/// the server's headers and an empty error text.
/// </summary>
internal static class Reply
{
    public const ResponseCodeTypes Forbidden = (ResponseCodeTypes)403;

    public static ApiResult<T> Ok<T>(ApiHeader header, T record, ResponseCodeTypes code = ResponseCodeTypes.Success) =>
        new(StatusCodeTypes.None, code, header, record, "", null, null);

    public static ApiResult Ok(ApiHeader header, ResponseCodeTypes code = ResponseCodeTypes.Success) =>
        new(StatusCodeTypes.None, code, header, "", null);

    public static ApiResult<T> Refuse<T>(ApiHeader header, ResponseCodeTypes code, T? record = default) =>
        new(StatusCodeTypes.ProtocolError, code, header, record, "", null, null);

    public static ApiResult Refuse(ApiHeader header, ResponseCodeTypes code) =>
        new(StatusCodeTypes.ProtocolError, code, header, "", null);
}
