/*
 * Switches a chat row between a message and a separator by the type of the entity it is given, and
 * keeps the row's height in step with the part on show. SetItemEntity turns one part on and the
 * other off, binds the entity and hands the part's height to SetNewHeight. An entity of another
 * type, a null one, or one whose part is missing ends in UnDefined.
 */
using Veluna.Domain.Data.Entity;

namespace Veluna.Presentation.Screen.Cube.Chat.Component.Scroll;

/// <summary>One pooled row of the chat list: it shows either its message part or its separator part.</summary>
public sealed partial class ChatScrollItem : BaseVerticalScroll<ChatKey, IChatScrollEntity>.BaseItem
{
    public const float UndefinedHeight = 100f;

    private ChatMessageItem? _message;
    private ChatSeparatorItem? _separator;
    private float _currentHeight = UndefinedHeight;

    public ChatMessageItem? Message => _message;

    public ChatSeparatorItem? Separator => _separator;

    public override void Initialize()
    {
        base.Initialize();
        _message?.Initialize();
    }

    public void SetScroll(ChatScroll scroll) => _message?.SetScroll(scroll, this);

    public override void SetItemEntity(IChatScrollEntity entity)
    {
        switch (entity)
        {
            case ChatScrollMessageEntity message when _message is not null:
                _message.SetActive(true);
                _separator?.SetActive(false);
                _message.SetEntity(message);
                SetNewHeight(_message.Height);
                break;
            case ChatScrollSeparatorEntity separator when _separator is not null:
                _message?.SetActive(false);
                _separator.SetActive(true);
                // Binding has to come before Height is read, since SetEntity is what sizes the
                // separator: 48 for a date, 72 for a failed send.
                _separator.SetEntity(separator);
                SetNewHeight(_separator.Height);
                break;
            default:
                UnDefined();
                break;
        }
    }

    public override float GetItemHeight() => _currentHeight;

    /// <summary>The least row: a date line.</summary>
    public override float GetItemMinHeight() => ChatSeparatorItem.DateHeight;

    /// <summary>
    /// The stored height and the rect change together here, because GetItemHeight reports the
    /// stored one without asking the rect.
    /// </summary>
    public void SetNewHeight(float height)
    {
        _currentHeight = height;
        SetSizeY(height);
    }

    /// <summary>Neither kind: both parts shown at the default height.</summary>
    public void UnDefined()
    {
        _message?.SetActive(true);
        _separator?.SetActive(true);
        SetNewHeight(UndefinedHeight);
    }
}
