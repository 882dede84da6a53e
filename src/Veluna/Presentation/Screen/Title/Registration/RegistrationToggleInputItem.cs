/*
 * Builds and runs a row of mutually exclusive options for the registration form. Build lays out
 * the title, the options and the note under them, with the toggles in one ToggleGroup; Initialize
 * then clears them and hooks each one to OnChangedToggle, which hands the chosen index to the
 * action given through SetOnEndEdit. The choice itself lives in the toggles, and HideForm reads it
 * from there to decide which label stays. SetSuccess and SetAttention change only the plate colour
 * and the note, ShowForm and HideForm only the look and whether the toggles can be pressed.
 */
using System.Numerics;
using Veluna.AppCore;
using Veluna.AppCore.Extensions;
using Veluna.Platform.Core;
using Veluna.Platform.Text;
using Veluna.Platform.UI;
using Veluna.Presentation.Common.UICompnent;

namespace Veluna.Presentation.Screen.Title.Registration;

/// <summary>One option of a toggle row: the toggle, its selected look and its label.</summary>
public readonly record struct ToggleItem(Toggle Toggle, SceneObject ToggleGraphic, Label Text);

/// <summary>
/// A row of options of which one is chosen, in index order. Nothing is chosen at first; after the first choice one
/// option always stays chosen. The row has no tick: its options carry the attention colour themselves.
/// </summary>
public sealed class RegistrationToggleInputItem : BaseRegistrationInputItem
{
    public const float OptionHeight = 112f;

    private ToggleGroup? _toggleGroup;
    private ToggleItem[] _toggleItems = [];
    private Action<int>? _onEndEdit;

    public IReadOnlyList<ToggleItem> ToggleItems => _toggleItems;

    public ToggleGroup? Group => _toggleGroup;

    /// <summary>
    /// Call it once on a built row: each call adds one more listener to each option, so after two
    /// calls one choice would run the end-edit action twice.
    /// </summary>
    public void Initialize()
    {
        ClearAttention();
        // The group must allow an empty choice before the loop, or it could refuse to let the last
        // chosen toggle go off.
        if (_toggleGroup is not null) _toggleGroup.AllowSwitchOff = true;
        for (var i = 0; i < _toggleItems.Length; i++)
        {
            // The lambda needs its own copy: it would otherwise share i, which ends at the array
            // length, and OnChangedToggle would drop that index as out of range.
            var index = i;
            _toggleItems[i].Toggle.IsOn = false;
            // Added after this toggle was cleared, so the clearing does not reach OnChangedToggle.
            _toggleItems[i].Toggle.OnValueChanged.AddListener(_ => OnChangedToggle(index));
        }
        SetSuccess();
    }

    public void SetOnEndEdit(Action<int>? onEndEdit) => _onEndEdit = onEndEdit;

    /// <summary>
    /// Moving the choice from option 0 to option 1 changes both toggles, so this runs for each:
    /// index 0 is now off and is passed over, index 1 is on and is reported.
    /// </summary>
    public void OnChangedToggle(int index)
    {
        if (_toggleGroup is not null) _toggleGroup.AllowSwitchOff = false;
        // The unsigned comparison also rejects negatives: -1 becomes 4294967295, above any array
        // length.
        if ((uint)index < (uint)_toggleItems.Length && _toggleItems[index].Toggle.IsOn) _onEndEdit?.Invoke(index);
    }

    public override void SetSuccess()
    {
        ClearAttention();
        SetToggleColors(ColorConstants.VelunaWhite);
    }

    public override void SetAttention(string message)
    {
        Attention?.Set(message);
        SetToggleColors(ColorConstants.AttentionField);
    }

    public override void ShowForm()
    {
        foreach (var item in _toggleItems)
        {
            item.Toggle.Interactable = true;
            item.ToggleGraphic.SetActive(true);
            item.Text.SceneObject.SetActive(true);
            SetOptionLook(item, form: true);
        }
    }

