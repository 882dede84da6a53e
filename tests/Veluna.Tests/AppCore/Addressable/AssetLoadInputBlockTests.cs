/*
 * Checks that world input blocked for an asset load is released on the engine that was blocked.
 * The first test calls the block object directly and releases it from a flow with no current
 * engine. The second loads a text asset through ContentTestBed and records the changes that the
 * engine's own count reports.
 */
using Veluna.AppCore;
using Veluna.AppCore.Addressable;
using Veluna.Platform.Hosting;
using Veluna.Domain.Input;
using Veluna.Platform.Content;
using Veluna.Tests.AppCore.Addressable;

namespace Veluna.Tests.AppCore.Addressable;

public sealed class AssetLoadInputBlockTests
{
    [Fact]
    public async Task A_load_that_ends_where_no_engine_is_current_releases_the_engine_that_blocked()
    {
        using var host = TestApp.Host();
        var block = new WorldInputBlock(AppRoot.Current);
        block.AddBlockCount();
        Assert.Equal(1, InputActionReceiver.BlockCount);

        Task release;
        // Task.Run would otherwise carry the current engine along with the execution context.
        // Without it, SubBlockCount has to reach the count through the root given to the
        // constructor.
        using (ExecutionContext.SuppressFlow())
        {
            release = Task.Run(block.SubBlockCount);
        }
        await release;

        Assert.Equal(0, InputActionReceiver.BlockCount);
    }

    [Fact]
    public async Task An_asset_load_blocks_world_input_through_the_engines_count()
    {
        var changes = new List<bool>();
        void Record(bool blocked) => changes.Add(blocked);
        await using var bed = await ContentTestBed.StartAsync();
        // The count is the bed's engine's, which is current on its main thread.
        bed.Run(() =>
        {
            InputActionReceiver.BlockChanged += Record;
            return Task.CompletedTask;
        });
        try
        {
            // Boot passes this property to the manager's constructor, so a later change would not
            // reach the manager already made.
            bed.InputBlock = null;
            bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));

            var (text, _) = bed.Run(() => bed.Manager.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None));

            Assert.Equal("hello", text?.Text);
            Assert.Equal([true, false], changes);
            Assert.Equal(0, bed.Run(() => Task.FromResult(InputActionReceiver.BlockCount)));
        }
        finally
        {
            bed.Run(() =>
            {
                InputActionReceiver.BlockChanged -= Record;
                return Task.CompletedTask;
            });
        }
    }
}
