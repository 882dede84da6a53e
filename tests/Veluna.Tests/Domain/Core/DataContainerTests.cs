/*
 * Checks a container that looks members up by type, keeps them in the order they were added and
 * disposes them with itself. The A and B members write their names to the shared _log on disposal,
 * which shows both the order and how often each was disposed. OnDispose lets a member change the
 * container in the middle of that walk.
 */
using Veluna.Domain.Core;

namespace Veluna.Tests.Domain.Core;

public class DataContainerTests
{
    private class A(List<string> log, string name) : IDisposable
    {
        public string Name => name;
        public Action? OnDispose { get; set; }

        public void Dispose()
        {
            log.Add(name);
            OnDispose?.Invoke();
        }
    }

    private sealed class B(List<string> log, string name) : A(log, name);

    private readonly List<string> _log = [];

    [Fact]
    public void TypeParameterMatchesDerivedTypesTypeValueOnlyTheExactType()
    {
        var c = new DataContainer<A>();
        var b = new B(_log, "b");
        c.Add(b);
        // Lookup by a Type value wants the exact runtime type, so a B does not count as an A. The
        // generic form accepts anything assignable, including an interface.
        Assert.False(c.Contains(typeof(A)));
        Assert.True(c.Contains<A>());
        Assert.Same(b, c.Get<A>());
        Assert.Same(b, c.Get<IDisposable>());

        var a = new A(_log, "a");
        c.Add(a);
        Assert.Same(b, c.Get<A>()); // first added wins
        Assert.Same(a, c.Get(typeof(A)));
        Assert.Same(b, c.Get(typeof(B)));
        Assert.True(c.TryGet(typeof(A), out A? found));
        Assert.Same(a, found);
    }

    [Fact]
    public void EmptyContainer()
    {
        var c = new DataContainer<A>();
        Assert.Null(c.Get<A>());
        Assert.Null(c.Get(typeof(A)));
        Assert.False(c.TryGet(out B? b));
        Assert.Null(b);
        Assert.False(c.Contains<A>());
    }

    [Fact]
    public void DuplicatesRemovalAndDisposalOrder()
    {
        var c = new DataContainer<A>();
        var x = new A(_log, "x");
        var y = new A(_log, "y");
        c.Add(x);
        c.Add(y);
        c.Add(x);
        Assert.Equal(3, c.Count);
        // Removing an object that was never added is ignored.
        c.Remove(new A(_log, "stranger"));
        Assert.Equal(3, c.Count);
        // Takes out the first occurrence: x, y, x becomes y, x.
        c.Remove(x);
        Assert.Equal([y, x], c.ToList());
        Assert.Empty(_log); // removal does not dispose
        c.Dispose();
        Assert.Equal(["y", "x"], _log);
        c.Dispose();
        Assert.Equal(2, _log.Count);
        Assert.Throws<ObjectDisposedException>(() => c.Count);
    }

    /// <summary>
    /// In the second case y is disposed although x has just removed it, and in the third z is
    /// disposed although it arrives during the walk. In the last, x is held twice but disposed
    /// once.
    /// </summary>
    [Theory]
    [InlineData("x removes itself", "x,y")]
    [InlineData("x removes y", "x,y")]
    [InlineData("x adds z", "x,y,z")]
    [InlineData("x added twice", "x,y")]
    public void Members_that_change_the_container_while_it_is_disposed_are_each_disposed_once(string change, string expected)
    {
        var c = new DataContainer<A>();
        var x = new A(_log, "x");
        var y = new A(_log, "y");
        c.Add(x);
        c.Add(y);
        switch (change)
        {
            case "x removes itself": x.OnDispose = () => c.Remove(x); break;
            case "x removes y": x.OnDispose = () => c.Remove(y); break;
            case "x adds z": x.OnDispose = () => c.Add(new A(_log, "z")); break;
            case "x added twice": c.Add(x); break;
        }

        c.Dispose();

        Assert.Equal(expected, string.Join(",", _log));
        Assert.Throws<ObjectDisposedException>(() => c.Count);
    }
}
