/*
 * Runs one API request from start to end: create it with its body, set the chosen headers, await
 * the transfer and dispose it whatever the outcome. Typed and Converted attach a download buffer
 * and differ in how Routine gets the record, by type alone or through a given function; Plain
 * attaches none and returns a result without a record.
 */
namespace Veluna.Infrastructure.Api;

/// <summary>Which headers an endpoint sends, in the order they are set.</summary>
internal enum HeaderSet
{
    None,
    CommonJson,
    CommonBearer,
    /// <summary>
    /// Sets the same headers as CommonJsonBearer; only the order of Authorization and Content-Type
    /// differs.
    /// </summary>
    CommonBearerJson,
    CommonJsonBearer,
}

/// <summary>The one build-send-dispose path every endpoint client takes.</summary>
internal static class ApiCall
{
    public static async Task<ApiResult<T>> Typed<T>(ApiLoader loader, string path, string method, HeaderSet headers, string? json = null)
    {
        ApiRequest request = loader.CreateRequest(path, method, ApiLoader.CreateDownLoadHandlerBuffer(), Upload(json));
        try
        {
            SetHeaders(request, headers);
            // The await must stay inside the try: returning the bare task would run the finally
            // block, and dispose the request, while the transfer is still under way.
            return await request.Routine<T>();
        }
        finally
        {
            request.Dispose();
        }
    }

    public static async Task<ApiResult<T>> Converted<T>(ApiLoader loader, string path, string method, HeaderSet headers, string? json, Func<long, string, T?> convert)
    {
        ApiRequest request = loader.CreateRequest(path, method, ApiLoader.CreateDownLoadHandlerBuffer(), Upload(json));
        try
        {
            SetHeaders(request, headers);
            return await request.Routine(convert);
        }
        finally
        {
            request.Dispose();
        }
    }

    public static async Task<ApiResult> Plain(ApiLoader loader, string path, string method, HeaderSet headers, string? json = null)
    {
        // Creation stands before the try, so if it throws there is no request to dispose. The null
        // is the missing download buffer.
        ApiRequest request = loader.CreateRequest(path, method, null, Upload(json));
        try
        {
            SetHeaders(request, headers);
            return await request.Routine();
        }
        finally
        {
            request.Dispose();
        }
    }

    /// <summary>
    /// Only null means no body; an empty string still gets an upload body.
    /// </summary>
    private static UploadBody? Upload(string? json) => json == null ? null : ApiLoader.CreateUploadHandlerJson(json);

    private static void SetHeaders(ApiRequest request, HeaderSet headers)
    {
        switch (headers)
        {
            case HeaderSet.None:
                return;
            case HeaderSet.CommonJson:
                request.SetHeaderForCommon();
                request.SetApplicationJsonHeader();
                return;
            case HeaderSet.CommonBearer:
                request.SetHeaderForCommon();
                request.SetHeaderForHeaderAuth();
                return;
            case HeaderSet.CommonBearerJson:
                request.SetHeaderForCommon();
                request.SetHeaderForHeaderAuth();
                request.SetApplicationJsonHeader();
                return;
            case HeaderSet.CommonJsonBearer:
                request.SetHeaderForCommon();
                request.SetApplicationJsonHeader();
                request.SetHeaderForHeaderAuth();
                return;
            default:
                // A HeaderSet member added without a case here fails before anything is sent, and
                // the caller's finally still disposes the request.
                throw new ArgumentOutOfRangeException(nameof(headers));
        }
    }
}
