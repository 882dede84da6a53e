using Veluna.AppCore;
using Veluna.AppCore.Startup;
using Veluna.Domain.Logic;
using Veluna.Infrastructure.Realtime;
using Veluna.Platform.Hosting;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Tests.AppCore;

public sealed class AppRootTests
{
    public static TheoryData<string, Action> Unfilled => new()
    {
        { "ServiceSeams.ErrorDialog", () => _ = ServiceSeams.ErrorDialog },
        { "LoadingOverlaySeam.OpenCircleLoading", () => _ = LoadingOverlaySeam.OpenCircleLoading },
        { "ReloadSeam.Implementation", () => ReloadSeam.Reload().GetAwaiter().GetResult() },
        { "RealtimeSeams.Receiver", () => _ = RealtimeSeams.Receiver },
        { "RealtimeSeams.RefreshToken", () => _ = RealtimeSeams.RefreshToken },
        { "RealtimeSeams.ConnectionLostDialog", () => _ = RealtimeSeams.ConnectionLostDialog },
        { "RealtimeSeams.Logout", () => _ = RealtimeSeams.Logout },
        { "CubeRealtime.Current", () => _ = CubeRealtime.Current },
        { "ChatStreams.Current", () => _ = ChatStreams.Current },
        { "LoginLogic.EnterCube", () => _ = LoginLogic.EnterCube },
        { "CubeLogic.CloseChannel", () => _ = CubeLogic.CloseChannel },
    };

    [Theory]
    [MemberData(nameof(Unfilled))]
    public void A_seam_read_on_an_engine_whose_root_was_not_filled_names_itself_and_its_installer(string seam, Action read)
    {
        using var host = TestApp.Host();

        var e = Assert.Throws<InvalidOperationException>(read);

        Assert.Contains(seam, e.Message);
        Assert.Contains(" installs it", e.Message);
    }

    [Fact]
    public void A_reload_asked_for_before_it_was_installed_leaves_its_flags_down()
    {
        using var host = TestApp.Host();

        Assert.Throws<InvalidOperationException>(() => ReloadSeam.Reload().GetAwaiter().GetResult());

        Assert.False(ReloadSeam.IsReloading);
    }

    [Fact]
    public async Task Two_engines_in_one_process_each_see_only_their_own_root()
    {
        var first = await Task.Run(() => Filled("first"));
        var second = await Task.Run(() => Filled("second"));

        // Each flow sees its own engine's root; filling the second did not touch the first.
        Assert.NotSame(AppRoot.For(first.Host.Engine), AppRoot.For(second.Host.Engine));
        Assert.Equal("first", await Task.Run(() => Read(first)));
        Assert.Equal("second", await Task.Run(() => Read(second)));
        Assert.True(await Task.Run(() => { first.Host.Engine.MakeCurrent(); return ReloadSeam.WantsToReload; }));
        Assert.False(await Task.Run(() => { second.Host.Engine.MakeCurrent(); return ReloadSeam.WantsToReload; }));
        first.Host.Dispose();
        second.Host.Dispose();
    }

    private static Rooted Filled(string name)
    {
        var host = TestApp.Host();
        ServiceSeams.ErrorDialog = new NamedDialog(name);
        ReloadSeam.WantsToReload = name == "first";
        return new Rooted(host);
    }

    private static string Read(Rooted rooted)
    {
        rooted.Host.Engine.MakeCurrent();
        return ((NamedDialog)ServiceSeams.ErrorDialog).Name;
    }

    private sealed record Rooted(HeadlessHost Host);

    private sealed class NamedDialog(string name) : IApiErrorDialog
    {
        public string Name => name;

        public Task<IDisposable> EnterQueue(string scopeId) => throw new NotSupportedException();

        public bool IsTitleScreenShowing() => false;

        public Task<int> Show(ApiErrorDialogContent content) => throw new NotSupportedException();
    }
}

// The screens' part of the composition also fills the cube screen's own slots, which the screen tests share.
public sealed class AppRootCompositionTests
{
    [Fact]
    public void The_start_up_composition_fills_every_seam_the_layers_read()
    {
        using var host = TestApp.Host();

        RuntimeInitializer.Compose();

        Assert.Same(HubCubeRealtime.Instance, CubeRealtime.Current);
        Assert.Same(ChatStreams.Hub, ChatStreams.Current);
        Assert.NotNull(ServiceSeams.ErrorDialog);
        Assert.NotNull(LoadingOverlaySeam.OpenCircleLoading);
        Assert.NotNull(ReloadSeam.Implementation);
        Assert.NotNull(RealtimeSeams.Receiver);
        Assert.NotNull(RealtimeSeams.RefreshToken);
        Assert.NotNull(RealtimeSeams.AccessTokenSource);
        Assert.NotNull(RealtimeSeams.ConnectionLostDialog);
        Assert.NotNull(RealtimeSeams.Logout);
    }
}
