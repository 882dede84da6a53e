using System.Numerics;
using Veluna.AppCore;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.Framework.Base.Dialog;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Dialog.Common;

public sealed class CommonLargeDialogStore : BaseDialogStore<CommonLargeDialog, CommonLargeDialogStore>
{
    private bool _close;
    private string? _title;
    private string? _content;
    private bool _untilScrollEnd;
    private int _buttonState = -1;
    private IReadOnlyList<ButtonSource>? _buttonSources;

    public bool Close { get => _close; set => _close = value; }

    public string? Title { get => _title; set => _title = value; }

    public string? Content { get => _content; set => _content = value; }

    /// <summary>True once the message has been scrolled to its end; it never goes back.</summary>
    public bool UntilScrollEnd { get => _untilScrollEnd; set => _untilScrollEnd = value; }

    public int ButtonState { get => _buttonState; set => _buttonState = value; }

    public IReadOnlyList<ButtonSource>? ButtonSources { get => _buttonSources; set => _buttonSources = value; }

    public override bool IsClosed() => _close;
}

/// <summary>A long message in a scroll view, with a button row and a close button.</summary>
public sealed class CommonLargeDialog : BaseDialog<CommonLargeDialog, CommonLargeDialogStore>
{
    /// <summary>How close to the bottom the scroll view must come for the text to count as read.</summary>
    public const float ScrollEndThreshold = 0.001f;

    public const float ScrollHeight = 980f;

    private RectTransform? _raycastRectTransform;
    private SceneObject? _titleRoot;
    private Label? _titleText;
    private ScrollRect? _contentScroll;
    private Label? _contentText;
    private RectTransform? _buttonRoot;
    private CommonButton? _closeButton;

    public ScrollRect? ContentScroll => _contentScroll;

    protected override async Task Initialize(CommonLargeDialogStore? store, CancellationToken cancellationToken)
    {
        UnFitSafeArea(_raycastRectTransform);
        DialogParts.SetTitle(_titleRoot, _titleText, store?.Title);
        if (_contentText is not null) _contentText.Text = store?.Content ?? "";
        if (_buttonRoot is not null) await SetButtonsInternal(_buttonRoot, store?.ButtonSources, OnButtonInitialize, cancellationToken);
        _closeButton?.OnClick.AddListener(OnClickCloseButton);
        _contentScroll?.OnValueChanged.AddListener(OnValueChangedScrollContent);
    }

    private void OnValueChangedScrollContent(Vector2 position)
    {
        if (Store is not { UntilScrollEnd: false } store || _contentScroll is null) return;
        if (_contentScroll.VerticalNormalizedPosition < ScrollEndThreshold) store.UntilScrollEnd = true;
    }

    private void OnButtonInitialize(TextButton button, int index) => button.OnClick.AddListener(() => OnClickElementButton(index));

    private void OnClickElementButton(int index)
    {
        if (Store is not { } store) return;
        store.ButtonState = index;
        store.Close = true;
    }

    private void OnClickCloseButton()
    {
        if (Store is { } store) store.Close = true;
    }

    public static SceneObject BuildTemplate()
    {
        var dialog = TemplateKit.ViewRoot<CommonLargeDialog>(nameof(CommonLargeDialog));
        var root = dialog.RectTransformOf();
        dialog._raycastRectTransform = TemplateKit.Backdrop(root);
        var card = DialogParts.Card(root, 960);
        (dialog._titleRoot, dialog._titleText) = DialogParts.TitleRow(card);

        var scroll = UIFactory.CreateScrollView(card, "ContentScroll", Vector2.Zero, new Vector2(0, ScrollHeight), 0);
        scroll.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ScrollHeight;
        if (scroll.SceneObject.GetComponent<Image>() is { } well)
        {
            well.Sprite = UISprites.For(card.Engine).RoundedPlate;
            well.Type = ImageType.Sliced;
            well.PixelsPerUnitMultiplier = UISprites.PlateScale(24);
            well.Color = Color.FromBytes(0xF4, 0xF6, 0xF7);
        }
        scroll.MovementType = MovementType.Clamped;
        var content = scroll.Content!;
        var column = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(36, 36, 32, 32);
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        dialog._contentText = TemplateKit.Text(content, "Content", "", 34, TemplateKit.SubInk, Platform.Text.HorizontalAlignment.Left);
        dialog._contentScroll = scroll;

        dialog._buttonRoot = DialogParts.ButtonRoot(card);
        dialog._closeButton = TemplateKit.CloseButton(card);
        return dialog.SceneObject;
    }
}
