/*
 * Checks that the synthesizer has a sound for all 14 keys of the file name table, naming the
 * missing key when an assert fails.
 */
using Veluna.AppCore.Sound;
using Veluna.AppCore.Sound.Config;
using Veluna.Platform.Audio;

namespace Veluna.Tests.AppCore.Sound;

public class SoundKeyTableTests
{
    [Fact]
    public void Every_key_of_the_table_has_a_synthesised_sound()
    {
        var synth = new Veluna.Platform.Audio.Synthesis.SoundSynthesizer();
        Assert.Equal(14, SoundConstants.FileName.All.Count);
        Assert.All(SoundConstants.FileName.All, key => Assert.True(synth.Has(key), key));
    }
}
