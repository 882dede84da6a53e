/*
 * Fits the built chat screen to the device and keeps it fitted. Initialize sets the blur, adds the
 * safe-area insets, then starts the lists and the input. Show subscribes OnUpdate to the frame
 * loop, where it watches the keyboard height and the row counts; Hide or Dispose ends that. A new
 * keyboard or input height is kept in a field and goes through UpdateFooterHeight, which sizes the
 * footer and then has LayoutPanels fit the chat viewport between footer and header.
 */
using R3;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Rendering;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.Chat.Component;
using Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.Chat;

/// <summary>
/// The chat screen's view: header, chat panel, contact panel, friend-request panel and the footer with the growing
/// input. It fits itself to the safe area and to the on-screen keyboard and hands its parts to the presenter; it
/// decides nothing about pages or messages.
/// </summary>
public sealed partial class ChatView : BaseView<CubeScreen, ChatView, ChatViewStore>
{
    public const string TalkRoomIconAddress = "00_common/00_icon_talkroom.png";
    public const string ContactIconAddress = "00_common/00_icon_contact.png";
    public const float InputMinHeight = 110f;
    /// <summary>
    /// Footer height besides the input and the inset: padding 40, buttons 90, gap 20 and padding
    /// 40. The template's positions rely on this sum.
    /// </summary>
    public const float FooterExtra = 190f;

    /// <summary>How the world camera's blurred picture behind the chat is made: two passes, a quarter of the picture's size.</summary>
    public const int BlurIterations = 2;
    public const int BlurDownsample = 2;

    private TranslucentImage? _bgTranslucentImage;
    /// <summary>
    /// BuildTemplate replaces these empty objects with filled ones. Their parts are nullable, so
    /// the code below checks each part it uses.
    /// </summary>
    private HeaderField _header = new();
    private ChatField _chat = new();
    private ContactField _contact = new();
    private FriendRequestField _friendRequest = new();
    private FooterField _footer = new();
    private IDisposable? _updateDispose;
    private float _bottom;
    private float _inputHeight = InputMinHeight;
    /// <summary>
    /// In the device's screen pixels; UpdateFooterHeight converts it to canvas units.
    /// </summary>
    private int _keyboardHeight;
    private ChatViewStore? _store;

    public HeaderField Header => _header;

    public ChatField Chat => _chat;

    public ContactField Contact => _contact;

    public FriendRequestField FriendRequest => _friendRequest;

    public FooterField Footer => _footer;

    public TranslucentImage? Background => _bgTranslucentImage;

    public float InputHeight => _inputHeight;

    /// <summary>
    /// FitSafeArea comes before the lists start, so the chat viewport has its fitted size by then.
    /// It adds to the built sizes, so a second run would count the insets twice. Without a store
    /// the input starts empty and the empty notices stay as they were built, hidden.
    /// </summary>
    protected override Task Initialize(ChatViewStore? store, CancellationToken cancellationToken)
    {
        _store = store;
        SetBackground();
        FitSafeArea();
        InitializeScroll();
        InitializeInput(store?.InputFieldText);
        return Task.CompletedTask;
    }

    private void SetBackground()
    {
        // With no runner or another kind of blur source, the background gets no source here. The
        // settings go on the world camera's own source, so they hold for whatever else draws from
        // it.
        if (ISceneRunner.Current?.WorldCamera.BlurSource is not TranslucentImageSource source) return;
        source.BlurConfig.Iterations = BlurIterations;
        source.Downsample = BlurDownsample;
        if (_bgTranslucentImage is not null) _bgTranslucentImage.Source = source;
    }

    // The header grows by the top inset; the footer stands on the bottom inset and grows by it.
    private void FitSafeArea()
    {
        // No navigator or safe area means zero insets. The absolute values make the sign
        // irrelevant: W is the top and Y the bottom.
        var padding = ScreenNavigator.Instance?.SafeArea?.Padding ?? default;
        var top = MathF.Abs(padding.W);
        if (_header.BGRectTransform is { } header) header.AddSizeY(top);
        _bottom = MathF.Abs(padding.Y);
        if (_footer.RootRectTransform is { } footer)
        {
            // The footer moves down by the inset and grows by it, so its top edge stays put: an
            // inset of 60 takes it from 0..300 to -60..300. The send button hangs from the bottom
            // edge, so it is raised by the same 60 to keep its place.
            footer.SetAnchorPositionY(-_bottom);
            footer.AddSizeY(_bottom);
        }
        _footer.GradientRectTransform?.AddSizeY(_bottom);
        _footer.SendButton?.RectTransform.AddAnchorPositionY(_bottom);
        LayoutPanels();
    }

    public void InitializeScroll()
    {
        _chat.Scroll?.Initialize();
        _contact.Scroll?.Initialize();
        _friendRequest.Scroll?.Initialize();
    }

    public void InitializeInput(string? text)
    {
        if (_footer.ChatInputField is not { } input) return;
        input.Initialize();
        input.SetText(text ?? "");
        _inputHeight = InputMinHeight;
        input.SetOnHeightChangedListener(height =>
        {
            _inputHeight = height;
            UpdateFooterHeight();
        });
    }

    public override void Show()
    {
        base.Show();
        // A second Show keeps the running subscription. With no runner yet the field stays null,
        // and the next Show tries again.
        _updateDispose ??= ISceneRunner.Current?.OnUpdate?.Subscribe(OnUpdate);
    }

    public override void Hide()
    {
        TerminateService.DisposeAndClear(ref _updateDispose);
        base.Hide();
    }

