using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Text;

namespace Veluna.Platform.UI;

/// <summary>Four corner colours of each character.</summary>
public readonly record struct VertexGradient(Color TopLeft, Color TopRight, Color BottomLeft, Color BottomRight)
{
    public VertexGradient(Color all) : this(all, all, all, all) { }
}

/// <summary>
/// Text in a rect, with the rich-text subset when <see cref="RichText"/> is on. Parsed again only when the text or
/// the markup switch changes, laid out again only when the size, the rect or the style changes.
/// </summary>
public sealed class Label : Graphic
{
    string _text = "";
    bool _richText = true;
    FontFace? _font;
    TextSettings _settings = new(36f);
    bool _gradientOn;
    VertexGradient _gradient = new(Color.White);
    readonly ParsedText _parsed = new();
    readonly TextLayout _layout = new();
    bool _parseDirty = true;
    bool _layoutDirty = true;
    Vector2 _layoutSize = new(-1, -1);
    float _prefWidth = -1, _prefHeightWidth = float.NaN, _prefHeight;
    Color[]? _charColors;
    Padding _margin;
    int[] _charQuad = [];

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            _parseDirty = true;
            MarkLayout();
        }
    }

    /// <summary>Markup is read when on; off for text from users or the server.</summary>
    public bool RichText { get => _richText; set { if (_richText != value) { _richText = value; _parseDirty = true; MarkLayout(); } } }

    public FontFace Font { get => _font ??= FontLibrary.Default; set { if (_font != value) { _font = value; MarkLayout(); } } }

    public TextSettings Settings { get => _settings; set { if (_settings != value) { _settings = value; MarkLayout(); } } }

    public float FontSize { get => _settings.FontSize; set => Settings = _settings with { FontSize = value }; }
    public bool WordWrap { get => _settings.WordWrap; set => Settings = _settings with { WordWrap = value }; }
    public HorizontalAlignment HorizontalAlignment { get => _settings.HorizontalAlignment; set => Settings = _settings with { HorizontalAlignment = value }; }
    public VerticalAlignment VerticalAlignment { get => _settings.VerticalAlignment; set => Settings = _settings with { VerticalAlignment = value }; }
    public TextOverflow Overflow { get => _settings.Overflow; set => Settings = _settings with { Overflow = value }; }
    /// <summary>Extra space after each character, in hundredths of the font size.</summary>
    public float CharacterSpacing { get => _settings.CharacterSpacing; set => Settings = _settings with { CharacterSpacing = value }; }
    /// <summary>Extra space between lines, in hundredths of the font size.</summary>
    public float LineSpacing { get => _settings.LineSpacing; set => Settings = _settings with { LineSpacing = value }; }
    public int MaxVisibleCharacters { get => _settings.MaxVisibleCharacters; set => Settings = _settings with { MaxVisibleCharacters = value }; }

    /// <summary>Space kept between the rect's edges and the text; preferred sizes include it.</summary>
    public Padding Margin { get => _margin; set { if (_margin != value) { _margin = value; MarkLayout(); } } }

    public bool EnableVertexGradient { get => _gradientOn; set { if (_gradientOn != value) { _gradientOn = value; SetVerticesDirty(); } } }
    public VertexGradient ColorGradient { get => _gradient; set { if (_gradient != value) { _gradient = value; SetVerticesDirty(); } } }

    /// <summary>How many times the text was laid out.</summary>
    public int LayoutCount { get; private set; }

    void MarkLayout()
    {
        _layoutDirty = true;
        _prefWidth = -1;
        _prefHeightWidth = float.NaN;
        SetVerticesDirty();
        if (IsAttached) LayoutRebuilder.MarkForRebuild(RectTransform);
    }

    void EnsureParsed()
    {
        if (!_parseDirty) return;
        _parseDirty = false;
        Veluna.Platform.Text.RichText.Parse(_text, _richText, _parsed);
    }

    /// <summary>Lays the text out now if anything it depends on changed.</summary>
    public void ForceMeshUpdate()
    {
        EnsureParsed();
        var rt = RectTransform;
        rt.Refresh();
        var r = rt.Rect;
        if (!_layoutDirty && _layoutSize == r.Size) return;
        _layoutDirty = false;
        _layoutSize = r.Size;
        var m = _margin;
        _layout.Layout(_parsed, Font, _settings, new Rect(r.X + m.Left, r.Y + m.Bottom, MathF.Max(0, r.Width - m.Horizontal), MathF.Max(0, r.Height - m.Vertical)));
        _charColors = null;
        // Colours given to single characters belong to the layout they were set on.
        if (_hasCharColor is not null) Array.Clear(_hasCharColor);
        LayoutCount++;
        SetVerticesDirty();
        UISystem.For(Engine).OnTextChanged(this);
    }

    protected override void PrepareForDraw()
    {
        ForceMeshUpdate();
        // Glyphs are drawn from the font rasterised at the size the text has on the window.
        if (DrawPixels(Font) != _drawPixels) SetVerticesDirty();
    }

    protected override bool SnapsToPixels => true;

    int _drawPixels = -1;
    int[] _drawCodes = [];
    Glyph[] _drawGlyphs = [];

    int DrawPixels(FontFace font)
    {
        var px = (int)MathF.Round(_settings.FontSize * CanvasScale);
        return px >= font.RasterSize ? font.RasterSize : Math.Max(px, FontFace.MinRasterSize);
    }

    public TextLayout TextInfo { get { ForceMeshUpdate(); return _layout; } }
    public int CharacterCount => TextInfo.CharacterCount;
    public int LineCount => TextInfo.LineCount;
    public float RenderedWidth => TextInfo.RenderedWidth;
    public float RenderedHeight => TextInfo.RenderedHeight;
    public string PlainText { get { EnsureParsed(); return _parsed.PlainText(); } }

    /// <summary>Width of the longest line with only hard breaks.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_prefWidth >= 0) return _prefWidth;
            EnsureParsed();
            return _prefWidth = TextLayout.Measure(_parsed, Font, _settings, float.PositiveInfinity).X + _margin.Horizontal;
        }
    }

    /// <summary>Height at the rect's current width (or unwrapped when wrapping is off).</summary>
    public float PreferredHeight => GetPreferredValues(_settings.WordWrap ? RectTransform.Rect.Width : float.PositiveInfinity).Y;

    /// <summary>Width and height the text needs when wrapped at <paramref name="wrapWidth"/>.</summary>
    public Vector2 GetPreferredValues(float wrapWidth)
    {
        EnsureParsed();
        if (_prefHeightWidth == wrapWidth) return new Vector2(MathF.Min(PreferredWidth, wrapWidth), _prefHeight);
        var m = TextLayout.Measure(_parsed, Font, _settings, MathF.Max(0, wrapWidth - _margin.Horizontal)) + new Vector2(_margin.Horizontal, _margin.Vertical);
        _prefHeightWidth = wrapWidth;
        _prefHeight = m.Y;
        return m;
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? FindLink(Vector2 screenPoint) => TextInfo.FindLink(RectTransform.ScreenToLocal(screenPoint));

    /// <summary>Gives one character its own four vertex colours until the next layout.</summary>
    public void SetCharacterColors(int index, Color bottomLeft, Color topLeft, Color topRight, Color bottomRight)
    {
        var n = TextInfo.CharacterCount;
        if ((uint)index >= (uint)n) return;
        if (_charColors is null || _charColors.Length < n * 4) _charColors = new Color[n * 4];
        _charColors[index * 4] = bottomLeft;
        _charColors[index * 4 + 1] = topLeft;
        _charColors[index * 4 + 2] = topRight;
        _charColors[index * 4 + 3] = bottomRight;
        _hasCharColor ??= new bool[n];
        if (_hasCharColor.Length < n) Array.Resize(ref _hasCharColor, n);
        _hasCharColor[index] = true;
        SetVerticesDirty();
    }

    bool[]? _hasCharColor;

    protected override void PopulateMesh(UIMesh mesh, Rect rect)
    {
        ForceMeshUpdate();
        var font = Font;
        var size = _settings.FontSize;
        _drawPixels = DrawPixels(font);
        var face = font.AtSize(_drawPixels);
        var k = size / face.RasterSize;
        var ascent = size * font.Ascent;
        // At least a window pixel apart, or the doubled strokes fall on one.
        var bold = new Vector2(MathF.Max(size * 0.04f, 1f / CanvasScale), 0);
        var chars = _layout.Characters;
        if (_charQuad.Length < chars.Length) _charQuad = new int[Math.Max(chars.Length, 16)];
        if (face != font)
        {
            // The glyphs of the drawn size, looked up together.
            if (_drawCodes.Length < chars.Length)
            {
                _drawCodes = new int[_charQuad.Length];
                _drawGlyphs = new Glyph[_charQuad.Length];
            }
            for (var i = 0; i < chars.Length; i++) _drawCodes[i] = chars[i].Codepoint;
            face.GetGlyphs(_drawCodes.AsSpan(0, chars.Length), _drawGlyphs);
        }
        for (var i = 0; i < chars.Length; i++)
        {
            ref readonly var c = ref chars[i];
            _charQuad[i] = -1;
            var baseColor = c.HasColor ? new Color(c.Color.R, c.Color.G, c.Color.B, c.Color.A * Color.A) : Color;
            // The layout's glyph places the character; the one of the drawn size is put at its pen and baseline.
            var g = c.Glyph;
            Vector2 min = c.BottomLeft, max = c.TopRight;
            if (c.IsVisible && face != font)
            {
                g = _drawGlyphs[i];
                var top = c.Baseline + ascent;
                min = new Vector2(c.X + g.OffsetX * k, top - (g.OffsetY + g.Height) * k);
                max = new Vector2(c.X + (g.OffsetX + g.Width) * k, top - g.OffsetY * k);
            }
            if (c.IsVisible && g.Page >= 0)
            {
                Color bl = baseColor, tl = baseColor, tr = baseColor, br = baseColor;
                if (_gradientOn)
                {
                    tl = baseColor * _gradient.TopLeft; tr = baseColor * _gradient.TopRight;
                    bl = baseColor * _gradient.BottomLeft; br = baseColor * _gradient.BottomRight;
                }
                if (_hasCharColor is not null && i < _hasCharColor.Length && _hasCharColor[i] && _charColors is not null)
                {
                    bl = _charColors[i * 4]; tl = _charColors[i * 4 + 1]; tr = _charColors[i * 4 + 2]; br = _charColors[i * 4 + 3];
                }
                var page = face.Pages[g.Page];
                var tex = UITexture.ForAtlas(page);
                var inv = 1f / page.Size;
                var uv0 = new Vector2(g.X * inv, g.Y * inv);
                var uv1 = new Vector2((g.X + g.Width) * inv, (g.Y + g.Height) * inv);
                _charQuad[i] = mesh.QuadCount;
                mesh.AddQuad(tex, min, max, uv0, uv1, bl, tl, tr, br);
                if (c.Bold) mesh.AddQuad(tex, min + bold, max + bold, uv0, uv1, bl, tl, tr, br);
            }
            if (c.Underline && c.Codepoint != '\n' && (c.IsVisible || c.Codepoint == ' ') && i < _settings.MaxVisibleCharacters)
            {
                var y = c.Baseline - size * 0.12f;
                var thick = MathF.Max(size * 0.06f, 1f / CanvasScale);
                mesh.AddQuad(null, new Vector2(c.X, y - thick), new Vector2(c.X + c.Advance, y), Vector2.Zero, Vector2.One, baseColor);
            }
        }
    }

    /// <summary>The quad index of a character's glyph in <see cref="Graphic.Mesh"/>, or -1 when it draws none.</summary>
    public int QuadOfCharacter(int index) => (uint)index < (uint)_charQuad.Length ? _charQuad[index] : -1;
}
