using Veluna.Domain.Data;
using Veluna.Service.App;

namespace Veluna.Tests.Service.App;

// Every request takes a nonce and keeps it as the previous one, so this runs apart from the request tests.
[Collection(nameof(ProcessStateCollection))]
public sealed class AppServiceTests
{
    [Fact]
    public void Nonces_are_fresh_version_4_texts()
    {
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