    /// <summary>Each frame while shown: the back button hides under an open keyboard, and the footer follows its height.</summary>
    public void OnUpdate(float deltaTime)
    {
        var keyboard = DeviceService.GetMobileKeyboardHeight();
        _footer.BackButton?.SceneObject.SetActive(keyboard <= 0);
        // Layout is redone here only when the keyboard height changes; a new input height comes
        // through the listener instead.
        if (keyboard != _keyboardHeight)
        {
            _keyboardHeight = keyboard;
            UpdateFooterHeight();
        }
        UpdateEmptyStates();
    }

    /// <summary>The footer: the bottom inset or the keyboard, the input and the rows around it.</summary>
    public void UpdateFooterHeight()
    {
        if (_footer.RootRectTransform is not { } footer) return;
        var canvasHeight = GameInstance.Instance?.Canvas?.RectTransform.Rect.Height ?? 0f;
        var screenHeight = (float)Engine.Device.ScreenHeight;
        // The keyboard's share of the screen, taken of the canvas height, less twice the inset:
        // 400 of 1200 pixels on a canvas of 2400 with an inset of 60 gives 800 - 120 = 680. A
        // screen height of zero skips the division.
        var k = screenHeight > 0 ? canvasHeight * (_keyboardHeight / screenHeight) - 2 * _bottom : 0f;
        // The larger of the two counts. With no keyboard and an inset of 60, k is -120 and the
        // inset wins: 60 + 110 + 190 = 360, the same height FitSafeArea left.
        footer.SetSizeY((k > _bottom ? k : _bottom) + _inputHeight + FooterExtra);
        LayoutPanels();
    }

    // The chat list ends where the footer begins, so the newest row is never under it.
    private void LayoutPanels()
    {
        if (_footer.RootRectTransform is not { } footer || _chat.ViewportRectTransform is not { } viewport) return;
        // The footer's anchors share one height, so SizeDelta.Y is its full height, and adding its
        // position gives its top edge: 360 - 60 = 300. The horizontal offsets are kept.
        viewport.OffsetMin = viewport.OffsetMin with { Y = footer.SizeDelta.Y + footer.AnchoredPosition.Y };
        viewport.OffsetMax = viewport.OffsetMax with { Y = -HeaderHeight };
    }

    private float HeaderHeight => _header.BGRectTransform?.SizeDelta.Y ?? 0f;

    private void UpdateEmptyStates()
    {
        // The counts are polled each frame, so code that adds or removes rows need not tell the
        // view.
        if (_store is not { } store) return;
        _chat.EmptyRoot?.SetActive(store.ChatSource.Count == 0);
        _contact.EmptyRoot?.SetActive(store.ContactSource.Count == 0);
        _friendRequest.EmptyRoot?.SetActive(store.FriendRequestSource.Count == 0);
    }

    /// <summary>
    /// Ends the frame subscription here too, for a view that is disposed without Hide.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        TerminateService.DisposeAndClear(ref _updateDispose);
        _chat.Scroll?.Dispose();
        _contact.Scroll?.Dispose();
        _friendRequest.Scroll?.Dispose();
    }

    public sealed class HeaderField
    {
        public RectTransform? BGRectTransform { get; set; }
        public Image? IconImage { get; set; }
        public Label? TitleText { get; set; }
        public SceneObject? PrivateRoot { get; set; }
        public Image? UserSelfImage { get; set; }
        public Image? UserOtherImage { get; set; }

        /// <summary>Colours the page icon and loads its picture; a picture that cannot be loaded leaves none.</summary>
        public async Task SetPage(ChatPageTypes page, CancellationToken cancellationToken)
        {
            if (IconImage is not { } icon) return;
            icon.Color = (page == ChatPageTypes.PrivateChat ? ColorConstants.SubColor1 : ColorConstants.VelunaBlack).ToColor();
            var address = IconAddressOf(page);
            var sprite = await ChatImages.LoadIcon(address, cancellationToken);
            // The image may have been destroyed during the wait, and then it must not be touched.
            if (!EngineObject.IsAlive(icon)) return;
            icon.Sprite = sprite;
            icon.Enabled = sprite is not null;
        }

        /// <summary>
        /// The two chats share one picture and are told apart by the colour SetPage gives; the two
        /// contact pages share both.
        /// </summary>
        public static string IconAddressOf(ChatPageTypes page) => page switch
        {
            ChatPageTypes.CubeChat or ChatPageTypes.PrivateChat => TalkRoomIconAddress,
            ChatPageTypes.Contact or ChatPageTypes.FriendRequest => ContactIconAddress,
            _ => "",
        };
    }

    public sealed class ChatField
    {
        public SceneObject? Root { get; set; }
        public RectTransform? ViewportRectTransform { get; set; }
        public ChatScroll? Scroll { get; set; }
        public SceneObject? EmptyRoot { get; set; }
    }

    public sealed class ContactField
    {
        public SceneObject? Root { get; set; }
        public ContactScroll? Scroll { get; set; }
        public TextButton? CloseButton { get; set; }
        public TextButton? FriendRequestButton { get; set; }
        public SceneObject? EmptyRoot { get; set; }
    }

    public sealed class FriendRequestField
    {
        public SceneObject? Root { get; set; }
        public FriendRequestScroll? Scroll { get; set; }
        public TextButton? CloseButton { get; set; }
        public SceneObject? EmptyRoot { get; set; }
    }

    public sealed class FooterField
    {
        public SceneObject? Root { get; set; }
        public RectTransform? RootRectTransform { get; set; }
        public RectTransform? GradientRectTransform { get; set; }
        public TextButton? BackButton { get; set; }
        public TextButton? ForwardButton { get; set; }
        public ChatInputField? ChatInputField { get; set; }
        public CommonButton? SendButton { get; set; }
    }
}
