using System.Numerics;
using System.Runtime.CompilerServices;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Domain.Core;
using Veluna.Domain.Data;
using Veluna.Domain.Data.Entity;
using Veluna.Domain.Input;
using Veluna.Domain.Logic;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;
using Veluna.Service.Api;
using PlatformComponent = Veluna.Platform.Core.Component;
using Veluna.Service.Realtime;

namespace Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

/// <summary>
/// The message part of a chat row. Other users' messages stand on the left under the sender's avatar, name and
/// online dot; the user's own and unsent ones on the right. Long texts fold behind a button, stamps show a picture,
/// and an unsent message carries a resend button that shows "送信中" with running dots while it sends again.
/// </summary>
public sealed partial class ChatMessageItem : PlatformComponent
{
    public const float ContentMinWidth = 700f;
    public const float ContentMinHeight = 100f;
    public const int FoldLineCount = 5;
    public const float FoldoutButtonSpace = 40f;
    // The band of the sender's name above another user's bubble, as high as the name's line.
    public const float NameSpace = 40f;
    public const float OwnSideMargin = 29.5f;
    public const float StampSize = 300f;
    public const double StatusInterval = 5;
    public const double DotInterval = 0.5;

    /// <summary>
    /// The most of a text a row lays out to find its fold: far more than five lines hold, so a longer text always
    /// folds, and what lies beyond is never measured.
    /// </summary>
    public const int MeasuredTextLength = 1024;

    /// <summary>The most of a text an unfolded row shows; a longer one ends in an ellipsis there.</summary>
    public const int ExpandedTextLength = 5000;

    // The messages being sent again, by any row of the engine's chat, so a row bound to one while it runs shows it
    // sending; looked up once per row.
    private static readonly RootState<HashSet<ChatScrollMessageEntity>> ResendingSlot = new("the chat's resent messages", static () => []);
    private HashSet<ChatScrollMessageEntity>? _resendingOfEngine;

    private HashSet<ChatScrollMessageEntity> Resending => _resendingOfEngine ??= AppRoot.For(Engine).Get(ResendingSlot);

    // Folded and unfolded texts per message, made once, so rebinding a long message allocates nothing.
    private static readonly ConditionalWeakTable<ChatScrollMessageEntity, string> _folded = new();
    private static readonly ConditionalWeakTable<ChatScrollMessageEntity, string> _expanded = new();

    private RectTransform? _rectTransform;
    private SceneObject? _iconRoot;
    private SceneObject? _messageRoot;
    private SceneObject? _stampRoot;
    private RectTransform? _iconRectTransform;
    private Image? _iconImage;
    private Image? _statusImage;
    private Label? _nameText;
    private RectTransform? _contentRectTransform;
    private CommonButton? _foldoutButton;
    private Image? _foldoutArrowImage;
    private Image? _messageBoxImage;
    private Label? _messageText;
    private Image? _stampImage;
    private RectTransform? _descriptionRectTransform;
    private Label? _descriptionText;
    private CommonButton? _resendButton;
    private Color _defaultColor = Color.White;
    private Color _publicColor = ColorConstants.MainColor.ToColor();
    private Color _privateColor = ColorConstants.SubColor1.ToColor();
    private Color _defaultTextColor = ColorConstants.VelunaBlack.ToColor();
    private Color _ownTextColor = Color.White;

    private static readonly ChatLogic _logic = new();

    private ChatScrollMessageEntity? _entity;
    private ChatScroll? _scroll;
    private ChatScrollItem? _item;
    private CancellationTokenSource? _textUpdateDispose;
    private int _bindVersion;
    private bool _initialized;

    public RectTransform RectTransform { get => _rectTransform ??= (RectTransform)Transform; set => _rectTransform = value; }

    public float Height => RectTransform.SizeDelta.Y;

    public ChatScrollMessageEntity? Entity => _entity;

    internal Label? MessageText => _messageText;

    internal Label? DescriptionText => _descriptionText;

    internal Label? NameText => _nameText;

    internal Image? IconImage => _iconImage;

    internal Image? StatusImage => _statusImage;

    internal RectTransform? ContentRect => _contentRectTransform;

    internal CommonButton? FoldoutButton => _foldoutButton;

    internal CommonButton? ResendButton => _resendButton;

    internal Image? MessageBoxImage => _messageBoxImage;

    /// <summary>Whether the dots of a resend run on this row.</summary>
    public bool IsShowingSending => _textUpdateDispose is not null;

