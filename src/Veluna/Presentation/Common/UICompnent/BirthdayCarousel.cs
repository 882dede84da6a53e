/*
 * Specialises the generic carousel into a wheel of numbers. The view only names the template
 * address; the inherited Setup hooks up the carousel, which then has cells made from that
 * template, and each cell receives its number through Refresh and its place through
 * OnPositionUpdated.
 */
using System.Globalization;
using System.Numerics;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>One number of a date wheel.</summary>
public sealed class BirthdayCarouselCellData
{
    private int _value;

    public BirthdayCarouselCellData(int value) => _value = value;

    public int Value { get => _value; set => _value = value; }
}

/// <summary>A number that fades out towards the edges of its wheel.</summary>
public sealed class BirthdayCarouselCell : CarouselCell<BirthdayCarouselCellData>
{
    public const string Address = "ELM_BirthdayCell_RAW";
    public const float Height = 96f;

    private Label? _contentText;

    public Label? ContentText => _contentText;

    /// <summary>
    /// CenterAlpha gives 1 at position 0.5, 0.5 at 0.25 and 0 at either edge.
    /// </summary>
    public override void OnPositionUpdated(float position) => _contentText?.SetAlpha(CenterAlpha(position));

    public override void Refresh(BirthdayCarouselCellData data)
    {
        // The invariant culture keeps the text independent of the user's regional settings.
        if (_contentText is not null) _contentText.Text = data.Value.ToString(CultureInfo.InvariantCulture);
    }

    public static SceneObject BuildTemplate()
    {
        var obj = new SceneObject(Address, transform: new RectTransform());
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(200, Height);
        var cell = obj.AddComponent<BirthdayCarouselCell>();
        // Refresh and OnPositionUpdated do nothing while this label is null, so the cell would
        // stay blank without it.
        cell._contentText = UIFactory.AddLabel(UIFactory.CreateStretched((RectTransform)obj.Transform, "Value"), "", 54, TemplateKit.Ink,
            richText: false, h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        return obj;
    }
}

/// <summary>A wheel of numbers turned by dragging or the mouse wheel; the centred entry is the pick.</summary>
public sealed class BirthdayCarouselView : CarouselView<BirthdayCarouselCellData, BirthdayCarouselCell>
{
    /// <summary>
    /// The template at this address must carry a BirthdayCarouselCell, which CreateCell looks up on
    /// each new instance.
    /// </summary>
    protected override string CellAddress => BirthdayCarouselCell.Address;
}
