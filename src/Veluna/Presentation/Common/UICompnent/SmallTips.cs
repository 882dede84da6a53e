using System.Globalization;
using System.Numerics;
using System.Text;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>A help panel over a form: a text on a plate, hidden again by a tap anywhere on its background.</summary>
public sealed class SmallTips : Component
{
    private RectTransform? _rootTransform;
    private Label? _text;
    private CommonButton? _bgButton;
    private bool _isInitialized;

    public RectTransform? RootTransform { get => _rootTransform; set => _rootTransform = value; }

    public Label? Text { get => _text; set => _text = value; }

    public CommonButton? BackgroundButton { get => _bgButton; set => _bgButton = value; }

    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Hooks the background tap once; later calls do nothing.</summary>
    public void Initialize()
    {
        if (_isInitialized) return;
        _bgButton?.OnClick.AddListener(OnClickBG);
        _isInitialized = true;
    }

    public void SetActive(bool active) => SceneObject.SetActive(active);

    public void SwitchActive() => SetActive(!SceneObject.ActiveSelf);

    public void SetContent(StringBuilder builder)
    {
        if (_text is not null) _text.Text = builder.ToString();
    }

    /// <summary>Sizes the panel to its text plus the label's insets in the panel.</summary>
    public void FixSize()
    {
        if (_rootTransform is null || _text is null) return;
        var padding = _text.RectTransform.GetPadding();
        var preferred = _text.GetPreferredValues(float.PositiveInfinity);
        _rootTransform.SizeDelta = new Vector2(padding.X + padding.Z + preferred.X, padding.Y + padding.W + preferred.Y);
    }

    /// <summary>Appends one line indented by the label's font size.</summary>
    public void AddIndentLine(StringBuilder builder, string text)
    {
        var size = _text?.FontSize ?? 0f;
        builder.Append("<indent=").Append(size.ToString(CultureInfo.InvariantCulture)).Append('>')
            .Append(text).Append("</indent>").Append('\n');
    }

    public void OnClickBG() => SetActive(false);
}

/// <summary>Holds the label that shows the build's version in development builds.</summary>
public sealed class DevelopmentVersion : Component
{
    private Label? _text;

    public Label? Text { get => _text; set => _text = value; }
}
