/*
 * Checks that the sound rows offered for editing are copies: changing a row affects neither the
 * stored setting nor the rows fetched later.
 */
using Veluna.AppCore.Extensions;
using Veluna.Domain.Data;
using Veluna.Platform.Core;
using Veluna.Platform.Device;
using Veluna.Platform.Hosting;
using Veluna.Platform.Tweening;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Tests.Service.App;

public sealed class SettingServiceTests
{
    [Fact]
    public void A_row_copies_its_stored_setting_and_editing_it_leaves_the_setting_alone()
    {
        var stored = new SettingDatabase.Sound("BGM", 0.3f, mute: true);
        // The initializer runs after the constructor has copied the stored values, so it
        // overwrites the row only.
        var row = new SoundSettingData(stored) { Volume = 1f, Mute = false };

        Assert.Equal("BGM", row.Name);
        Assert.Equal((0.3f, true), (stored.Volume, stored.Mute));
    }

    [Fact]
    public void The_rows_follow_the_stored_settings_in_order_and_are_new_each_time()
    {
        using var host = TestApp.Host();
        SoundSettingData[] first = SettingService.GetSounds();
        // -1 serves as a marker: if GetSounds handed out shared rows, the second call would show
        // it.
        first[0].Volume = -1f;
        SoundSettingData[] second = SettingService.GetSounds();

        Assert.Equal(["MASTER", "BGM", "SE"], second.Select(r => r.Name));
        Assert.NotEqual(-1f, second[0].Volume);
        Assert.NotSame(first[0], second[0]);
    }
}
