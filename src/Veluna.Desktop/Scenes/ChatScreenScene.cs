using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Startup;
using Veluna.Infrastructure.Realtime.Server;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube;
using Veluna.Presentation.Screen.Cube.Chat;
using Veluna.Service.Api;
using Veluna.Service.App;

namespace Veluna.Desktop.Scenes;

/// <summary>
/// The chat screen on its own, against the configured server: the application starts as usual, then, in place of
/// the title, signs in with the account named in <see cref="LoginVariable"/> ("id:password"), opens the realtime
/// channel, stands in cube 1 and opens the chat. Closing the chat shows a stand-in of the cube's top with a button that opens it again.
/// </summary>
public static class ChatScreenScene
{
    public const string Name = "chat";
    public const string LoginVariable = "VELUNA_CHAT_LOGIN";
    public const long CubeId = 1;

    public static void Build(Scene scene)
    {
        // No cube stands behind the chat's see-through page here, so the world camera shows the page's own colour.
        if (MainScene.BuildTopRoot().WorldCamera.Camera is { } camera)
        {
            camera.ClearFlags = Veluna.Platform.Graphics.CameraClear.SolidColor;
            camera.BackgroundColor = ChatLook.Page;
        }
        Engine.Current!.Templates.Register(nameof(ChatSceneTopView), ChatSceneTopView.BuildTemplate);
        new SceneObject("ChatScreen").AddComponent<ChatScreenDriver>();
    }
}

public sealed class ChatScreenDriver : Component
{
    protected override void Start()
    {
        LogService.Initialize();
        RuntimeInitializer.Run(new ChatRoute()).Forget();
    }

    /// <summary>The start-up of the application with the chat where the title would open.</summary>
    private sealed class ChatRoute : IStartupRoute
    {
        private readonly StartupRoute _route = new();
        private readonly ChatViewStore _store = new();

        public Task InitializeSceneRunner(CancellationToken cancellationToken) => _route.InitializeSceneRunner(cancellationToken);

        public Task<bool> InitializeContent(CancellationToken cancellationToken) => _route.InitializeContent(cancellationToken);

        public Task<IDisposable> OpenLoading() => _route.OpenLoading();

        public Task<bool> UpdateTitleCatalog(CancellationToken cancellationToken) => _route.UpdateTitleCatalog(cancellationToken);

        public Task OfferServersRetry(CancellationToken cancellationToken) => _route.OfferServersRetry(cancellationToken);

        public Task<bool> AskRetry(StartupFailure failure, CancellationToken cancellationToken) => _route.AskRetry(failure, cancellationToken);

        public void Quit() => _route.Quit();

        public async Task OpenTitle()
        {
            var login = Environment.GetEnvironmentVariable(ChatScreenScene.LoginVariable) ?? "";
            var colon = login.IndexOf(':');
            if (colon <= 0) throw new InvalidOperationException($"{ChatScreenScene.LoginVariable} names no account (id:password).");
            var token = GameInstance.CancellationToken;
            var signedIn = await AuthService.Login(login[..colon], login[(colon + 1)..], token);
            if (signedIn.IsError) throw new InvalidOperationException("The chat scene could not sign in.");
            await UserService.UpdateSelf(token);
            await MasterService.UpdateMaster(token);
            await AddressableService.UpdateCatalog(token);
            // As entering the cube would: the realtime channel open and the cube chosen; the chat begins its streams.
            if (!RealtimeServer.Instance.CreateChannel(AuthService.GetAccessToken() ?? ""))
                LogService.Warning("The realtime channel could not be opened; the chat shows no live messages.");
            Veluna.Domain.Data.DatabaseManager.Instance.AppDatabase.CubeId = ChatScreenScene.CubeId;
            CubeScreen.SetTopLayout(OpenTop);
            await ChatViewPresenter.Open(_store);
        }

        private void OpenTop(CubeScreen screen)
        {
            if (screen.Contains<ChatSceneTopPresenter>()) screen.Switch<ChatSceneTopPresenter>();
            else ScreenNavigator.Instance?.OpenSwitch<ChatSceneTopPresenter>(new ChatSceneTopStore { Chat = _store }).Forget();
        }
    }
}

public sealed class ChatSceneTopStore : BaseViewStore<CubeScreen, ChatSceneTopView, ChatSceneTopStore>
{
    public ChatViewStore? Chat { get; set; }
}

public sealed class ChatSceneTopPresenter : BaseViewPresenter<CubeScreen, ChatSceneTopView, ChatSceneTopStore>
{
    protected override Task Initialize(CancellationToken cancellationToken)
    {
        View?.ChatButton?.OnClick.AddListener(() =>
        {
            if (Store?.Chat is { } chat) ChatViewPresenter.Open(chat).Forget();
        });
        return Task.CompletedTask;
    }
}

/// <summary>Where the cube's world and head-up display will be: a calm backdrop and the chat button.</summary>
public sealed class ChatSceneTopView : BaseView<CubeScreen, ChatSceneTopView, ChatSceneTopStore>
{
    private CommonButton? _chatButton;

    public CommonButton? ChatButton => _chatButton;

    public static SceneObject BuildTemplate()
    {
        var view = TemplateKit.ViewRoot<ChatSceneTopView>(nameof(ChatSceneTopView));
        var root = view.RectTransformOf();
        TemplateKit.Gradient(UIFactory.CreateStretched(root, "Sky"), Color.FromBytes(0x9E, 0xDD, 0xE6), Color.FromBytes(0xE8, 0xF4, 0xE9));
        var name = TemplateKit.Text(root, "CubeName", "はじまりのキューブ", 56, TemplateKit.Deep, richText: false);
        name.RectTransform.AnchoredPosition = new Vector2(0, 200);
        name.RectTransform.SizeDelta = new Vector2(900, 90);
        var right = new Vector2(1, 0);
        var rt = UIFactory.CreateRect(root, "ChatButton", right, right, new Vector2(-48, 64), new Vector2(260, 120), right);
        TemplateKit.SoftShadow(rt, 8);
        var plate = TemplateKit.Rounded(UIFactory.CreateStretched(rt, "Plate"), TemplateKit.Accent, 60);
        UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "チャット", 44, Color.White, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        view._chatButton = rt.SceneObject.AddComponent<CommonButton>();
        view._chatButton.TargetGraphic = plate;
        view._chatButton.Colors = TemplateKit.ButtonColors;
        return view.SceneObject;
    }
}
