/*
 * Publishes two small clips to a test content host and checks which of them SoundManager holds
 * after start-up and after an explicit request for a label. Manager calls that start work go
 * through bed.Run, and the manager is disposed before the test bed.
 */
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.Config;
using Veluna.AppCore.Sound.PlayerAndLine;
using Veluna.Platform.Audio;
using Veluna.Platform.Content;
using Veluna.Tests.AppCore.Addressable;

namespace Veluna.Tests.AppCore.Sound.Config;

/// <summary>The sound manager's clips come by label through the asset service from a content host.</summary>
public sealed class AddressedSoundTests
{
    /// <summary>
    /// Silence of 4410 samples at 44100 Hz in one channel, which gives the 0.1 second length
    /// checked below.
    /// </summary>
    private static readonly byte[] Wav = WavEncoder.Encode16(new float[4410], 44100, 1);

    [Fact]
    public async Task The_title_label_loads_at_start_up_and_the_cube_label_on_request()
    {
        await using var bed = await ContentTestBed.StartAsync();
        bed.PublishAndBoot(ContentTestBed.ZipCatalog(ContentAssetTypes.Audio, ".wav",
            [("Sound/startup", Wav, ["title", "sound_title"]), ("Sound/cube_candy", Wav, ["sound_cube"])]));
        var manager = SoundManager.Create(bed.Engine.Engine, new AddressedSoundConfig());
        try
        {
            bed.Run(() => manager.Initialize(CancellationToken.None));
            // The cube clip is published but carries only the sound_cube label, so start-up must
            // not have fetched it.
            Assert.Null(manager.Database!.GetAudioClip("cube_candy"));
            var line = (SELine)bed.Run(() => Task.FromResult(manager.SE.Play2D("startup", 0.2f, -1)))!;
            Assert.True(line.Source.IsPlaying);
            Assert.Equal(0.1, line.Source.Clip!.Length, 1e-9);

            // True reports that the label loaded; the clip can then be found by its short name,
            // without the Sound/ prefix.
            Assert.True(bed.Run(() => manager.LoadSoundWithLabel(SoundManager.CubeLabel, CancellationToken.None)));
            Assert.NotNull(manager.Database.GetAudioClip("cube_candy"));
        }
        finally
        {
            manager.Dispose();
        }
    }
}
