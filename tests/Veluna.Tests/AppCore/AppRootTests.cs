/*
 * Tests the root of installed parts that belongs to an engine: how it is filled, how it fails when
 * read empty, and how engines stay apart. Declared finds the parts by reflection, so a newly
 * declared part comes under the filling, naming and empty-read tests without an edit here.
 * TestApp.Host gives a composed engine, while a plain HeadlessHost stays uncomposed until
 * RuntimeInitializer.Compose runs. Which root is read depends on the engine current on the running
 * flow, so Detached, Filled and Read each do their work with that flow under control.
 */
using System.Reflection;
using Veluna.AppCore;
using Veluna.AppCore.Startup;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Tests.AppCore;

public sealed class AppRootTests
{
    // Every part the layers declare, found the way a newcomer would list them: the static fields of the two kinds.
    private static IEnumerable<(FieldInfo Field, RootEntry Entry)> Declared(Type kind) =>
        typeof(AppRoot).Assembly.GetTypes()
            .SelectMany(static t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(f => f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == kind)
            .Select(static f => (f, (RootEntry)f.GetValue(null)!));

    [Fact]
    public void The_composition_fills_every_required_part_the_layers_declare()
    {
        using var host = new HeadlessHost();

        var root = RuntimeInitializer.Compose(host.Engine);

        var parts = Declared(typeof(RequiredPart<>)).ToList();
        // Assert.All passes on an empty list, so this floor makes the test fail if the reflection
        // search stops finding the fields.
        Assert.True(parts.Count >= 10, $"only {parts.Count} required parts found");
        Assert.All(parts, p => Assert.True(root.Holds(p.Entry), $"{p.Field.DeclaringType!.Name}.{p.Field.Name} ({p.Entry.Name}) is empty"));
    }

    [Fact]
    public void Every_part_names_who_fills_it_or_what_its_absence_means()
    {
        // The part's type argument is known only at run time, so Installer is read through dynamic
        // instead of a cast to a closed generic type.
        Assert.All(Declared(typeof(RequiredPart<>)), p => Assert.False(string.IsNullOrWhiteSpace(((dynamic)p.Entry).Installer), p.Entry.Name));
        Assert.All(Declared(typeof(OptionalPart<>)), p => Assert.False(string.IsNullOrWhiteSpace(((dynamic)p.Entry).Meaning), p.Entry.Name));
    }

    [Fact]
    public void A_required_part_read_empty_names_itself_and_its_installer()
    {
        // Only the detached root is never composed.
        var get = typeof(AppRoot).GetMethods().Single(static m => m.Name == nameof(AppRoot.Get)
            && m.GetParameters()[0].ParameterType.GetGenericTypeDefinition() == typeof(RequiredPart<>));
        // Get is closed over the field's own type argument, then invoked on the detached root.
        // Reflection wraps what the method throws in TargetInvocationException, so the real error
        // is checked on InnerException.
        Assert.All(Declared(typeof(RequiredPart<>)), p =>
        {
            var call = get.MakeGenericMethod(p.Field.FieldType.GetGenericArguments());
            var e = Assert.Throws<TargetInvocationException>(() => call.Invoke(AppRoot.Detached, [p.Entry]));
            var empty = Assert.IsType<InvalidOperationException>(e.InnerException);
            Assert.Contains(p.Entry.Name, empty.Message);
            Assert.Contains(((dynamic)p.Entry).Installer + " installs it", empty.Message);
        });
    }

    [Fact]
    public void Reading_the_root_where_no_engine_is_current_throws_instead_of_answering_an_empty_one()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Detached(static () => _ = AppRoot.Current));