    public void SetScroll(ChatScroll scroll, ChatScrollItem item)
    {
        _scroll = scroll;
        _item = item;
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    /// <summary>Wires the two buttons and starts the status loop, once.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        _foldoutButton?.OnClick.AddListener(OnClickFoldoutButton);
        _resendButton?.OnClick.AddListener(OnClickResendButton);
        LoopAsync(DestroyCancellationToken).Forget();
    }

    public void SetEntity(ChatScrollMessageEntity entity)
    {
        _entity = entity;
        _bindVersion++;
        ResetContentSize();
        var resending = Resending.Contains(entity);
        _resendButton?.SceneObject.SetActive(entity.Sending && !resending);
        _descriptionText?.SceneObject.SetActive(!entity.Sending || resending);
        if (resending) StartDots();
        else StopDots();
        if (!entity.Sending && !entity.Uuid.Equals(UserService.GetUUID()))
        {
            SetProfile(entity.Uuid, entity.Name);
            SetContent(entity);
            if (!resending) SetDescription(entity.CreatedAt);
            SetContentSizeUser();
            SetLeft();
        }
        else
        {
            SetContent(entity);
            if (!resending) SetDescription(entity.CreatedAt);
            SetContentSizeSelf();
            SetRight();
        }
    }

    // The row follows its anchors across and takes the avatar block's height; the bubble its least size.
    private void ResetContentSize()
    {
        RectTransform.SizeDelta = new Vector2(0, _iconRectTransform?.SizeDelta.Y ?? ContentMinHeight);
        if (_contentRectTransform is not null) _contentRectTransform.SizeDelta = new Vector2(ContentMinWidth, ContentMinHeight);
    }

    private void SetContent(ChatScrollMessageEntity entity)
    {
        switch (entity.Type)
        {
            case ChatLogic.StampMessageType:
                SetPicture(entity.Message);
                break;
            case ChatLogic.TextMessageType:
                SetMessage(entity);
                break;
            default:
                SetUndefined();
                break;
        }
    }

    private void SetPicture(string address)
    {
        _messageRoot?.SetActive(false);
        _stampRoot?.SetActive(true);
        _foldoutButton?.SceneObject.SetActive(false);
        if (_stampImage is null) return;
        if (ChatImages.TryGetStamp(address, out var held))
        {
            ShowStamp(held);
            return;
        }
        _stampImage.Enabled = false;
        LoadStamp(address, _bindVersion).Forget();
    }

    private async Task LoadStamp(string address, int version)
    {
        var sprite = await ChatImages.LoadStamp(address, DestroyCancellationToken);
        // The row may show another message by now; a picture for an earlier binding is dropped.
        if (sprite is null || version != _bindVersion || !EngineObject.IsAlive(this)) return;
        ShowStamp(sprite);
    }

    private void ShowStamp(Sprite sprite)
    {
        _stampImage!.Sprite = sprite;
        _stampImage.Enabled = true;
    }

    private void SetUndefined()
    {
        _messageRoot?.SetActive(true);
        _stampRoot?.SetActive(false);
        _foldoutButton?.SceneObject.SetActive(false);
        if (_messageText is not null) _messageText.Text = StringConstants.Chat.InvalidMessage;
    }

    private void SetMessage(ChatScrollMessageEntity entity)
    {
        _messageRoot?.SetActive(true);
        _stampRoot?.SetActive(false);
        if (_messageText is null) return;
        var text = entity.Message;
        if (!_folded.TryGetValue(entity, out var folded))
        {
            // Only the beginning of a very long text is laid out: enough to find the end of its fifth line.
            var measured = text.Prefix(MeasuredTextLength);
            _messageText.Text = measured;
            var info = _messageText.TextInfo;
            if (info.LineCount <= FoldLineCount && measured.Length == text.Length)
            {
                _foldoutButton?.SceneObject.SetActive(false);
                return;
            }
            folded = info.LineCount > FoldLineCount
                ? text[..text.CharacterEnd(info.Characters[info.Lines[FoldLineCount - 1].LastCharacterIndex].SourceIndex)]
                : measured;
            _folded.AddOrUpdate(entity, folded);
        }
        _foldoutButton?.SceneObject.SetActive(true);
        var expanded = entity.IsExpand;
        // Mirrored by the image's own texture coordinates, which redraw only on a change; mirrored vertices would turn
        // the quads' winding and leave them undrawn.
        if (_foldoutArrowImage is not null) _foldoutArrowImage.FlipX = expanded;
        var white = ColorConstants.VelunaWhite.ToColor();
        var main = ColorConstants.MainColor.ToColor();
        if (_foldoutButton?.TargetGraphic is { } plate) plate.Color = expanded ? white : main;
        if (_foldoutArrowImage is not null) _foldoutArrowImage.Color = expanded ? main : white;
        _messageText.Text = expanded ? Expanded(entity) : folded;
    }

