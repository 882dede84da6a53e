/*
 * Checks that each rental of the pooled list gives the same instance, and that both disposing a
 * rental and calling Release empty it.
 */
using Veluna.AppCore;

namespace Veluna.Tests.AppCore;

public class ListPoolTests
{
    [Fact]
    public void ListPoolSharesOneListAndEmptiesIt()
    {
        using (var pooled = ListPool<string>.Rent())
        {
            pooled.List.Add("a");
            Assert.Same(pooled.List, ListPool<string>.Rent().List);
        }
        Assert.Empty(ListPool<string>.Rent().List);
        ListPool<string>.Rent().List.Add("b");
        ListPool<string>.Release();
        Assert.Empty(ListPool<string>.Rent().List);
    }
}
