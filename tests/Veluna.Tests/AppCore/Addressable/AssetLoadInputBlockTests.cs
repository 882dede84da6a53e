using Veluna.Domain.Input;
using Veluna.Platform.Content;
using Veluna.Tests.AppCore.Addressable;

namespace Veluna.Tests.AppCore.Addressable;

public sealed class AssetLoadInputBlockTests
{
    [Fact]
    public async Task An_asset_load_blocks_world_input_through_the_engines_count()
    {
        var changes = new List<bool>();
        void Record(bool blocked) => changes.Add(blocked);
        await using var bed = await ContentTestBed.StartAsync();
        // The count is the bed's engine's, which is current on its main thread.
        bed.Run(() =>
        {
            InputActionReceiver.ResetBlockCount();
            InputActionReceiver.BlockChanged += Record;
            return Task.CompletedTask;
        });
        try
        {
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
