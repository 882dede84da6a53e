using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Dialog.Common;

public sealed class CommonLargeDialogStore : TitledDialogStore<CommonLargeDialog, CommonLargeDialogStore>
{
    private bool _untilScrollEnd;

    /// <summary>True once the message has been scrolled to its end; it never goes back.</summary>
    public bool UntilScrollEnd { get => _untilScrollEnd; set => _untilScrollEnd = value; }
}

/// <summary>A long message in a scroll view, with a button row and a close button.</summary>
public sealed class CommonLargeDialog : TitledDialog<CommonLargeDialog, CommonLargeDialogStore>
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
    }

    private void OnValueChangedScrollContent(Vector2 position)
    {
        if (Store is not { UntilScrollEnd: false } store || _contentScroll is null) return;
        if (_contentScroll.VerticalNormalizedPosition < ScrollEndThreshold) store.UntilScrollEnd = true;
    }

    public static SceneObject BuildTemplate()
    {
        var (dialog, card) = StartTemplate<CommonLargeDialog>(960);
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
        var text = scroll.Content!;
        var column = text.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new Padding(36, 36, 32, 32);
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        text.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        dialog._contentScroll = scroll;
        var content = TemplateKit.Text(text, "Content", "", 34, TemplateKit.SubInk, Platform.Text.HorizontalAlignment.Left);
        return FinishTemplate(dialog, card, content);
    }
}
