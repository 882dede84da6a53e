using System.Numerics;
using System.Text;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;
using Veluna.Platform.Input;

namespace Veluna.Platform.UI;

/// <summary>Draws the UI through the engine's graphics backend; glyph pages are uploaded when they change.</summary>
public sealed class BackendUIRenderer(IGraphicsBackend graphics) : IUIRenderer
{
    // Glyph pages are shared by every engine in the process (the fonts are), so each renderer keeps its own
    // texture of a page rather than the page's one handle, which another engine's backend may have made and freed.
    readonly Dictionary<UITexture, (Texture Texture, int Version)> _pages = new();
    byte[] _rgba = [];

    public Vector2 ScreenSize => new(graphics.Width, graphics.Height);

    public void DrawQuads(ReadOnlySpan<UIVertex> v, IReadOnlyList<UITexture?> textures, int firstQuad, int quadCount, UIMaterial material, float alpha)
    {
        // A backend that greys texels too gets the true colours; otherwise only the vertex colours go grey.
        var greyByBackend = material == UIMaterial.Greyscale && graphics.SetGreyscale(true);
        if (greyByBackend) material = UIMaterial.Default;
        for (var q = firstQuad; q < firstQuad + quadCount; q++)
        {
            var tex = Resolve(textures[q]);
            var i = q * 4;
            // Our quads run bottom-left, top-left, top-right, bottom-right; the backend's bottom-left, bottom-right, top-right, top-left.
            var quad = new Quad
            {
                P0 = v[i].Position,
                P1 = v[i + 3].Position,
                P2 = v[i + 2].Position,
                P3 = v[i + 1].Position,
                Uv0 = v[i].UV,
                Uv1 = v[i + 3].UV,
                Uv2 = v[i + 2].UV,
                Uv3 = v[i + 1].UV,
                C0 = Shade(v[i].Color, material, alpha),
                C1 = Shade(v[i + 3].Color, material, alpha),
                C2 = Shade(v[i + 2].Color, material, alpha),
                C3 = Shade(v[i + 1].Color, material, alpha),
            };
            graphics.DrawQuad(tex, quad);
        }
        if (greyByBackend) graphics.SetGreyscale(false);
    }

    static Color Shade(Color c, UIMaterial material, float alpha)
    {
        if (material == UIMaterial.Greyscale)
        {
            var y = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
            return new Color(y, y, y, c.A * alpha);
        }
        return alpha >= 1f ? c : c.WithAlpha(c.A * alpha);
    }

    Texture? Resolve(UITexture? t)
    {
        if (t is null) return null;
        var page = t.AtlasPage;
        if (page is null) return t.Handle as Texture;
        if (_pages.TryGetValue(t, out var uploaded))
        {
            if (uploaded.Version == page.Version) return uploaded.Texture;
            // Glyphs are added in bands of rows; only those go up again.
            if (page.ChangedRowsSince(uploaded.Version, out var first, out var rows))
                graphics.UpdateTexture(uploaded.Texture, new RectInt(0, first, page.Size, rows), Coverage(page, first, rows));
            _pages[t] = (uploaded.Texture, page.Version);
            return uploaded.Texture;
        }
        var texture = graphics.CreateTexture(page.Size, page.Size, Coverage(page, 0, page.Size));
        _pages[t] = (texture, page.Version);
        return texture;
    }

    // White texels carrying the glyph coverage as alpha, for rows [first, first + rows).
    ReadOnlySpan<byte> Coverage(Text.GlyphAtlasPage page, int first, int rows)
    {
        var n = page.Size * rows;
        if (_rgba.Length < n * 4) _rgba = new byte[n * 4];
        var px = page.Pixels.AsSpan(first * page.Size, n);
        for (var i = 0; i < n; i++)
        {
            var o = i * 4;
            _rgba[o] = _rgba[o + 1] = _rgba[o + 2] = 255;
            _rgba[o + 3] = px[i];
        }
        return _rgba.AsSpan(0, n * 4);
    }

    public void PushClip(Rect screenRect) => graphics.PushScissor(screenRect);
    public void PopClip() => graphics.PopScissor();

    public bool PushSoftClip(Rect screenRect, float cornerRadius, float softness) => graphics.PushSoftClip(screenRect, cornerRadius, softness);

    public void PopSoftClip() => graphics.PopSoftClip();

    public void SetBackdrop(UITexture? backdrop, float blend) => graphics.SetBackdrop(backdrop?.Handle as Texture, blend);
}

