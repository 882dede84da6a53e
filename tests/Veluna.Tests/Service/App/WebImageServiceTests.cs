/*
 * Checks how WebImageService joins a base address and a path, and that its download hands trouble
 * back in a result. No server is needed: composing is plain string work, and both downloads aim at
 * addresses that must fail.
 */
using Veluna.Service.App;

namespace Veluna.Tests.Service.App;

public sealed class WebImageServiceTests
{
    /// <summary>
    /// The third row shows that the path's own slashes are kept after the joining one, so the host
    /// stays 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5082", "a/b.png", "http://127.0.0.1:5082/a/b.png")]
    [InlineData("https://cdn.example/root", "x.png", "https://cdn.example/root/x.png")]
    [InlineData("http://127.0.0.1:5082", "//evil.example/x.png", "http://127.0.0.1:5082///evil.example/x.png")]
    public void A_path_is_appended_to_the_base_address(string baseAddress, string path, string expected)
    {
        Assert.True(WebImageService.TryCompose(baseAddress, path, out var address));
        Assert.Equal(expected, address);
    }

    [Theory]
    [InlineData("", "x.png")]
    [InlineData("http://127.0.0.1:5082", "")]
    [InlineData("file:///etc", "passwd")]
    [InlineData("ftp://cdn.example", "x.png")]
    [InlineData("not an address", "x.png")]
    public void No_address_comes_of_a_missing_part_or_a_base_that_is_not_http(string baseAddress, string path) =>
        Assert.False(WebImageService.TryCompose(baseAddress, path, out _));

    [Fact]
    public async Task A_download_that_cannot_connect_is_a_failure_not_an_exception()
    {
        // Nothing is expected to listen on port 1, so connecting fails at once.
        var result = await WebImageService.Download("http://127.0.0.1:1/x.png", CancellationToken.None);
        Assert.False(result.Succeeded);
        Assert.NotEmpty(result.Error);
        Assert.False((await WebImageService.Download("file:///etc/passwd", CancellationToken.None)).Succeeded);
    }
}
