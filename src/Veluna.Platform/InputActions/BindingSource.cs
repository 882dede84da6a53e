/*
 * Turns one binding row, or a composite head with its parts, into a single control that an
 * InputAction can poll. Plain and Composite build it and parse any interaction text into an object
 * with its parameters set. Each Poll reads the paths from the control source and stores presence,
 * change, actuation and value, which the action then weighs against its other sources. The
 * interaction and its timeout are kept here but run by the action, and ResetState clears them with
 * the polled state.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Veluna.Platform.InputActions;

/// <summary>One plain binding or one composite with its parts, polled as a single control.</summary>
internal sealed class BindingSource
{
    private readonly InputBinding[] _rows;
    private readonly bool _vector;
    /// <summary>
    /// Null marks a composite; Poll then reads the modifier and bound paths instead.
    /// </summary>
    private readonly string? _path;
    private readonly string? _modifierPath;
    private readonly string? _bindingPath;

    private BindingSource(InputBinding[] rows, bool vector, string? path, string? modifierPath, string? bindingPath,
        IInputInteraction? interaction)
    {
        _rows = rows;
        _vector = vector;
        _path = path;
        _modifierPath = modifierPath;
        _bindingPath = bindingPath;
        Interaction = interaction;
    }

    public IReadOnlyList<InputBinding> Rows => _rows;

    public IInputInteraction? Interaction { get; }

    public bool Exists { get; private set; }

    public bool Changed { get; private set; }

    public float Actuation { get; private set; }

    public Vector2 Vector { get; private set; }

    public float Float { get; private set; }

    /// <summary>
    /// A point in time on the control source's clock, not a duration; null while no deadline is
    /// pending.
    /// </summary>
    public double? TimeoutAt { get; set; }

    public static BindingSource Plain(InputBinding row, bool vector) =>
        new([row], vector, row.Path, null, null, CreateInteraction(row.Interactions));

    /// <summary>A composite of one modifier button and one bound control: the control counts while the modifier is held.</summary>
    public static BindingSource Composite(InputBinding head, InputBinding[] parts, bool vector)
    {
        if (!string.Equals(head.Path, "OneModifier", StringComparison.OrdinalIgnoreCase))
        {
            throw new NotSupportedException($"Composite '{head.Path}' is not supported.");
        }

        // The first part with each name wins, and the order of the two parts does not matter.
        InputBinding? modifier = Array.Find(parts, p => p.Name.Equals("modifier", StringComparison.OrdinalIgnoreCase));
        InputBinding? binding = Array.Find(parts, p => p.Name.Equals("binding", StringComparison.OrdinalIgnoreCase));
        if (modifier == null || binding == null)
        {
            throw new FormatException("A OneModifier composite needs a 'modifier' and a 'binding' part.");
        }

        // The interaction comes from the head row alone; one written on a part is not read.
        return new BindingSource([head, .. parts], vector, null, modifier.Path, binding.Path, CreateInteraction(head.Interactions));
    }

    public void ResetState()
    {
        Exists = false;
        Changed = false;
        Actuation = 0;
        Vector = default;
        Float = 0;
        TimeoutAt = null;
        Interaction?.Reset();
    }

    /// <summary>Reads the controls; false when a device this source needs is absent.</summary>
    public bool Poll(IInputControlSource controls)
    {
        float actuation;
        Vector2 vector = default;
        float value = 0;
        if (_path != null)
        {
            if (!Read(controls, _path, _vector, out vector, out value))
            {
                return Absent();
            }

            // Sign and direction drop out, so sources compare by strength: a float of -0.5 gives
            // 0.5, a vector (3, 4) gives 5.
            actuation = _vector ? vector.Length() : Math.Abs(value);
        }
        else
        {
            // Both controls must be readable even while the modifier is up, or the whole composite
            // is absent.
            if (!controls.TryReadFloat(_modifierPath!, out float modifier)
                || !Read(controls, _bindingPath!, _vector, out Vector2 boundVector, out float boundValue))
            {
                return Absent();
            }

            bool held = modifier >= InputSettings.DefaultButtonPressPoint;
            // The modifier alone sets the actuation: with it at 1 and a bound delta of (0, 0), the
            // composite still actuates at 1. The floor keeps a held composite above zero whatever
            // the press point is.
            actuation = held ? Math.Max(modifier, 1e-6f) : 0;
            if (held)
            {
                vector = boundVector;
                value = boundValue;
            }
        }

        // Compared before the fields are overwritten, as they still hold the previous poll. The
        // first successful poll after a reset or an absence counts as a change.
        Changed = !Exists || actuation != Actuation || vector != Vector || value != Float;
        Exists = true;
        Actuation = actuation;
        Vector = vector;
        Float = value;
        return true;
    }

    private bool Absent()
    {
        // True only on the poll that loses the control; later absent polls find Exists already
        // false.
        Changed = Exists;
        Exists = false;
        Actuation = 0;
        Vector = default;
        Float = 0;
        return false;
    }

    private static bool Read(IInputControlSource controls, string path, bool vector, out Vector2 v, out float f)
    {
        if (vector)
        {
            f = 0;
            return controls.TryReadVector2(path, out v);
        }

        v = default;
        return controls.TryReadFloat(path, out f);
    }

    /// <summary>Builds the first interaction of a list like "multiTapHoldPoint(tapCount=3,endDelay=0.2)".</summary>
    internal static IInputInteraction? CreateInteraction(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        // Later interactions in the list are ignored. For
        // "multiTapHoldPoint(tapCount=3,endDelay=0.2)" the bracket is at 17, which leaves the name
        // before it and two pairs after it.
        string first = text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
        int open = first.IndexOf('(');
        string name = open < 0 ? first : first[..open];
        IInputInteraction interaction = InputInteractions.Create(name.Trim());
        if (open < 0)
        {
            return interaction;
        }

        string args = first[(open + 1)..].TrimEnd(')');
        foreach (string pair in args.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            string[] kv = pair.Split('=', 2, StringSplitOptions.TrimEntries);
            // Parameters match public instance fields, ignoring case; a property would not be
            // found, and renaming a field changes what the binding text must say.
            FieldInfo? field = interaction.GetType().GetField(
                kv[0], BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            if (field == null || kv.Length != 2)
            {
                throw new FormatException($"Unknown parameter '{pair}' of interaction '{name}'.");
            }

            // The invariant culture keeps "0.2" the same number on a system that writes decimals
            // with a comma.
            field.SetValue(interaction, Convert.ChangeType(kv[1], field.FieldType, CultureInfo.InvariantCulture));
        }

        return interaction;
    }
}
