using Veluna.Platform.Core;
using Veluna.Platform.Input;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>Reports the id of the link under a tap on its rich-text label.</summary>
public sealed class TextLinkListener : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private Label? _label;
    private Action<string>? _onClick;

    public Label? Label
    {
        get => _label ??= GetComponent<Label>();
        set => _label = value;
    }

    /// <summary>Replaces the callback that hears tapped links.</summary>
    public void SetClickListener(Action<string>? onClick) => _onClick = onClick;

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || Label is not { } label) return;
        if (label.FindLink(e.Position) is { } id) _onClick?.Invoke(id);
    }

    public void OnPointerDown(PointerEventData e)
    {
    }

    public void OnPointerUp(PointerEventData e)
    {
    }

    /// <summary>The markup of a link: the link colour, underlined, with the address as the link's id.</summary>
    public static string ToLinkText(string text, string url) =>
        $"<color=#9f7d55><u><link=\"{url}\">{text}</link></u></color>";
}