    // The confirmation page keeps the chosen option's label alone.
    public override void HideForm()
    {
        foreach (var item in _toggleItems)
        {
            item.Toggle.Interactable = false;
            item.ToggleGraphic.SetActive(false);
            // With nothing chosen, no option label is left on the page.
            item.Text.SceneObject.SetActive(item.Toggle.IsOn);
            SetOptionLook(item, form: false);
        }
    }

    public override void ShowStatusImage()
    {
    }

    public override void HideStatusImage()
    {
    }

    // As the text rows do, the option's plate gives way to light text on the confirmation page.
    private static void SetOptionLook(ToggleItem item, bool form)
    {
        // Only the plate's drawing is switched; its colour stays, so an attention colour is there
        // again when the form returns, until SetSuccess.
        if (item.Toggle.TargetGraphic is { } plate) plate.Enabled = form;
        item.Text.Color = (form ? ColorConstants.VelunaBlack : ColorConstants.VelunaWhite).ToColor();
        item.Text.HorizontalAlignment = form ? HorizontalAlignment.Center : HorizontalAlignment.Left;
    }

    private void SetToggleColors(RgbaColor color)
    {
        foreach (var item in _toggleItems)
            if (item.Toggle.TargetGraphic is { } plate) plate.Color = color.ToColor();
    }

    public static RegistrationToggleInputItem Build(RectTransform parent, string name, string title, IReadOnlyList<string> options)
    {
        var column = AccountForm.Column(parent, name);
        var (_, label) = AccountForm.TitleLine(column, title);
        var row = AccountForm.Line(column, "Options", OptionHeight);
        var layout = row.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24;
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = true;
        var group = row.SceneObject.AddComponent<ToggleGroup>();
        var items = new ToggleItem[options.Count];
        for (var i = 0; i < options.Count; i++) items[i] = Option(row, name + "Option" + i, options[i], group);
        var attention = AccountForm.Attention(column);
        var item = column.SceneObject.AddComponent<RegistrationToggleInputItem>();
        item.WireBase(null, label, null, attention, null);
        item._toggleGroup = group;
        item._toggleItems = items;
        return item;
    }

    private static ToggleItem Option(RectTransform row, string name, string text, ToggleGroup group)
    {
        var rt = UIFactory.CreateRect(row, name);
        var plate = TemplateKit.Rounded(rt, ColorConstants.VelunaWhite.ToColor(), OptionHeight / 2);
        var selected = UIFactory.CreateStretched(rt, "Selected");
        var ring = UIFactory.AddImage(selected, TemplateKit.Accent, TitleIcons.For(rt.Engine).PlateOutline);
        ring.PixelsPerUnitMultiplier = UISprites.PlateScale(OptionHeight / 2);
        ring.RaycastTarget = false;
        var dot = UIFactory.AddImage(UIFactory.CreateRect(selected, "Dot", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(44, 0),
            new Vector2(40, 40)), TemplateKit.Accent, TitleIcons.For(rt.Engine).CheckDisc);
        dot.RaycastTarget = false;
        var label = UIFactory.AddLabel(UIFactory.CreateStretched(rt, "Text"), text, 38, ColorConstants.VelunaBlack.ToColor(), richText: false,
            h: HorizontalAlignment.Center, v: VerticalAlignment.Middle);
        label.Margin = new Padding(40, 12, 0, 0);
        label.WordWrap = false;
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.TargetGraphic = plate;
        // No tinting by the toggle itself: the plate's colour belongs to SetToggleColors.
        toggle.Transition = Transition.None;
        toggle.Group = group;
        toggle.Graphic = ring;
        ring.Enabled = false;
        // The dot follows the ring: both are the toggle's on look.
        toggle.OnValueChanged.AddListener(on => dot.Enabled = on);
        // The listener runs only on a change, so the starting off look is set by hand.
        dot.Enabled = false;
        return new ToggleItem(toggle, selected.SceneObject, label);
    }
}
