/*
 * Pins down how an engine's registry hands out per-engine objects and that nothing keeps a
 * finished engine alive. Entries are found by key and come about in two ways: a key made with a
 * description needs an explicit Register call, while a key made with a factory fills itself on the
 * first Get. Tests use two hosts side by side to show that one key leads to separate entries in
 * separate engines. The last test uses many platform systems in one engine, finishes it and
 * watches through a weak reference whether it can be collected.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Veluna.Platform.Animation;
using Veluna.Platform.Cameras;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Platform.InputActions;
using Veluna.Platform.Physics;
using Veluna.Platform.Rendering;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;

namespace Veluna.Platform.Tests.Core;

public sealed class EngineRegistryTests
{
    /// <summary>
    /// Remembers the engine it was made for, so a test can tell whether an entry was built for the
    /// right one.
    /// </summary>
    private sealed class Table(Engine engine)
    {
        public Engine Engine { get; } = engine;
    }

    /// <summary>
    /// The key is static and shared by the tests, but entries live in the engine's registry, so
    /// registering in one test does not affect another. The text is what the error quotes when the
    /// entry is missing.
    /// </summary>
    private static readonly EngineKey<Table> Registered = new("the test's set-up");

    [Fact]
    public void A_registered_entry_is_what_the_engine_answers_and_registering_it_again_throws_naming_the_type()
    {
        using var host = new HeadlessHost();
        var registry = host.Engine.Registry;
        var table = new Table(host.Engine);

        registry.Register(Registered, table);

        Assert.Same(table, registry.Get(Registered));
        Assert.Same(table, registry.Find(Registered));
        // The refused call must leave the first entry in place, which the last assertion confirms.
        var again = Assert.Throws<InvalidOperationException>(() => registry.Register(Registered, new Table(host.Engine)));
        Assert.Contains(nameof(Table), again.Message);
        Assert.Same(table, registry.Get(Registered));
    }

    [Fact]
    public void Reading_an_entry_nobody_registered_throws_naming_the_type_and_who_registers_it()
    {
        using var host = new HeadlessHost();
        using var other = new HeadlessHost();
        // The same key is filled in another engine, so the failure below also shows that a lookup
        // does not reach across engines.
        other.Engine.Registry.Register(Registered, new Table(other.Engine));

        // Find answers null for a missing entry, where Get throws.
        Assert.Null(host.Engine.Registry.Find(Registered));
        var missing = Assert.Throws<InvalidOperationException>(() => host.Engine.Registry.Get(Registered));
        Assert.Contains(nameof(Table), missing.Message);
        Assert.Contains("the test's set-up", missing.Message);
    }

    [Fact]
    public void An_entry_made_on_first_use_is_made_once_per_engine_however_many_threads_ask_at_once()
    {
        var made = 0;
        // The sleep holds the factory open long enough for the other threads to arrive while it
        // runs. The counter is interlocked because, if the factory did run twice at once, a plain
        // increment could lose a count and hide it.
        var key = new EngineKey<Table>(e =>
        {
            Interlocked.Increment(ref made);
            Thread.Sleep(20);
            return new Table(e);
        });
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();

        // Find only looks and does not run the factory; otherwise the entry would exist before the
        // threads race for it.
        Assert.Null(first.Engine.Registry.Find(key));
        // Threads of their own, so all of them are there when the barrier lets them go.
        using var start = new Barrier(8);
        var seen = new Table[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = first.Engine.Registry.Get(key);
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        var own = second.Engine.Registry.Get(key);

        // One entry for the first engine, whichever of the eight threads made it, and one for the
        // second.
        Assert.Equal(2, made);
        Assert.All(seen, t => Assert.Same(seen[0], t));
        Assert.Same(first.Engine, seen[0].Engine);
        Assert.Same(second.Engine, own.Engine);
        // An entry made by the factory counts as present, so registering over it is refused as
        // well.
        Assert.Throws<InvalidOperationException>(() => first.Engine.Registry.Register(key, new Table(first.Engine)));
    }

    /// <summary>
    /// Pairs the expected type name with the call that fetches the system for an engine. The name
    /// is compared with the runtime type of the result, so a system fetched through another class,
    /// as the input actions are, is listed under the type it returns.
    /// </summary>
    public static TheoryData<string, Func<Engine, object>> Systems => new()
    {
        { nameof(RenderWorld), static e => RenderWorld.For(e) },
        { nameof(RenderSettings), static e => RenderSettings.For(e) },
        { nameof(PhysicsWorld), static e => PhysicsWorld.For(e) },
        { nameof(AnimatorSystem), static e => AnimatorSystem.For(e) },
        { nameof(CameraSystem), static e => CameraSystem.For(e) },
        { nameof(UISystem), static e => UISystem.For(e) },
        { nameof(UIInputGate), static e => UIInputGate.For(e) },
        { nameof(TweenManager), static e => TweenManager.For(e) },
        { nameof(InputActionSystem), static e => EngineInputActions.For(e) },
    };

    [Theory]
    [MemberData(nameof(Systems))]
    public void Every_engine_a_host_makes_has_its_own_of_each_system(string name, Func<Engine, object> system)
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost();

        var a = system(first.Engine);

        Assert.NotNull(a);
        // Asking twice must give the same object, or state kept in the system would be lost
        // between calls.
        Assert.Same(a, system(first.Engine));
        Assert.NotSame(a, system(second.Engine));
        Assert.Equal(name, a.GetType().Name);
    }

    [Fact]
    public void A_finished_engine_is_not_kept_alive_by_the_platform()
    {
        // Run in a copy of this flow's context, so the engine it makes current is not left current here; the thread
        // stays the same, so its thread-static caches are the ones the check sees.
        WeakReference<Engine>? engine = null;
        ExecutionContext.Run(ExecutionContext.Capture()!, _ => engine = RunAndFinishAnEngine(), null);

        // Objects with finalizers survive the collection that finds them dead and keep what they
        // refer to, so one pass may not be enough. The loop stops as soon as the engine is gone.
        for (var i = 0; i < 3 && IsAlive(engine!); i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.False(IsAlive(engine!), "something static still holds the finished engine");
    }

    // Asked in a method of its own: a target read into the test's frame would keep the engine alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool IsAlive(WeakReference<Engine> engine) => engine.TryGetTarget(out _);

    /// <summary>
    /// The host, canvas and other objects are locals of this frame, so keeping it out of the caller
    /// leaves no stack reference to them at the check. The weak reference is made before the using
    /// declaration disposes the host. The scene touches interface, tween, physics, camera and input
    /// systems, so a static hold in one of them would show.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<Engine> RunAndFinishAnEngine()
    {
        using var host = new HeadlessHost();
        var canvas = UIFactory.CreateCanvas("Canvas");
        var column = UIFactory.CreateStretched(canvas.Transform, "Column");
        column.SceneObject.AddComponent<VerticalLayoutGroup>();
        var label = UIFactory.AddLabel(UIFactory.CreateRect(column, "Row"), "行の文字", 40, Color.White);
        column.TweenScale(1.2f, 0.5f);
        var world = new SceneObject("World");
        world.AddComponent<BoxCollider>();
        world.AddComponent<VirtualCamera>();
        EngineInputActions.For(host.Engine);
        host.Step(3);
        // The static call finds the running engine by itself. The hit on the box at the origin,
        // from 5 above, proves that the physics world was really in use.
        Assert.True(Veluna.Platform.Physics.Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), out _));
        // Left for a layout pass that never comes.
        label.Text = "変わった文字";
        return new WeakReference<Engine>(host.Engine);
    }
}
