using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Dialog.Common;

/// <summary>What the dialogs with a long scrolling text keep: whether the text has been read to its end.</summary>
public abstract class ScrolledTextDialogStore<TDialog, TStore> : TitledDialogStore<TDialog, TStore>
    where TDialog : class
    where TStore : class
{
    private bool _untilScrollEnd;

    /// <summary>True once the text has been scrolled to its end (or the opener says it needs no reading); it never goes back.</summary>
    public bool UntilScrollEnd { get => _untilScrollEnd; set => _untilScrollEnd = value; }
}

/// <summary>A titled dialog whose text scrolls in a well; reaching the bottom marks it read.</summary>
public abstract class ScrolledTextDialog<TDialog, TStore> : TitledDialog<TDialog, TStore>
    where TDialog : ScrolledTextDialog<TDialog, TStore>
    where TStore : ScrolledTextDialogStore<TDialog, TStore>
{
    /// <summary>How close to the bottom the scroll view must come for the text to count as read.</summary>
    public const float ScrollEndThreshold = 0.001f;

    public const float ScrollHeight = 980f;

    private ScrollRect? _contentScroll;

    public ScrollRect? ContentScroll => _contentScroll;

    protected override void InitializeCallback()
    {
        base.InitializeCallback();
        _contentScroll?.OnValueChanged.AddListener(OnValueChangedScrollContent);
        MarkReadWhenItFits().Forget();
    }

    private void OnValueChangedScrollContent(Vector2 position)
    {
        if (_contentScroll is null || _contentScroll.VerticalNormalizedPosition >= ScrollEndThreshold) return;
        MarkRead();
    }

    /// <summary>A text that fits its well cannot be scrolled, so it counts as read once it is laid out.</summary>
    private async Task MarkReadWhenItFits()
    {
        try
        {
            await EngineTask.NextFrame(DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (_contentScroll is { Content: { } content, Viewport: { } viewport } && content.Rect.Height <= viewport.Rect.Height + 0.5f) MarkRead();
    }

    private void MarkRead()
    {
        if (Store is not { UntilScrollEnd: false } store) return;
        store.UntilScrollEnd = true;
        OnScrolledToEnd();
    }

    /// <summary>The text was read to its end for the first time.</summary>
    protected virtual void OnScrolledToEnd()
    {
    }

    /// <summary>The card with the title row and the scrolling text; the caller adds what goes under it, then finishes.</summary>
    protected static (TDialog Dialog, RectTransform Card, Label Content) StartScrollTemplate<T>(float scrollHeight = ScrollHeight) where T : TDialog, new()
    {
        var (dialog, card) = StartTemplate<T>(960);
        var scroll = UIFactory.CreateScrollView(card, "ContentScroll", Vector2.Zero, new Vector2(0, scrollHeight), 0);
        scroll.SceneObject.AddComponent<LayoutElement>().PreferredHeight = scrollHeight;
        if (scroll.SceneObject.GetComponent<Image>() is { } well)
        {
            well.Sprite = UISprites.For(card.Engine).RoundedPlate;
            well.Type = ImageType.Sliced;
            well.PixelsPerUnitMultiplier = UISprites.PlateScale(24);
            well.Color = Color.FromBytes(0xF4, 0xF6, 0xF7);
        }
        scroll.MovementType = MovementType.Clamped;
        var text = scroll.Content!;
        var column = text.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(36, 36, 32, 32);
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        text.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        ((ScrolledTextDialog<TDialog, TStore>)dialog)._contentScroll = scroll;
        var content = TemplateKit.Text(text, "Content", "", 34, TemplateKit.SubInk, Platform.Text.HorizontalAlignment.Left);
        return (dialog, card, content);
    }
}
