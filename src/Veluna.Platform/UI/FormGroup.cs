using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>
/// A form on the keyboard: Tab and Shift+Tab move the focus through the text fields below it in reading order, and
/// Enter in one of them presses <see cref="PrimaryButton"/> as a tap would (in a multi-line field Shift+Enter breaks
/// the line instead). Only fields a tap could reach now take part: hidden, switched-off and read-only ones, and ones
/// under something drawn over them, are passed over. A form that takes the keyboard as it opens
/// (<see cref="FocusOnShow"/>) gives it to its first field each time that field comes within reach, unless a field
/// in sight has it already.
/// </summary>
public sealed class FormGroup : Component
{
    static readonly Comparer<InputField> TopFirst = Comparer<InputField>.Create(static (a, b) => Bounds(b).YMax.CompareTo(Bounds(a).YMax));
    static readonly Comparer<InputField> LeftFirst = Comparer<InputField>.Create(static (a, b) => Bounds(a).XMin.CompareTo(Bounds(b).XMin));

    readonly List<InputField> _found = [];
    readonly List<InputField> _reachable = [];

    /// <summary>
    /// Whether the form takes the keyboard when it comes into sight (opens, shows again, or a dialog over it closes):
    /// the field that had it last, when a tap can still reach it, or else the first field.
    /// </summary>
    public bool FocusOnShow { get; set; }

    /// <summary>The first field a tap could reach at the last look, to see when the form comes within reach.</summary>
    internal InputField? ShownFirst { get; set; }

    /// <summary>The field of this form that had the keyboard last.</summary>
    internal InputField? LastFocused { get; set; }

    /// <summary>The first field of the form a tap could reach now, in reading order; null without any.</summary>
    public InputField? FirstField()
    {
        _reachable.Clear();
        GetFields(_reachable);
        var first = _reachable.Count > 0 ? _reachable[0] : null;
        _reachable.Clear();
        return first;
    }

    /// <summary>The button Enter presses; none: Enter only ends the edit of a single-line field.</summary>
    public Selectable? PrimaryButton { get; set; }

    protected override void OnEnable() => UISystem.For(Engine).RegisterForm(this);

    protected override void OnDisable()
    {
        UISystem.For(Engine).UnregisterForm(this);
        ShownFirst = null;
    }

    /// <summary>The fields of this form a tap could reach now, in reading order: by rows from the top, each from the left.</summary>
    public void GetFields(List<InputField> into)
    {
        var ui = UISystem.For(Engine);
        _found.Clear();
        SceneObject.GetComponentsInChildren(_found);
        var start = into.Count;
        foreach (var f in _found)
            if (f.SceneObject.GetComponentInParent<FormGroup>() == this && !f.ReadOnly && ui.CanTap(f)) into.Add(f);
        _found.Clear();
        SortReadingOrder(into, start);
    }

    /// <summary>The field after <paramref name="from"/> (before it, going back), round past the ends; null without any.</summary>
    public InputField? Step(InputField? from, bool backwards)
    {
        var fields = new List<InputField>();
        GetFields(fields);
        if (fields.Count == 0) return null;
        var i = from is null ? -1 : fields.IndexOf(from);
        if (i < 0) return backwards ? fields[^1] : fields[0];
        var n = fields.Count;
        return fields[((backwards ? i - 1 : i + 1) % n + n) % n];
    }

    /// <summary>Presses the primary button as a tap would, when a tap could reach it now; tells whether it did.</summary>
    public bool PressPrimary()
    {
        if (PrimaryButton is not { } button || !UISystem.For(Engine).CanTap(button)) return false;
        EventSystem.Send<ISubmitHandler>(button.SceneObject, static h => h.OnSubmit());
        return true;
    }

    // Top to bottom; fields whose middles stand within the first one's height make one row, read from the left.
    static void SortReadingOrder(List<InputField> fields, int start)
    {
        var count = fields.Count - start;
        if (count < 2) return;
        fields.Sort(start, count, TopFirst);
        var row = start;
        while (row < fields.Count)
        {
            var top = Bounds(fields[row]);
            var end = row + 1;
            while (end < fields.Count && Bounds(fields[end]).Center.Y >= top.YMin) end++;
            if (end - row > 1) fields.Sort(row, end - row, LeftFirst);
            row = end;
        }
    }

    static Rect Bounds(InputField f) => ((RectTransform)f.Transform).GetWorldBounds();
}
