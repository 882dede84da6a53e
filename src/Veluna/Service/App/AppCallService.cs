using Veluna.AppCore;
using Veluna.Domain.Data.Entity;
using Veluna.AppCore.Extensions;

namespace Veluna.Service.App;

/// <summary>
/// Hands the user over to another application named by master data. A desktop cannot launch an application
/// by package id, so the link always ends on the store's details page, and only when that is a web address.
/// </summary>
public static class AppCallService
{
    private const string SchemeSeparator = "://";

    /// <summary>The store's details page that the package id is appended to, from the configuration in force.</summary>
    public static string StoreDetailsAddress => GameCoreConfig.Current?.StoreDetailsAddress ?? "";

    public static bool IsCallable(AppCallEntity entity) => entity.AcceptPlatform is 1 or 3;

    public static void AppCall(AppCallEntity entity) => AppCall(entity.AndroidSchemaName, entity.AndroidPackageName, entity.IosAppStoreId);

    public static void AppCall(string? url, string? androidPackageName, string? iosAppStoreId)
    {
        string target = WithScheme(url ?? "");
        if (!IsAppInstalled(androidPackageName))
            target = StoreAddress(androidPackageName);
        // An installed application would be started through its scheme; here only web addresses open.
        if (target.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            UrlLauncher.TryOpen(target);
    }

    /// <summary>No desktop application answers to a phone package id.</summary>
    public static bool IsAppInstalled(string? packageName) => false;

    public static void AppCall(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return;
        UrlLauncher.TryOpen(WithScheme(url));
    }

    /// <summary>The address the store link would open; the package id is encoded so it stays one query value.</summary>
    public static string StoreAddress(string? packageName) => StoreDetailsAddress + UrlEscaping.Escape(packageName ?? "");

    private static string WithScheme(string url) => url.Contains(SchemeSeparator, StringComparison.Ordinal) ? url : url + SchemeSeparator;
}