    // The whole text unfolded, up to its first ExpandedTextLength characters with an ellipsis after them.
    private static string Expanded(ChatScrollMessageEntity entity)
    {
        var text = entity.Message;
        if (text.Length <= ExpandedTextLength) return text;
        if (!_expanded.TryGetValue(entity, out var shown))
        {
            shown = text.Prefix(ExpandedTextLength) + TextCutting.Ellipsis;
            _expanded.AddOrUpdate(entity, shown);
        }
        return shown;
    }

    private void SetDescription(long unix)
    {
        if (_descriptionText is not null) _descriptionText.Text = ChatTimeTexts.Clock(unix);
    }

    // The bubble's height and width from the laid-out text; a stamp takes the picture's size without a bubble.
    private (float Height, float Width, float Row) ContentSize()
    {
        if (_entity?.Type == ChatLogic.StampMessageType) return (StampSize, StampSize, StampSize);
        if (_messageText is null) return (ContentMinHeight, ContentMinWidth, ContentMinHeight);
        var margin = _messageText.Margin;
        var p = _messageText.PreferredHeight;
        var r = MathF.Ceiling(_messageText.RenderedWidth);
        var h = MathF.Max(ContentMinHeight, p - margin.Bottom);
        var f = _foldoutButton is { } button && button.SceneObject.ActiveSelf ? h + FoldoutButtonSpace : h;
        var w = margin.Left + r + margin.Right;
        if (w >= ContentMinWidth - margin.Left - margin.Right) w = ContentMinWidth;
        return (h, w, f);
    }

    private void SetContentSizeSelf()
    {
        var (h, w, f) = ContentSize();
        RectTransform.SetSizeY(f);
        if (_contentRectTransform is not null) _contentRectTransform.SizeDelta = new Vector2(w, h);
    }

    private void SetContentSizeUser()
    {
        var (h, w, f) = ContentSize();
        var icon = _iconRectTransform?.SizeDelta.Y ?? 0;
        if (icon < f + NameSpace) RectTransform.SetSizeY(f + NameSpace);
        if (_contentRectTransform is not null) _contentRectTransform.SizeDelta = new Vector2(w, h);
    }

    private void SetLeft()
    {
        _iconRoot?.SetActive(true);
        Place(new Vector2(0, 1), new Vector2(170, -NameSpace), new Vector2(1, 0), new Vector2(0, 0), HorizontalAlignment.Left,
            new Vector2(8.5f, -12.5f), _defaultColor, _defaultTextColor, mirrored: false);
    }

    private void SetRight()
    {
        _iconRoot?.SetActive(false);
        var color = _entity?.Range switch
        {
            ChatScrollMessageEntity.RangePrivate => _privateColor,
            ChatScrollMessageEntity.RangeCube => _publicColor,
            _ => _defaultColor,
        };
        var text = color == _defaultColor ? _defaultTextColor : _ownTextColor;
        Place(new Vector2(1, 1), new Vector2(-OwnSideMargin, 0), new Vector2(0, 0), new Vector2(1, 0), HorizontalAlignment.Right,
            new Vector2(-11.5f, -9.5f), color, text, mirrored: true);
    }

    private void Place(Vector2 contentCorner, Vector2 contentPosition, Vector2 timeAnchor, Vector2 timePivot, HorizontalAlignment timeAlignment,
        Vector2 timePosition, Color bubble, Color text, bool mirrored)
    {
        if (_contentRectTransform is { } content)
        {
            content.AnchorMin = content.AnchorMax = contentCorner;
            content.Pivot = contentCorner;
            content.AnchoredPosition = contentPosition;
        }
        if (_descriptionRectTransform is { } time)
        {
            time.AnchorMin = time.AnchorMax = timeAnchor;
            time.Pivot = timePivot;
            time.AnchoredPosition = timePosition;
        }
        if (_descriptionText is not null)
        {
            _descriptionText.HorizontalAlignment = timeAlignment;
            _descriptionText.VerticalAlignment = VerticalAlignment.Bottom;
        }
        if (_resendButton?.RectTransform is { } resend)
        {
            resend.AnchorMin = resend.AnchorMax = timeAnchor;
            resend.Pivot = timePivot;
            resend.AnchoredPosition = new Vector2(timePosition.X, 0);
        }
        if (_messageBoxImage is not null)
        {
            _messageBoxImage.Color = bubble;
            _messageBoxImage.FlipX = mirrored;
            // A stamp stands on its own, without a bubble behind it.
            _messageBoxImage.Enabled = _entity?.Type != ChatLogic.StampMessageType;
        }
        if (_messageText is not null) _messageText.Color = text;
    }

