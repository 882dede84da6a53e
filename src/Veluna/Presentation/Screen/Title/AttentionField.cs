using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title;

/// <summary>The inline error line under a form.</summary>
public interface IAttentionField
{
    void Set(string text);

    void Clear();
}

/// <summary>
/// One attention line whose object's active flag is its visibility. The one-time-code dialog uses it now; the title's
/// forms take it over with their own templates.
/// </summary>
public sealed class AttentionField : Component, IAttentionField
{
    public static readonly Color TextColor = Color.FromBytes(0xDD, 0x35, 0x35);

    private Label? _text;

    public Label? Text { get => _text; set => _text = value; }

    public bool IsShown => SceneObject.ActiveSelf;

    public void Set(string text)
    {
        if (_text is not null) _text.Text = text;
        SceneObject.SetActive(true);
    }

    /// <summary>Hides the line; its text stays for the next showing.</summary>
    public void Clear() => SceneObject.SetActive(false);

    /// <summary>A hidden centred line in the attention colour; messages are the system's own, so markup stays off.</summary>
    public static AttentionField Build(RectTransform parent, float height = 48f)
    {
        var rt = UIFactory.CreateRect(parent, "AttentionField");
        rt.SceneObject.AddComponent<LayoutElement>().PreferredHeight = height;
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), "", 32, TextColor, richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        var field = rt.SceneObject.AddComponent<AttentionField>();
        field._text = label;
        rt.SceneObject.SetActive(false);
        return field;
    }
}
