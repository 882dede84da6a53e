using Veluna.Platform.Core;
using Veluna.Platform.Input;
using Veluna.Platform.UI;
using Veluna.Service.App;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>Opens the web address of the link tag tapped in its rich-text label; other link ids are ignored.</summary>
public sealed class TextHyperLink : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler
{
    private Label? _text;

    public Label? Text { get => _text ??= GetComponent<Label>(); set => _text = value; }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || Text is not { } label) return;
        // Only absolute http(s) addresses are handed to the browser.
        if (label.FindLink(e.Position) is { } id) UrlLauncher.TryOpen(id);
    }

    public void OnPointerDown(PointerEventData e)
    {
    }

    public void OnPointerUp(PointerEventData e)
    {
    }

    public static string ToLinkText(string text, string url) => TextLinkListener.ToLinkText(text, url);
}
