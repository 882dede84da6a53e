/*
 * Checks the rounding, radius and angle helpers of MathfService, and how AppCallService decides
 * which address to open. The AppCallService tests replace the process-wide opener of UrlLauncher
 * with a list, so no browser starts and each test can compare the addresses it received. The
 * constructor installs that opener and a store address, and Dispose puts the opener back.
 */
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;
using Veluna.Service.App;
using Veluna.Service.Api.Mapping;

namespace Veluna.Tests.Service.App;

public sealed class MathfServiceTests
{
    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(2.4f, 2)]
    // Negative values mirror positive ones: the remainder-based form sent every negative fraction down.
    [InlineData(-2.3f, -2)]
    [InlineData(-2f, -2)]
    [InlineData(-2.5f, -3)]
    [InlineData(-2.6f, -3)]
    [InlineData(-0.4f, 0)]
    [InlineData(0.49f, 0)]
    public void Round_goes_to_the_nearest_integer_with_halves_away_from_zero(float value, int expected) =>
        Assert.Equal(expected, MathfService.Round(value));

    /// <summary>
    /// The band is centred on distance 1: a range of 0.2 accepts 0.8 to 1.2, both ends included.
    /// </summary>
    [Theory]
    [InlineData(1.2f, 0.2f, true)]
    [InlineData(0.8f, 0.2f, true)]
    [InlineData(1.21f, 0.2f, false)]
    [InlineData(0.79f, 0.2f, false)]
    public void The_radius_band_holds_its_edges(float distance, float range, bool inside) =>
        Assert.Equal(inside, MathfService.IsPointInRadiusRange(distance, range));

    [Fact]
    public void Angles_are_measured_from_zero_to_360()
    {
        bool left = MathfService.IsLeftAngle(new(0, 0), new(0, -1), new(-1, 0), out float angle);
        Assert.False(left);
        Assert.Equal(90f, angle, 3);
        // A negative angle wraps by a full turn: -90 degrees becomes 270.
        Assert.Equal(270f, MathfService.Rad2Deg360(-MathF.PI / 2), 3);
    }
}

/// <summary>
/// The opener and the store address are static, so classes that replace them belong in this
/// collection, which xUnit runs one after another.
/// </summary>
[Collection(UrlLauncherCollection.Name)]
public sealed class AppCallServiceTests : IDisposable
{
    private readonly List<string> _opened = [];
    private readonly Action<string> _previous;

    public AppCallServiceTests()
    {
        // SetOpener returns the opener it replaces, which Dispose needs to restore it.
        _previous = UrlLauncher.SetOpener(_opened.Add);
        AppCallService.OverrideStoreDetailsAddress("https://store.example/details?id=");
    }

    public void Dispose()
    {
        UrlLauncher.SetOpener(_previous);
        AppCallService.OverrideStoreDetailsAddress(null);
    }

    /// <summary>
    /// Goes through MasterMapping from an API row, so the entity has the form that mapped master
    /// data has.
    /// </summary>
    private static AppCallEntity Entity(int platform, string scheme, string package) => MasterMapping.Create(new GetMaster200Response.AppCallArrayElement
    {
        app_id = 1,
        accept_platform = platform,
        android_schema_name = scheme,
        android_package_name = package,
    });

    /// <summary>
    /// 2 is refused although it lies between two accepted values, so a simple range check would not
    /// do.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Only_platforms_1_and_3_are_callable(int platform, bool callable) =>
        Assert.Equal(callable, AppCallService.IsCallable(Entity(platform, "app", "com.example.app")));

    [Theory]
    [InlineData("someapp", "com.example.app", "https://store.example/details?id=com.example.app")]
    [InlineData("someapp://open", "com.example.app", "https://store.example/details?id=com.example.app")]
    [InlineData("someapp", "com.x&ref=evil", "https://store.example/details?id=com.x%26ref%3Devil")]
    public void Without_the_application_the_store_page_opens(string scheme, string package, string expected)
    {
        AppCallService.AppCall(Entity(1, scheme, package));
        Assert.Equal([expected], _opened);
    }

    [Fact]
    public void A_store_address_that_is_not_https_is_not_opened()
    {
        // Replaces the https address from the constructor; the package name is appended to this
        // one, and the result is rejected for its scheme.
        AppCallService.OverrideStoreDetailsAddress("file:///etc/passwd?");
        AppCallService.AppCall(Entity(1, "someapp", "com.example.app"));
        Assert.Empty(_opened);
    }

    [Theory]
    [InlineData("   ", null)]
    [InlineData("https://veluna.example/contact?a=1", "https://veluna.example/contact?a=1")]
    [InlineData("http://veluna.example", "http://veluna.example/")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("someapp", null)]
    [InlineData("-x https://evil", null)]
    public void Links_open_only_as_absolute_web_addresses(string url, string? expected)
    {
        AppCallService.AppCall(url);
        Assert.Equal(expected == null ? [] : [expected], _opened);
    }
}

[CollectionDefinition(Name)]
public sealed class UrlLauncherCollection
{
    public const string Name = "url launcher";
}
