/*
 * Answers questions about the running build and device, issues request nonces, and tracks whether
 * the master and user data are behind the server. Configuration and device getters read their
 * source on each call, so they follow whatever is in force. For freshness, SetResponseHeader
 * stores the server's stamps in the app database, the IfNeed methods compare them with the stamps
 * held by the master and user databases, and the Apply methods copy the server's stamp over. Call
 * an Apply method only once the matching data has been taken in, because from then on the data
 * counts as current.
 */
using System.Globalization;
using System.Security.Cryptography;
using Veluna.AppCore;
using Veluna.Domain.Core;
using Veluna.Domain.Data;

namespace Veluna.Service.App;

/// <summary>Facts about the application and the build, the per-request nonce and page id, and the server's stamps.</summary>
public static class AppService
{
    /// <summary>Response headers with the server time and the two update stamps, each a decimal Unix time in milliseconds.</summary>
    public const string HeaderServerTime = "Veluna-App-Servertime";
    public const string HeaderMasterUpdate = "Veluna-App-Masterupdate";
    public const string HeaderUserUpdate = "Veluna-App-Userupdate";

    private static DatabaseManager _databaseManager => DatabaseManager.Instance;

    private static AppDatabase App => _databaseManager.AppDatabase;

    public static string? GetAppIdentifier() => GameCoreConfig.Current?.Identifier;

    public static string GetAppVersion() => DeviceFacts.AppVersion;

    public static string GetOSVersion() => DeviceFacts.OperatingSystem;

    public static string GetDeviceId() => DeviceFacts.DeviceUniqueIdentifier;

    public static string GetPage() => App.PageId;

    /// <summary>A fresh version 4 UUID from the cryptographic generator, never the same as the previous one.</summary>
    public static string GetNonce()
    {
        UUIDV4 nonce;
        do
        {
            // Only the immediately preceding nonce is compared, so a redraw happens just when two
            // successive draws are equal.
            nonce = DrawNonce();
        }
        while (nonce == App.PreviousNonce);
        App.PreviousNonce = nonce;
        return nonce.ToString();
    }

    private static UUIDV4 DrawNonce()
    {
        Span<byte> bytes = stackalloc byte[16];
        RandomNumberGenerator.Fill(bytes);
        ulong high = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes);
        ulong low = System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(bytes[8..]);
        // Bits 12 to 15 of the high half hold the UUID version: low 16 bits of 0xABCD become
        // 0x4BCD.
        high = (high & 0xFFFF_FFFF_FFFF_0FFFul) | 0x4000ul;
        // The top two bits become binary 10, the standard variant: a leading byte of 0xFF becomes
        // 0xBF.
        low = (low & 0x3FFF_FFFF_FFFF_FFFFul) | 0x8000_0000_0000_0000ul;
        return new UUIDV4(high, low);
    }

    public static PlatformTypes GetPlatform() => GameCoreConfig.Current?.Platform ?? PlatformTypes.Undefined;

    public static EnvironmentTypes GetEnvironment() => GameCoreConfig.Current?.Environment ?? EnvironmentTypes.Undefined;

    public static EnvironmentTypes GetEnvironmentType() => GetEnvironment();

    public static ApiConfig? GetApiConfig() => GameCoreConfig.Current?.ApiConfig;

    public static string? GetRealtimeServerAddress() => GameCoreConfig.Current?.RealtimeServerAddress;

    public static string? GetContentDeliveryAddress() => GameCoreConfig.Current?.ContentDelivery;

    /// <summary>
    /// The comparison is strict: with 1000 held locally, a server stamp of 1000 needs no update and
    /// 1001 does.
    /// </summary>
    public static bool IfNeedMasterUpdate() => _databaseManager.MasterDatabase.UpdatedAt < App.ServerMasterDataUpdatedAt;

    public static bool IfNeedUserUpdate() => _databaseManager.UserDatabase.UpdateAt < App.ServerUserDataUpdatedAt;

    public static void ApplyMasterDataRemoteUpdateTime() => _databaseManager.MasterDatabase.UpdatedAt = App.ServerMasterDataUpdatedAt;

    public static void ApplyUserDataRemoteUpdateTime() => _databaseManager.UserDatabase.UpdateAt = App.ServerUserDataUpdatedAt;

    public static long GetMasterDataRemoteUpdatedAt() => App.ServerMasterDataUpdatedAt;

    public static long GetUserDataRemoteUpdatedAt() => App.ServerUserDataUpdatedAt;

    /// <summary>
    /// Takes the server time and the two update stamps from a response. Names match without regard to case;
    /// a header that is absent or not a decimal integer leaves its value unchanged.
    /// </summary>
    public static void SetResponseHeader(IReadOnlyList<string?>? keys, IReadOnlyList<string?>? values)
    {
        if (keys == null || values == null)
            return;
        // Each header is handled on its own, so a missing or malformed one does not stop the
        // others.
        if (TryRead(keys, values, HeaderServerTime, out long serverTime))
        {
            App.ServerTime = serverTime;
            DateTimeService.CalcServerTimeDiff(serverTime);
        }
        if (TryRead(keys, values, HeaderMasterUpdate, out long masterUpdate))
            App.ServerMasterDataUpdatedAt = masterUpdate;
        if (TryRead(keys, values, HeaderUserUpdate, out long userUpdate))
            App.ServerUserDataUpdatedAt = userUpdate;
    }

    private static bool TryRead(IReadOnlyList<string?> keys, IReadOnlyList<string?> values, string name, out long value)
    {
        // The lists are paired by index; entries beyond the shorter one have no partner and are
        // ignored.
        int count = Math.Min(keys.Count, values.Count);
        for (int i = 0; i < count; i++)
        {
            if (keys[i] == null || !string.Equals(keys[i], name, StringComparison.OrdinalIgnoreCase))
                continue;
            // The first matching name decides, even if its value fails to parse; later duplicates
            // are not consulted. A sign is allowed but spaces are not: "-5" parses, " 5" and null
            // do not.
            return long.TryParse(values[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
        }
        value = 0;
        return false;
    }
}
