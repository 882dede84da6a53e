/*
 * Checks the services that create scene objects, load avatar content and reload the scene. The
 * avatar tests run on a ContentTestBed, which publishes a catalog and counts the loads started,
 * with one avatar row put into the master data. The other tests use a plain headless host and
 * create objects through its Run method. Failure is expected as a null result or a flag, so the
 * tests also look at load counts and child counts to see what happened on the way.
 */
using System.Numerics;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Platform.Content;
using Veluna.Platform.Core;
using Veluna.Platform.Hosting;
using Veluna.Service.App;
using Veluna.Tests.AppCore.Addressable;

namespace Veluna.Tests.Service.App;

public sealed class ObjectServiceTests
{
    /// <summary>
    /// The only avatar id that has a master row; 99 stands for an id without one.
    /// </summary>
    private const long KnownAvatar = 7;

    [Theory]
    [InlineData(KnownAvatar, false, 1)]
    [InlineData(99L, true, 0)]
    public async Task An_avatar_model_is_built_from_the_master_avatar_row(long avatarId, bool failed, int loads)
    {
        await using var bed = await ContentTestBed.StartAsync();
        // The name must equal the model address in the avatar row. The template's own position and
        // rotation differ from the defaults, so the test can see whether the copy keeps them.
        bed.Engine.Engine.Templates.Register("Avatar/Seven", () =>
        {
            var obj = new SceneObject("Avatar/Seven");
            obj.Transform.LocalPosition = new Vector3(1, 2, 3);
            obj.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
            return obj;
        });
        bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));
        await WithAvatarAsync(async () =>
        {
            var parent = bed.Engine.Run(() =>
            {
                var p = new SceneObject("Parent");
                // Off the origin, so a copy that kept its world position instead of its local one
                // would fail the position check.
                p.Transform.LocalPosition = new Vector3(10, 0, 0);
                return p;
            });

            var (isFailed, copy) = bed.Run(() => CharactorService.Instantiate(avatarId, parent.Transform, CancellationToken.None));

            Assert.Equal(failed, isFailed);
            Assert.Equal(failed, copy is null);
            // An unknown id must fail before a load starts, so its count is zero.
            Assert.Equal(loads, bed.Content.LoadsStarted);
            if (copy is null) return;
            Assert.Same(parent.Transform, copy.Transform.Parent);
            Assert.Equal(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
            Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0), copy.Transform.LocalRotation);
            await Task.CompletedTask;
        });
    }

    [Theory]
    [InlineData(KnownAvatar, 1)]
    [InlineData(99L, 0)]
    public async Task An_avatar_image_is_looked_up_in_the_master_avatar_table(long avatarId, int loads)
    {
        await using var bed = await ContentTestBed.StartAsync();
        // The entry exists but holds text, so the known avatar starts a load and still yields
        // null. The load count is then what separates it from the missing row.
        bed.PublishAndBoot(ContentTestBed.TextCatalog(("Sprite/Avatar/Seven", "not a sprite")));
        await WithAvatarAsync(() =>
        {
            var pending = bed.Engine.Run(() => SpriteService.LoadAvatarImage(avatarId, CancellationToken.None));
            // A missing row answers at once.
            if (loads == 0) Assert.True(pending.IsCompleted);
            // The load needs further engine steps to finish, so the bed is stepped until the task
            // is done.
            bed.StepUntil(() => pending.IsCompleted);
            Assert.Null(pending.Result);
            Assert.Equal(loads, bed.Content.LoadsStarted);
            return Task.CompletedTask;
        });
    }

    [Fact]
    public void A_scene_reload_reports_progress_then_one_before_the_new_scene_is_activated()
    {
        using var host = TestApp.Host();
        var scenes = host.Engine.Scenes;
        // Gives the reload a registered scene to build.
        scenes.Register(0, "Boot", s => new SceneObject("Runner"));
        var before = scenes.ActiveScene;
        var calls = new List<(float Progress, bool OldSceneActive)>();

        var task = host.Run(() => SceneService.ReLoadSceneAsync(p => calls.Add((p, scenes.ActiveScene == before))));
        // Run returns with the reload still under way, and by then only the zero report has been
        // made.
        Assert.Equal([(0f, true)], calls);
        host.RunUntil(task);

        Assert.NotSame(before, scenes.ActiveScene);
        Assert.Equal(1f, calls[^1].Progress);
        Assert.Single(calls, c => c.Progress == 1f);
        // The old scene must still be active at each report, including the final 1, so a caller
        // can react before the switch.
        Assert.All(calls, c => Assert.True(c.OldSceneActive));
        Assert.All(calls.SkipLast(1), c => Assert.True(c.Progress < 0.9f));
    }

    /// <summary>
    /// The template holds a bare SceneObject, so asking for a Camera fails and asking for a
    /// SceneObject succeeds. Both are tried at the root and under a parent, because the two
    /// overloads return a single object and several.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void A_copy_that_is_not_of_the_asked_type_is_none_and_leaves_nothing_behind(bool askCamera, bool underParent, bool kept)
    {
        using var host = TestApp.Host();
        host.Engine.Templates.Register("Box", () => new SceneObject("Box"));
        var template = host.Engine.Templates.Load("Box")!;
        var parent = host.Run(() => new SceneObject("Parent"));
        // Counted after the parent is created, so the later difference contains only copies.
        var roots = host.Engine.Scenes.ActiveScene.RootCount;

        var copies = host.Run(() => (askCamera, underParent) switch
        {
            (true, true) => EngineObjectService.Instantiate<Camera>(template, parent.Transform, 2).Cast<object?>().ToArray(),
            (true, false) => [EngineObjectService.Instantiate<Camera>(template)],
            (false, true) => EngineObjectService.Instantiate<SceneObject>(template, parent.Transform, 2).Cast<object?>().ToArray(),
            (false, false) => [EngineObjectService.Instantiate<SceneObject>(template)],
        });
        // The counts are read after a step, so a rejected copy has to be gone by then.
        host.Step();

        Assert.All(copies, c => Assert.Equal(kept, c is not null));
        var made = underParent ? parent.Transform.ChildCount : host.Engine.Scenes.ActiveScene.RootCount - roots;
        // Two kept copies under the parent give 2 and one at the root gives 1; a refused type
        // gives 0.
        Assert.Equal(kept ? copies.Length : 0, made);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void An_asynchronous_copy_of_a_template_this_engine_does_not_know_is_none(int count)
    {
        ObjectTemplate foreign;
        // The template comes from another engine, which is disposed before the engine under test
        // starts.
        using (var other = TestApp.Host())
        {
            other.Engine.Templates.Register("Elsewhere", () => new SceneObject("Elsewhere"));
            foreign = other.Engine.Templates.Load("Elsewhere")!;
        }

        using var host = TestApp.Host();
        // One copy and several go through different overloads; for several, the whole result is
        // null, not an array of nulls.
        object? result = count == 1
            ? host.RunUntil(host.Run(() => EngineObjectService.InstantiateAsync<SceneObject>(foreign, CancellationToken.None)))
            : host.RunUntil(host.Run(() => EngineObjectService.InstantiateAsync<SceneObject>(foreign, null, count, CancellationToken.None)));

        Assert.Null(result);
    }

    /// <summary>
    /// Puts the avatar row into the current engine's master data and then runs the test body. Call
    /// it after the bed has started, since DatabaseManager.Instance belongs to the current engine.
    /// </summary>
    private static async Task WithAvatarAsync(Func<Task> test)
    {
        // The master data of the bed's engine, which is current here.
        var master = new MasterDatabase();
        // The last two arguments are the model and sprite addresses, which must match the names
        // the tests register and publish.
        master.AvatarTable.TryAdd(new AvatarEntity(KnownAvatar, "Seven", "", "Avatar/Seven", "Sprite/Avatar/Seven"));
        DatabaseManager.Instance.ApplyMasterDatabase(master);
        await test();
    }
}
