/*
 * Checks which app entries can be called and which address the browser is asked to open for an
 * entry or a plain link. The engine is built with a browser that only adds to a list and with a
 * configured store page, so the tests read the outcome from that list. An entry leads to the store
 * page with its package name appended, and an address that fails the checks leaves the list empty.
 */
using Veluna.AppCore;
using Veluna.AppCore.Startup;
using Veluna.Domain.Data.Entity;
using Veluna.Infrastructure.Api.Type;
using Veluna.Platform.Hosting;
using Veluna.Service.App;
using Veluna.Service.Api.Mapping;

namespace Veluna.Tests.Service.App;

public sealed class AppCallServiceTests : IDisposable
{
    private const string StorePage = "https://store.example/details?id=";

    /// <summary>
    /// Field initializers run before the constructor body, so the list exists when Host hands its
    /// Add method to the engine.
    /// </summary>
    private readonly List<string> _opened = [];
    private readonly HeadlessHost _host;

    public AppCallServiceTests() => _host = Host(StorePage);

    public void Dispose() => _host.Dispose();

    // An engine whose browser records what it was asked to open and whose configuration names the store's page.
    private HeadlessHost Host(string storeDetailsAddress) => TestApp.Host(outside: new AppOverrides
    {
        Browser = _opened.Add,
        Config = new GameConfig(PlatformTypes.Desktop, EnvironmentTypes.Local, null, "", "", "", "", "", "", "", "", "", "",
            storeDetailsAddress),
    });

    /// <summary>
    /// Goes through the master mapping, so the entity is made from an API element rather than built
    /// by hand.
    /// </summary>
    private static AppCallEntity Entity(int platform, string scheme, string package) => MasterMapping.Create(new GetMaster200Response.AppCallArrayElement
    {
        app_id = 1,
        accept_platform = platform,
        android_schema_name = scheme,
        android_package_name = package,
    });

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    public void Only_platforms_1_and_3_are_callable(int platform, bool callable) =>
        Assert.Equal(callable, AppCallService.IsCallable(Entity(platform, "app", "com.example.app")));

    /// <summary>
    /// The package name is escaped before it is appended: an ampersand becomes %26 and an equals
    /// sign %3D, so it stays one query value. A scheme with a path gives the same page.
    /// </summary>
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
        // This second engine supplies the configuration for the call but shares the same list, so
        // an opened address would still be seen.
        using var host = Host("file:///etc/passwd?");
        AppCallService.AppCall(Entity(1, "someapp", "com.example.app"));
        Assert.Empty(_opened);
    }

    /// <summary>
    /// Only absolute http and https addresses pass, and they are opened in normalised form: a bare
    /// host gains a trailing slash.
    /// </summary>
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