/// <summary>Reads the UI's pointer and keyboard input from the engine's input backend.</summary>
public sealed class BackendUIInput(IInputBackend input) : IUIInputSource
{
    readonly List<char> _typed = [];
    readonly List<UIKey> _keys = [];
    readonly List<UIKey> _repeats = [];
    long _frame = -1;
    Func<long>? _frameCounter;

    internal void UseFrameCounter(Func<long> counter) => _frameCounter = counter;

    void Sample()
    {
        var f = _frameCounter?.Invoke() ?? -2;
        if (f == _frame && f != -2) return;
        _frame = f;
        _typed.Clear();
        _keys.Clear();
        _repeats.Clear();
        Span<char> buf = stackalloc char[2];
        foreach (var r in input.TypedCharacters)
        {
            var n = r.EncodeToUtf16(buf);
            for (var i = 0; i < n; i++) _typed.Add(buf[i]);
        }
        var ctrl = Held(Key.LeftControl) || Held(Key.RightControl) || Held(Key.LeftSuper) || Held(Key.RightSuper);
        Map(Key.Backspace, UIKey.Backspace);
        Map(Key.Delete, UIKey.Delete);
        Map(Key.Left, UIKey.Left);
        Map(Key.Right, UIKey.Right);
        Map(Key.Up, UIKey.Up);
        Map(Key.Down, UIKey.Down);
        Map(Key.Home, UIKey.Home);
        Map(Key.End, UIKey.End);
        Map(Key.Enter, UIKey.Enter);
        Map(Key.KeypadEnter, UIKey.Enter);
        Map(Key.Escape, UIKey.Escape);
        Map(Key.Tab, UIKey.Tab);
        if (ctrl)
        {
            if (input.WasKeyPressed(Key.V)) _keys.Add(UIKey.Paste);
            if (input.WasKeyPressed(Key.C)) _keys.Add(UIKey.Copy);
            if (input.WasKeyPressed(Key.X)) _keys.Add(UIKey.Cut);
            if (input.WasKeyPressed(Key.A)) _keys.Add(UIKey.SelectAll);
        }
        else if ((Held(Key.LeftShift) || Held(Key.RightShift)) && input.WasKeyPressed(Key.Insert)) _keys.Add(UIKey.Paste);
    }

    // A modifier counts for this frame's keys when it was down at any moment of the frame: a quick chord, pressed and
    // let go between two polls (a slow frame, a tool that types it), is still the chord.
    bool Held(Key k) => input.IsKeyDown(k) || input.WasKeyPressed(k) || input.WasKeyReleased(k);

    void Map(Key k, UIKey u)
    {
        if (!input.WasKeyPressedOrRepeated(k)) return;
        _keys.Add(u);
        if (!input.WasKeyPressed(k)) _repeats.Add(u);
    }

    public Vector2 PointerPosition => input.PointerPosition;
    public bool PointerHeld => input.IsButtonDown(PointerButton.Left) || input.IsButtonDown(PointerButton.Right);
    public bool PointerPressedThisFrame => input.WasButtonPressed(PointerButton.Left) || input.WasButtonPressed(PointerButton.Right);
    public bool PointerReleasedThisFrame => input.WasButtonReleased(PointerButton.Left) || input.WasButtonReleased(PointerButton.Right);
    public PointerButton Button => input.IsButtonDown(PointerButton.Right) || input.WasButtonReleased(PointerButton.Right) ? PointerButton.Right : PointerButton.Left;
    public Vector2 ScrollDelta => input.WheelDelta;
    public ReadOnlySpan<char> TypedText { get { Sample(); return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_typed); } }
    public ReadOnlySpan<UIKey> Keys { get { Sample(); return System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keys); } }
    public bool IsRepeat(UIKey key) { Sample(); return _repeats.Contains(key) && !NewPress(key); }
    public bool Shift => input.IsKeyDown(Key.LeftShift) || input.IsKeyDown(Key.RightShift);

    // Enter and the keypad's Enter are one key here: either pressed anew makes the frame's Enter new.
    bool NewPress(UIKey key)
    {
        var n = 0;
        foreach (var k in _keys) if (k == key) n++;
        foreach (var k in _repeats) if (k == key) n--;
        return n > 0;
    }
    public string? GetClipboardText() => input.GetClipboardText();
    public void SetClipboardText(string text) => input.SetClipboardText(text);
}
