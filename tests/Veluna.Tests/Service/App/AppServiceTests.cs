using Veluna.Domain.Data;
using Veluna.Platform.Hosting;
using Veluna.Service.App;

namespace Veluna.Tests.Service.App;

public sealed class AppServiceTests
{
    [Fact]
    public void Nonces_are_fresh_version_4_texts()
    {
        // Every request keeps its nonce as the previous one: an engine of its own keeps the requests of other tests out.
        using var host = TestApp.Host();
        var seen = new HashSet<string>();
        for (int i = 0; i < 200; i++)
        {
            string nonce = AppService.GetNonce();
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$", nonce);
            Assert.True(seen.Add(nonce));
            Assert.Equal(nonce, DatabaseManager.Instance.AppDatabase.PreviousNonce.ToString());
        }
    }
}
