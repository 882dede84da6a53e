using System.Globalization;
using System.Numerics;
using R3;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework;
using Veluna.Presentation.Common.Framework.Base;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Presentation.Screen.Cube.Chat.Component;
using Veluna.Service.App;

namespace Veluna.Presentation.Screen.Cube.GUI;

/// <summary>
/// The head-up display over the cube: the clock in the header, the notifications under it, the footer with the menu
/// and chat buttons and the cube-chat input with its send button, and the move stick over the whole screen behind
/// them. While the stick is held the display takes no taps; while it shows, the input rises over the keyboard.
/// </summary>
public sealed partial class GUIView : BaseView<CubeScreen, GUIView, GUIViewStore>
{
    private RectTransform? _headerBgRectTransform;
    private Area _area = new();
    private StreamLog? _notificationStream;
    private RectTransform? _footerRectTransform;
    private RectTransform? _footerPanelRectTransform;
    private CommonButton? _menuButton;
    private CommonButton? _chatButton;
    private CommonButton? _sendButton;
    private ChatInputField? _chatInputField;
    private RectTransform? _moveStickRectTransform;
    private IMoveStick? _moveStick;
    private Action<string>? _onValueChanged;
    private IDisposable? _updateDispose;
    private float _bottom;
    private float _inputOffsetY;
    private float _footerRestHeight;
    private int _keyboardHeight;

    public StreamLog? NotificationStream => _notificationStream;

    public ICommonButton? MenuButton => _menuButton;

    public ICommonButton? ChatButton => _chatButton;

    public ICommonButton? SendButton => _sendButton;

    public ChatInputField? ChatInputField => _chatInputField;

    public IMoveStick? MoveStick => _moveStick;

    public Label? TimeText => _area.TimeText;

    public RectTransform? FooterRectTransform => _footerRectTransform;

    public RectTransform? HeaderBgRectTransform => _headerBgRectTransform;

    public RectTransform? MoveStickRectTransform => _moveStickRectTransform;

    protected override Task Initialize(GUIViewStore? store, CancellationToken cancellationToken)
    {
        var safeArea = ScreenNavigator.Instance?.SafeArea;
        var padding = safeArea?.Padding ?? Vector4.Zero;
        if (_footerRectTransform is { } footer)
        {
            // The footer reaches down over the bottom inset to the screen's edge.
            footer.AnchoredPosition -= new Vector2(0, padding.Y);
            footer.SizeDelta += new Vector2(0, padding.Y);
            _inputOffsetY = footer.SizeDelta.Y + (_footerPanelRectTransform?.OffsetMax.Y ?? 0);
            _footerRestHeight = footer.SizeDelta.Y;
        }
        if (_chatInputField is { } input) _bottom = input.RectTransform.AnchoredPosition.Y;
        if (_headerBgRectTransform is { } header) header.SizeDelta += new Vector2(0, MathF.Abs(padding.W));
        if (store is not null) SetAreaInfo(store.AreaInfo);

        if (_moveStickRectTransform is { } stickArea)
        {
            safeArea?.UnFit(stickArea);
            _moveStick ??= Veluna.Presentation.Screen.Cube.GUI.MoveStick.Build(stickArea);
        }
        _moveStick?.Initialize();
        CubePlayers.Current?.SetMoveManual();

        _notificationStream?.Initialize();
        if (_chatInputField is { } field)
        {
            field.Initialize();
            field.SetOnValueChangedListener(OnValueChangedChatInputField);
            field.SetOnHeightChangedListener(OnChatInputHeightChanged);
        }
        _moveStick?.SetActiveChangedListener(OnMoveStickActiveChanged);
        return Task.CompletedTask;
    }

    /// <summary>Shows the area's time on the clock.</summary>
    public void SetAreaInfo(AreaInfo info)
    {
        if (_area.TimeText is { } label) label.Text = ClockText(info.Time);
    }

    public void SetOnValueChangedChatInputField(Action<string>? listener) => _onValueChanged = listener;

    private void OnValueChangedChatInputField(string text) => _onValueChanged?.Invoke(text);

    // The footer grows with the input, so a message of several lines stays on the footer's plate beside its buttons
    // instead of rising over the cube.
    private void OnChatInputHeightChanged(float height)
    {
        if (_footerRectTransform is not { } footer || _chatInputField is not { } field) return;
        var extra = MathF.Max(0f, height - field.MinLineHeight);
        footer.SizeDelta = footer.SizeDelta with { Y = _footerRestHeight + extra };
    }

    // A held stick owns the screen: the display's buttons take no taps until it is let go.
    private void OnMoveStickActiveChanged(bool active)
    {
        if (Raycaster is { } raycaster) raycaster.Enabled = !active;
    }

    public override void Show()
    {
        base.Show();
        _updateDispose ??= ISceneRunner.Current?.OnUpdate?.Subscribe(_ => UpdateKeyboardLift());
        if (ScreenNavigator.Instance is { } navigator) navigator.BlurEnable = false;
    }

    public override void Hide()
    {
        TerminateService.DisposeAndClear(ref _updateDispose);
        base.Hide();
    }

    protected override void Dispose(bool disposing)
    {
        TerminateService.DisposeAndClear(ref _updateDispose);
        _moveStick?.Dispose();
    }

    /// <summary>Lifts the input over the keyboard when the keyboard's height changed; back to rest without one.</summary>
    public void UpdateKeyboardLift()
    {
        var height = DeviceService.GetMobileKeyboardHeight();
        if (height == _keyboardHeight) return;
        _keyboardHeight = height;
        if (_chatInputField is not { } field) return;
        var canvas = GameInstance.Instance?.Canvas?.RectTransform.Rect.Height ?? 0f;
        var screen = Engine.Device.ScreenHeight;
        var lift = screen > 0 ? canvas * height / screen - _inputOffsetY : 0f;
        var rt = field.RectTransform;
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = MathF.Max(lift, 0f) + _bottom };
    }

    /// <summary>
    /// The clock's text for a device time in Unix milliseconds: the server-corrected local time as
    /// "yyyy/MM/dd HH:mm " and the weekday's abbreviation, then a full stop.
    /// </summary>
    public static string ClockText(long unixMilliseconds)
    {
        var local = DateTimeService.UnixToLocalDiffDate(unixMilliseconds);
        return local.ToString("yyyy/MM/dd HH:mm ", CultureInfo.InvariantCulture) + StringConstants.GUI.Weekdays[(int)local.DayOfWeek] + ".";
    }

    /// <summary>The header's area facts.</summary>
    public sealed class Area
    {
        private Label? _timeText;

        public Label? TimeText { get => _timeText; set => _timeText = value; }
    }
}