        Assert.Contains("AppRoot.Detached", e.Message);
    }

    [Fact]
    public void An_engine_that_was_not_composed_has_no_root()
    {
        using var host = new HeadlessHost();

        // This error differs from the one for no current engine: it points to
        // RuntimeInitializer.Compose, not to AppRoot.Detached.
        var e = Assert.Throws<InvalidOperationException>(() => _ = AppRoot.Current);

        Assert.Contains("RuntimeInitializer.Compose", e.Message);
    }

    [Fact]
    public void Composing_an_engine_twice_or_installing_over_a_part_throws()
    {
        using var host = TestApp.Host();

        // TestApp.Host has composed this engine already, so this is the second composition. The
        // error dialog part is filled by then too, which makes the Install below a second one.
        Assert.Throws<InvalidOperationException>(() => RuntimeInitializer.Compose(host.Engine));
        var e = Assert.Throws<InvalidOperationException>(() => AppRoot.Current.Install(ServiceSeams.ErrorDialogPart, new NamedDialog("again")));
        Assert.Contains("installed already", e.Message);
    }

    [Fact]
    public void A_reload_that_fails_leaves_its_flags_down()
    {
        using var host = TestApp.Host(outside: new AppOverrides { Reload = static () => throw new InvalidOperationException("step") });

        // GetAwaiter().GetResult() rethrows the original exception, where Wait() would wrap it in
        // AggregateException and fail the exact type check.
        Assert.Throws<InvalidOperationException>(() => ReloadSeam.Reload().GetAwaiter().GetResult());

        Assert.False(ReloadSeam.IsReloading);
    }

    [Fact]
    public async Task Two_engines_in_one_process_each_see_only_their_own_root()
    {
        // Each engine is made inside its own Task.Run because a current engine set there does not
        // flow back to the test, so neither becomes current for the later steps.
        var first = await Task.Run(() => Filled("first"));
        var second = await Task.Run(() => Filled("second"));

        // Each flow sees its own engine's root; composing the second did not touch the first.
        Assert.NotSame(AppRoot.For(first.Engine), AppRoot.For(second.Engine));
        Assert.Equal("first", await Task.Run(() => Read(first)));
        Assert.Equal("second", await Task.Run(() => Read(second)));
        // Filled set this flag to true for the first engine and then to false for the second. A
        // value shared by the process would read false here, so true shows that it is held per
        // engine.
        Assert.True(await Task.Run(() => { first.Engine.MakeCurrent(); return ReloadSeam.WantsToReload; }));
        Assert.False(await Task.Run(() => { second.Engine.MakeCurrent(); return ReloadSeam.WantsToReload; }));
        first.Dispose();
        second.Dispose();
    }

    // Runs on a flow where no engine is current.
    private static void Detached(Action read)
    {
        // The outer task gives SuppressFlow a flow of its own, and the inner task then starts
        // without the caller's context. Suppressing and restoring must happen on one thread, which
        // holds because the lambda awaits nothing. Task.Run unwraps the returned inner task, so
        // GetResult waits for the read and rethrows its exception unwrapped.
        var failure = Task.Run(() =>
        {
            ExecutionContext.SuppressFlow();
            try
            {
                return Task.Run(() =>
                {
                    // Checks the precondition, so that a leaked engine is reported as such. The
                    // test's check for AppRoot.Detached in the message would then fail, since this
                    // text lacks it.
                    if (Engine.Current is not null) throw new InvalidOperationException("an engine is current");
                    read();
                });
            }
            finally
            {
                ExecutionContext.RestoreFlow();
            }
        });
        failure.GetAwaiter().GetResult();
    }

    private static HeadlessHost Filled(string name)
    {
        var host = TestApp.Host(outside: new AppOverrides { ErrorDialog = new NamedDialog(name) });
        // Set after the host is made, because the flag goes to the engine that is current on this
        // flow.
        ReloadSeam.WantsToReload = name == "first";
        return host;
    }

    private static string Read(HeadlessHost host)
    {
        // The calling task starts from the test's flow, where this host is not current, so it must
        // be selected before the static seam is read.
        host.Engine.MakeCurrent();
        return ((NamedDialog)ServiceSeams.ErrorDialog).Name;
    }

    /// <summary>
    /// A marker whose Name tells which engine's root answered. The queue and show methods throw, so
    /// a test that unexpectedly opens a dialog fails.
    /// </summary>
    private sealed class NamedDialog(string name) : IApiErrorDialog
    {
        public string Name => name;

        public Task<IDisposable> EnterQueue(string scopeId) => throw new NotSupportedException();

        public bool IsTitleScreenShowing() => false;

        public Task<int> Show(ApiErrorDialogContent content) => throw new NotSupportedException();
    }
}