    // ---- Sender ----

    private void SetProfile(UUIDV4 uuid, string name)
    {
        if (_nameText is not null) _nameText.Text = name;
        if (!DatabaseManager.Instance.PlayerDatabase.ProfileTable.TryGetByPrimaryKey(uuid, out var profile))
        {
            ShowOffline();
            return;
        }
        var online = profile.Status.IsOnline;
        SetStatus(online);
        if (ChatImages.TryGetAvatar(profile.AvatarId, out var held))
        {
            ShowAvatar(held, online);
            return;
        }
        HideAvatar();
        LoadAvatar(profile.AvatarId, online, _bindVersion).Forget();
    }

    private async Task LoadAvatar(long avatarId, bool online, int version)
    {
        Sprite? sprite;
        try
        {
            sprite = await ChatImages.LoadAvatar(avatarId, DestroyCancellationToken);
            if (sprite is null || version != _bindVersion) return;
            await EngineTask.NextFrame(DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // Rebound meanwhile: the picture belongs to an earlier sender.
        if (version != _bindVersion || !EngineObject.IsAlive(this)) return;
        ShowAvatar(sprite, online);
    }

    private void ShowOffline()
    {
        SetStatus(false);
        HideAvatar();
    }

    private void SetStatus(bool online)
    {
        if (_statusImage is not null) _statusImage.Color = (online ? ColorConstants.Status.Online : ColorConstants.Status.Offline).ToColor();
    }

    private void ShowAvatar(Sprite sprite, bool online)
    {
        if (_iconImage is null) return;
        _iconImage.Sprite = sprite;
        _iconImage.Material = online ? UIMaterial.Default : UIMaterial.Greyscale;
        _iconImage.Enabled = true;
    }

    private void HideAvatar()
    {
        if (_iconImage is not null) _iconImage.Enabled = false;
    }

    /// <summary>
    /// Every five seconds repaints the shown sender's online dot and picture from the profile table. A row that has
    /// shown no message yet, or whose sender has no profile, waits for the next turn. It counts frame time on the
    /// frame loop's own wait, so a list of rows waiting allocates nothing.
    /// </summary>
    private async Task LoopAsync(CancellationToken cancellationToken)
    {
        var waited = 0.0;
        while (!await Engine.Loop.NextUpdate(cancellationToken))
        {
            waited += Engine.Time.DeltaTime;
            if (waited < StatusInterval) continue;
            waited = 0;
            RepaintStatus();
        }
    }

    /// <summary>One turn of the status loop.</summary>
    public void RepaintStatus()
    {
        if (_entity is not { } entity || entity.Sending || entity.Uuid.Equals(UserService.GetUUID())) return;
        if (!DatabaseManager.Instance.PlayerDatabase.ProfileTable.TryGetByPrimaryKey(entity.Uuid, out var profile))
        {
            ShowOffline();
            return;
        }
        var online = profile.Status.IsOnline;
        SetStatus(online);
        if (ChatImages.TryGetAvatar(profile.AvatarId, out var held))
        {
            ShowAvatar(held, online);
            return;
        }
        // A profile that came after the row was bound (a live sender's) brings its picture now; once held, it is set
        // at once from then on.
        if (_iconImage is { Enabled: false } && profile.AvatarId != 0) LoadAvatar(profile.AvatarId, online, _bindVersion).Forget();
    }

    // ---- Fold-out ----

    private void OnClickFoldoutButton()
    {
        if (_entity is not { } entity || _item is null) return;
        entity.IsExpand = !entity.IsExpand;
        var before = _item.GetItemHeight();
        ResetContentSize();
        SetContent(entity);
        var own = entity.Sending || entity.Uuid.Equals(UserService.GetUUID());
        if (own) SetContentSizeSelf();
        else SetContentSizeUser();
        var after = Height;
        _item.SetNewHeight(after);
        _scroll?.Refresh();
        var change = after - before;
        if (MathF.Abs(change) > 0.1f) _scroll?.MoveScrollPosition(change);
    }

    // ---- Resend ----

    private void OnClickResendButton()
    {
        // The message and its key as tapped: the row may be rebound to another message while the send runs.
        if (_entity is not { Sending: true } entity || Resending.Contains(entity)) return;
        Resend(entity).Forget();
    }

    private async Task Resend(ChatScrollMessageEntity entity)
    {
        BeginResend(entity);
        var sent = false;
        FriendChatMessageEntity? stored = null;
        try
        {
            var token = GameInstance.CancellationToken;
            if (MessageHubService.IsDisconnectCubeChatStream())
            {
                MessageHubService.EndCubeChatStream();
                if (!MessageHubService.BeginCubeChatStream(DatabaseManager.Instance.AppDatabase.CubeId, token)) return;
            }
            switch (entity.Range)
            {
                case ChatScrollMessageEntity.RangeCube:
                    sent = await ChatService.SendCubeChat(entity.Id, entity.Type, entity.Message, token);
                    break;
                case ChatScrollMessageEntity.RangePrivate:
                    (sent, stored) = await _logic.SendPrivateMessage(entity.Id, entity.Type, entity.Message, token);
                    break;
            }
        }
        finally
        {
            EndResend(entity);
        }
        if (sent)
        {
            var place = entity.Range == ChatScrollMessageEntity.RangePrivate ? ChatDraftPlace.PrivateChat : ChatDraftPlace.CubeChat;
            ChatDrafts.RemoveUnsent(place, entity.Id, entity.Message);
        }
        if (sent && _scroll?.Source is { } source)
        {
            RemoveUnsent(source, entity.Key);
            if (stored is not null) _scroll.OnPrivateMessageSent(entity.Id, stored);
        }
        // Rows that took the message while it was sent show it as it is now.
        else _scroll?.Refresh();
    }

    /// <summary>Removes an unsent row and the send-failed line right under it, nothing else; the list re-lays in place.</summary>
    private void RemoveUnsent(EntitySlice<ChatKey, IChatScrollEntity> source, ChatKey key)
    {
        source.TryRemove(key);
        var next = new ChatKey(key.Index + 1);
        var at = source.SearchIndex(next);
        if (at >= 0 && source[at] is ChatScrollSeparatorEntity { State: ChatScrollSeparatorEntity.States.SendFailed })
            source.TryRemove(next);
        _scroll?.Refresh();
    }

    private void BeginResend(ChatScrollMessageEntity entity)
    {
        InputActionReceiver.AddBlockCount();
        Resending.Add(entity);
        if (_entity != entity) return;
        _resendButton?.SceneObject.SetActive(false);
        _descriptionText?.SceneObject.SetActive(true);
        StartDots();
    }

    private void EndResend(ChatScrollMessageEntity entity)
    {
        InputActionReceiver.SubBlockCount();
        Resending.Remove(entity);
        if (_entity != entity) return;
        StopDots();
        _resendButton?.SceneObject.SetActive(true);
        _descriptionText?.SceneObject.SetActive(false);
    }

    private void StartDots()
    {
        if (_textUpdateDispose is not null) return;
        _textUpdateDispose = new CancellationTokenSource();
        RunDots(CancellationTokenSource.CreateLinkedTokenSource(_textUpdateDispose.Token, DestroyCancellationToken)).Forget();
    }

    private void StopDots()
    {
        var dots = _textUpdateDispose;
        _textUpdateDispose = null;
        dots?.Cancel();
        dots?.Dispose();
    }

    private async Task RunDots(CancellationTokenSource linked)
    {
        using (linked)
        {
            var count = 0;
            try
            {
                while (true)
                {
                    if (_descriptionText is not null) _descriptionText.Text = SendingText(count);
                    await EngineTask.Delay(DotInterval, ignoreTimeScale: false, linked.Token);
                    count = count == 2 ? 0 : count + 1;
                }
            }
            catch (OperationCanceledException)
            {
            }
        }
    }

    private static readonly string[] _sendingTexts =
    [
        StringConstants.Chat.Message.Sending + new string(StringConstants.Chat.Message.UpdateElement, 1),
        StringConstants.Chat.Message.Sending + new string(StringConstants.Chat.Message.UpdateElement, 2),
        StringConstants.Chat.Message.Sending + new string(StringConstants.Chat.Message.UpdateElement, 3),
    ];

    /// <summary>"送信中" with one, two or three dots.</summary>
    public static string SendingText(int count) => _sendingTexts[count];

    protected override void OnDestroy() => StopDots();
}
