/*
 * Supports API endpoint tests with a common result shape, clients for a test server and filled-in
 * sample records. Outcome.Of copies an ApiResult of either form into one record, so assertions
 * need no generic code. TestApi turns a server origin into an ApiServer whose six base paths
 * differ, which lets a test tell from the request path which base address a call used.
 * SampleRecord builds an object by reflection and serializes it, giving a body to serve and a text
 * to compare after decoding.
 */
using System.Reflection;
using Veluna.AppCore;
using Veluna.Domain.Data;
using Veluna.Infrastructure.Api;
using Veluna.Infrastructure.Api.Type;
using Veluna.AppCore.Json;

namespace Veluna.Tests.Infrastructure.Api;

/// <summary>A result of either form, flattened so one table can judge every endpoint.</summary>
public sealed record Outcome(
    StatusCodeTypes Status, long Code, bool Typed, object? Record, Exception? RequestException,
    Exception? DeserializeException, string? Error, bool IsSuccess, ApiHeader Header)
{
    /// <summary>
    /// The plain form has a single exception and no record, so that exception lands in
    /// RequestException and DeserializeException stays null.
    /// </summary>
    public static Outcome Of(ApiResult r) =>
        new(r.StatusCode, (long)r.ResponseCode, false, null, r.Exception, null, r.Error, r.IsSuccess, r.ResponseHeader);

    public static Outcome Of<T>(ApiResult<T> r) =>
        new(r.StatusCode, (long)r.ResponseCode, true, r.Response, r.RequestException, r.DeserializeException, r.Error, r.IsSuccess, r.ResponseHeader);
}

public enum Role
{
    AuthHealth,
    Auth,
    ApiHealth,
    Api,
    ChatHealth,
    Chat,
}

/// <summary>Builds the endpoint clients on one loopback server, with a distinct base path per role.</summary>
public static class TestApi
{
    /// <summary>
    /// Lowercases the role name, so Role.AuthHealth gives "/authhealth"; the request checks build
    /// their expected path from this same method.
    /// </summary>
    public static string BasePath(Role role) => "/" + role.ToString().ToLowerInvariant();

    public static ApiConfig Config(string origin) => new(
        origin + BasePath(Role.AuthHealth), origin + BasePath(Role.Auth),
        origin + BasePath(Role.ApiHealth), origin + BasePath(Role.Api),
        origin + BasePath(Role.ChatHealth), origin + BasePath(Role.Chat));

    public static ApiServer Clients(string origin, TimeSpan? timeout = null, TimeProvider? clock = null) =>
        ApiServer.CreateFor(Config(origin), timeout, clock);

    public static void SetAccessToken(string? token) => DatabaseManager.Instance.UserDatabase.Session.SetNewToken(token, null);
}

/// <summary>A record with every field set to a distinct value, so a decode that drops anything shows.</summary>
public static class SampleRecord
{
    public static object Create(System.Type type)
    {
        int counter = 1;
        return Fill(type, ref counter, 0);
    }

    /// <summary>
    /// One counter runs by reference through the whole object tree: a string field a, then a long,
    /// then a bool get "s_a_1", 2 and true.
    /// </summary>
    private static object Fill(System.Type type, ref int counter, int depth)
    {
        object instance = Activator.CreateInstance(type, nonPublic: true)!;
        foreach (FieldInfo field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            field.SetValue(instance, Value(field.FieldType, field.Name, ref counter, depth));
        return instance;
    }

    private static object? Value(System.Type type, string name, ref int counter, int depth)
    {
        if (type == typeof(string)) return "s_" + name + "_" + counter++;
        if (type == typeof(long)) return (long)counter++;
        if (type == typeof(int)) return counter++;
        if (type == typeof(bool)) return counter++ % 2 == 1;
        if (type == typeof(float)) return counter++ + 0.5f;
        if (type == typeof(double)) return counter++ + 0.25;
        if (type.IsArray)
        {
            var array = Array.CreateInstance(type.GetElementType()!, 1);
            array.SetValue(Value(type.GetElementType()!, name, ref counter, depth + 1), 0);
            return array;
        }
        // The depth limit ends records that contain themselves: a class value at depth 6 becomes
        // null. Value types not handled above, enums included, get their default.
        if (type.IsClass && depth < 6) return Fill(type, ref counter, depth + 1);
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    public static string Json(object record) => RecordJson.Serialize(record);
}
