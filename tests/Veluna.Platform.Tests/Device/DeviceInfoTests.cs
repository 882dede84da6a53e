/*
 * Checks that a device id belongs to a data directory and that the screen size follows the host's
 * window.
 */
using Veluna.Platform.Device;
using Veluna.Platform.Hosting;

namespace Veluna.Platform.Tests.Device;

public class DeviceInfoTests
{
    [Fact]
    public void The_device_id_is_made_once_per_data_directory_and_kept()
    {
        var dir = Directory.CreateTempSubdirectory("device-").FullName;
        try
        {
            var first = DeviceInfo.Create(dir, "x", "1.2.3");
            // Reads the same directory a second time without a version; the id has to come from
            // what the first call left there.
            var again = DeviceInfo.Create(dir, "x");
            // This subfolder does not exist yet, so Create has to cope with a missing directory.
            var other = DeviceInfo.Create(Path.Combine(dir, "other"), "x");
            Assert.Equal(first.DeviceId, again.DeviceId);
            Assert.NotEqual(first.DeviceId, other.DeviceId);
            Assert.True(Guid.TryParse(first.DeviceId, out _));
            Assert.Equal("1.2.3", first.AppVersion);
            Assert.False(string.IsNullOrEmpty(first.OperatingSystem));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_screen_size_comes_from_the_window()
    {
        using var host = new HeadlessHost(new HeadlessHostOptions { Width = 300, Height = 600 });
        Assert.Equal(300, host.Engine.Device.ScreenWidth);
        // No frame is stepped after the change, so the device must read the window's width on each
        // request and not keep a copy.
        host.Window.Width = 320;
        Assert.Equal(320, host.Engine.Device.ScreenWidth);
    }
}
