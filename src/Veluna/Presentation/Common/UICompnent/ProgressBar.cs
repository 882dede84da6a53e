/*
 * Shows one task's loading progress as a label and a slider fill. BuildTemplate assembles the
 * object tree and hands the labels, fill image and slider to the component's fields. SetProgress
 * then writes the source's name and colour once and subscribes to its values, which Show passes to
 * the percentage label and the slider. The subscription is kept in a field so that a new binding
 * or the bar's destruction can end it.
 */
using System.Globalization;
using System.Numerics;
using R3;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>One labelled bar of the progress loading: the task's name, its percentage and a fill that follows its source.</summary>
public sealed partial class ProgressBar : Component
{
    private Label? _descriptionText;
    private Label? _progressText;
    private Slider? _barSlider;
    private Image? _fillImage;
    private IDisposable? _subscription;

    public Label? DescriptionText => _descriptionText;

    public Label? ProgressText => _progressText;

    public Slider? BarSlider => _barSlider;

    public Image? FillImage => _fillImage;

    /// <summary>Binds the bar to its source for as long as the bar lives; a second binding replaces the first.</summary>
    public void SetProgress(IProgressSource source)
    {
        // Name and colour are read at binding time, so a later change of either in the source does
        // not reach the bar.
        if (_descriptionText is not null) _descriptionText.Text = source.Name;
        if (_fillImage is not null) _fillImage.Color = source.Color.ToColor();
        // The old subscription ends before the new one starts; otherwise two sources would write
        // to the same label and slider in turn.
        _subscription?.Dispose();
        // The bar travels as the subscription's state, which lets the lambda be static and capture
        // nothing.
        _subscription = source.Progress.Subscribe(this, static (v, bar) => bar.Show(v));
    }

    private void Show(float value)
    {
        // The text is clamped apart from the slider: 1.2 becomes 120 and then "100.00%", while
        // -0.1 gives "0.00%".
        if (_progressText is not null) _progressText.Text = PercentText(value);
        // The slider keeps the value within its own range.
        if (_barSlider is not null) _barSlider.Value = value;
    }

    /// <summary>The share as a percentage with two decimals, kept within 0 and 100: 0.256 is "25.60%".</summary>
    public static string PercentText(float value) =>
        Math.Clamp(value * 100f, 0f, 100f).ToString("f2", CultureInfo.InvariantCulture) + "%";

    protected override void OnDestroy()
    {
        _subscription?.Dispose();
        _subscription = null;
    }
}

public sealed partial class ProgressBar
{
    public const string Address = "ELM_ProgressBar_RAW";
    public const float Width = 840f;
    public const float Height = 118f;

    /// <summary>The task's name and percentage over a rounded track with its fill.</summary>
    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(Address, transform: new RectTransform());
        var rt = (RectTransform)obj.Transform;
        rt.SizeDelta = new Vector2(Width, Height);
        obj.AddComponent<LayoutElement>().PreferredHeight = Height;
        var bar = obj.AddComponent<ProgressBar>();
        var white = Color.White;
        // Anchored across the full width, so -200 is taken off the parent's: 640 of 840 remain,
        // and the percentage gets the other 200.
        var name = UIFactory.CreateRect(rt, "Description", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(-200, 56), new Vector2(0, 1));
        bar._descriptionText = UIFactory.AddLabel(name, "", 38, white, richText: false, h: HorizontalAlignment.Left, v: VerticalAlignment.Middle);
        bar._descriptionText.WordWrap = false;
        bar._descriptionText.Overflow = TextOverflow.Ellipsis;
        var percent = UIFactory.CreateRect(rt, "Progress", new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(200, 56), new Vector2(1, 1));
        // The same text PercentText gives for 0, shown until the first value arrives.
        bar._progressText = UIFactory.AddLabel(percent, "0.00%", 38, white, richText: false, h: HorizontalAlignment.Right, v: VerticalAlignment.Middle);
        bar._progressText.WordWrap = false;

        // Stretched across the bottom, 28 high; the radius of 14 is half of that, which makes the
        // ends round.
        var track = UIFactory.CreateRect(rt, "Track", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 10), new Vector2(0, 28), new Vector2(0.5f, 0));
        TemplateKit.Rounded(track, white.WithAlpha(0.18f), 14);
        var fillArea = UIFactory.CreateStretched(track, "FillArea");
        var fill = UIFactory.CreateStretched(fillArea, "Fill");
        bar._fillImage = TemplateKit.Rounded(fill, TemplateKit.Accent, 14);
        var slider = track.SceneObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        slider.Transition = Transition.None;
        // The range matches the fraction Show passes in: 0.256 fills about a quarter while the
        // label reads 25.60%.
        slider.MinValue = 0;
        slider.MaxValue = 1;
        slider.SetValueWithoutNotify(0);
        bar._barSlider = slider;
        return obj;
    }
}
