using Veluna.Domain.Input;
using Veluna.Platform.Content;
using Veluna.Tests.AppCore.Addressable;

namespace Veluna.Tests.AppCore.Addressable;

[Collection(InputBlockCollection.Name)]
public sealed class AssetLoadInputBlockTests
{
    [Fact]
    public async Task An_asset_load_blocks_world_input_through_the_process_wide_count()
    {
        InputActionReceiver.ResetBlockCount();
        var changes = new List<bool>();
        void Record(bool blocked) => changes.Add(blocked);
        InputActionReceiver.BlockChanged += Record;
        try
        {
            await using var bed = await ContentTestBed.StartAsync();
            bed.InputBlock = null;
            bed.PublishAndBoot(ContentTestBed.TextCatalog(("Text/Hello", "hello")));

            var (text, _) = bed.Run(() => bed.Manager.LoadAsset<TextAsset>("Text/Hello", CancellationToken.None));

            Assert.Equal("hello", text?.Text);
            Assert.Equal([true, false], changes);
            Assert.Equal(0, InputActionReceiver.BlockCount);
        }
        finally
        {
            InputActionReceiver.BlockChanged -= Record;
            InputActionReceiver.ResetBlockCount();
        }
    }
}
