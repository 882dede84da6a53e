using Veluna.AppCore;
using Veluna.TestSupport;
using Xunit.Abstractions;

namespace Veluna.EndToEnd;

/// <summary>
/// Two accounts on one device in the real program against the local peer: the volume one turns down stays with that
/// account, and the next account to log in there starts with the default settings.
/// </summary>
public sealed class SoundSettingsAccountRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    private PeerDesktop _desktop = null!;

    public async Task InitializeAsync() => _desktop = await PeerDesktop.StartAsync(output, "veluna-sound-accounts-");

    public async Task DisposeAsync() => await _desktop.DisposeAsync();

    private static bool IsAccent(Raylib_cs.Color c) => Screenshot.Distance(c, (0x01, 0xAC, 0xB7)) < 40;

    [DisplayFact]
    public void The_volume_one_account_turned_down_does_not_come_with_the_next_account_that_logs_in()
    {
        _desktop.LogIn("device", "peer_alice", "alice-Pass-0001");
        string alice = _desktop.Shot("alice-settings"), bob = _desktop.Shot("bob-settings");
        var run = _desktop.RunAs("device", "switch", $"""
            {PeerDesktop.EnterCube}
            {PeerDesktop.TurnVolumeDown(alice)}
            {PeerDesktop.LeaveCube}
            {PeerDesktop.LogOutFromTitle()}
            {AccountScripts.TypedLogin("peer_bob", "bob-Pass-0002")}
            tap-text LOGIN
            {PeerDesktop.EnterCube}
            {PeerDesktop.OpenSettings(bob)}
            quit
            """, TimeSpan.FromMinutes(10));
        Assert.Equal(0, run.ExitCode);

        using var before = new Screenshot(alice);
        using var after = new Screenshot(bob);
        // The master bar is filled in the main colour up to its knob: full for the first account before the drag,
        // and full again for the second.
        var first = before.Count(before.SliderBand("Master", 12), IsAccent);
        var second = after.Count(after.SliderBand("Master", 12), IsAccent);
        output.WriteLine($"master bar: first account {first}, second account {second}");
        Assert.True(first > 1000, "the master bar was not filled to begin with");
        Assert.True(second > 1000, "the second account got the first account's master volume");
    }
}
