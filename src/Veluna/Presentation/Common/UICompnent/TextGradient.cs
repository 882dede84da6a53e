using Veluna.Platform.Core;
using Veluna.Platform.UI;
using Veluna.Presentation.Common;

namespace Veluna.Presentation.Common.UICompnent;

/// <summary>
/// Spreads a label's horizontal or four-corner gradient over its whole text, where the toolkit would repeat it on
/// every character. Vertical and single-colour gradients are left as the toolkit draws them.
/// </summary>
public sealed class TextGradient : Component
{
    /// <summary>Colours per character, one per corner.</summary>
    public const int GradientNum = 4;

    private const float SameColorEpsilon = 1e-10f;

    private Label? _text;
    private bool isChange;
    private readonly Action<Label> _onTextChanged;

    public TextGradient() => _onTextChanged = TextChangeEvent;

    public Label? Text { get => _text ??= GetComponent<Label>(); set => _text = value; }

    public enum ColorMode : byte { Single, Horizontal, Vertical, FourCorners }

    protected override void OnEnable()
    {
        UISystem.For(Engine).TextChanged += _onTextChanged;
        isChange = true;
    }

    protected override void OnDisable() => UISystem.For(Engine).TextChanged -= _onTextChanged;

    private void TextChangeEvent(Label label)
    {
        if (ReferenceEquals(label, _text)) isChange = true;
    }

    protected override void Update()
    {
        if (!isChange) return;
        UpdateGradient();
    }

    public void UpdateGradient()
    {
        isChange = false;
        if (Text is not { EnableVertexGradient: true } label) return;
        var g = label.ColorGradient;
        var mode = GetColorMode(g);
        if (mode is ColorMode.Single or ColorMode.Vertical) return;
        label.ForceMeshUpdate();
        // Laying the text out reports a change of its own; the colours set below are for that very layout.
        isChange = false;
        var n = label.CharacterCount;
        if (n == 0) return;
        var colors = mode == ColorMode.Horizontal ? GetHorizontalColors(g, n) : GetFourCornersColors(g, n);
        var gradients = GetVertexGradients(colors);
        var chars = label.TextInfo.Characters;
        var baseColor = label.Color;
        for (var i = 0; i < n; i++)
        {
            if (!chars[i].IsVisible) continue;
            var v = gradients[i];
            label.SetCharacterColors(i, To8Bit(v.BottomLeft * baseColor), To8Bit(v.TopLeft * baseColor),
                To8Bit(v.TopRight * baseColor), To8Bit(v.BottomRight * baseColor));
        }
    }

    public static ColorMode GetColorMode(VertexGradient g)
    {
        if (Same(g.TopLeft, g.TopRight) && Same(g.TopLeft, g.BottomLeft) && Same(g.TopLeft, g.BottomRight)) return ColorMode.Single;
        if (Same(g.TopLeft, g.BottomLeft) && Same(g.TopRight, g.BottomRight)) return ColorMode.Horizontal;
        if (Same(g.TopLeft, g.TopRight) && Same(g.BottomLeft, g.BottomRight)) return ColorMode.Vertical;
        return ColorMode.FourCorners;
    }

    private static bool Same(Color a, Color b)
    {
        float dr = a.R - b.R, dg = a.G - b.G, db = a.B - b.B, da = a.A - b.A;
        return dr * dr + dg * dg + db * db + da * da < SameColorEpsilon;
    }

    /// <summary>Four colours per character (top left, top right, bottom left, bottom right) across the top pair.</summary>
    public static IEnumerable<Color> GetHorizontalColors(VertexGradient g, int n)
    {
        for (var i = 0; i < n; i++)
        {
            var left = Lerp(g.TopLeft, g.TopRight, (float)i / n);
            var right = Lerp(g.TopLeft, g.TopRight, (float)(i + 1) / n);
            yield return left;
            yield return right;
            yield return left;
            yield return right;
        }
    }

    /// <summary>Four colours per character (top left, top right, bottom left, bottom right) across both pairs.</summary>
    public static IEnumerable<Color> GetFourCornersColors(VertexGradient g, int n)
    {
        float m = 4 * n;
        for (var i = 0; i < n; i++)
        {
            yield return Lerp(g.TopLeft, g.TopRight, 4 * i / m);
            yield return Lerp(g.TopLeft, g.TopRight, (4 * i + 3) / m);
            yield return Lerp(g.BottomLeft, g.BottomRight, (4 * i + 2) / m);
            yield return Lerp(g.BottomLeft, g.BottomRight, (4 * i + 1) / m);
        }
    }

    /// <summary>One gradient per character from the flat run of corner colours.</summary>
    public static VertexGradient[] GetVertexGradients(IEnumerable<Color> colors) =>
        TextGradationExtension.Chunk(colors, GradientNum)
            .Select(static c => c.ToArray())
            .Select(static c => new VertexGradient(c[0], c[1], c[2], c[3]))
            .ToArray();

    private static Color Lerp(Color a, Color b, float t) => new LerpColor(a, b).Tween(t);

    private static Color To8Bit(Color c) => Color.FromBytes(c.R8, c.G8, c.B8, c.A8);
}
