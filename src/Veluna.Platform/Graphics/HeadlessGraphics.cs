/*
 * Stands in for a real renderer in tests: the 2D and 3D draw calls check their state, add to a
 * counter and, with RecordCommands on, leave a record that a test can read. BeginFrame empties the
 * records and EndFrame drops the drawing state, so the results of a frame stay readable until the
 * next one begins. Single draw calls go through Record, which copies the scissor, target, grey,
 * soft clip and backdrop in force at that moment; DrawScene and Blit keep their own lists.
 * Textures are only ids and sizes, and Check rejects one that was destroyed or is not registered
 * here.
 */
using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.Graphics;

/// <summary>A drawing backend without a GPU: it keeps textures' sizes and records what was drawn for tests.</summary>
public sealed class HeadlessGraphics : IGraphicsBackend
{
    /// <summary>
    /// Live textures by id, render textures included. Check looks an id up here, so a texture has
    /// to be added on creation and removed on destruction.
    /// </summary>
    private readonly Dictionary<int, Texture> _textures = new();
    private readonly Stack<Rect> _scissors = new();
    /// <summary>
    /// Shared by plain and render textures and only ever counted up, so the id of a destroyed
    /// texture is not handed out again.
    /// </summary>
    private int _nextId = 1;
    private bool _inFrame;
    private bool _in3D;
    private RenderTexture? _target;

    public HeadlessGraphics(int width, int height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>
    /// A test may set this to act out a resize. Binding a render target does not change it.
    /// </summary>
    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>When set, every draw call of the current frame is kept in <see cref="Commands"/>.</summary>
    public bool RecordCommands { get; set; }

    public List<DrawCommand> Commands { get; } = new();

    /// <summary>
    /// Counts calls through Record, visible scene items and blits, whether or not they are
    /// recorded. It is reset by BeginFrame, so it can still be read after EndFrame.
    /// </summary>
    public int DrawCallsThisFrame { get; private set; }

    public int FramesPresented { get; private set; }

    public int LiveTextureCount => _textures.Count;

    public List<string> Captures { get; } = new();

    public bool Greyscale { get; private set; }

    /// <summary>
    /// True tells callers the effect is supported, so they leave the vertex colours alone; the flag
    /// then shows up in each recorded command.
    /// </summary>
    public bool SetGreyscale(bool on)
    {
        Greyscale = on;
        return true;
    }

    /// <summary>
    /// The top entry is already the intersection of the nested clips, so it alone is the clip in
    /// force; null means unclipped.
    /// </summary>
    public Rect? CurrentScissor => _scissors.Count > 0 ? _scissors.Peek() : null;

    private readonly Stack<Rect> _softClips = new();

    public Rect? CurrentSoftClip => _softClips.Count > 0 ? _softClips.Peek() : null;

    public Texture? Backdrop { get; private set; }

    public float BackdropBlend { get; private set; }

    /// <summary>
    /// Only the rectangle is kept; radius and softness are dropped. Unlike scissors, a nested soft
    /// clip is not intersected with the one below it.
    /// </summary>
    public bool PushSoftClip(Rect rect, float cornerRadius, float softness)
    {
        _softClips.Push(rect);
        return true;
    }

    /// <summary>
    /// Popping an empty stack does nothing here, whereas PopScissor throws.
    /// </summary>
    public void PopSoftClip()
    {
        if (_softClips.Count > 0) _softClips.Pop();
    }

    /// <summary>
    /// The check comes before the assignment, so a destroyed texture throws and leaves the earlier
    /// backdrop in place.
    /// </summary>
    public bool SetBackdrop(Texture? backdrop, float blend)
    {
        if (backdrop is not null) Check(backdrop);
        Backdrop = backdrop;
        BackdropBlend = blend;
        return true;
    }

    /// <summary>
    /// The previous frame's records are cleared here and not in EndFrame, which is what lets a test
    /// inspect them after presenting. The clear colour is not kept.
    /// </summary>
    public void BeginFrame(Color clear)
    {
        if (_inFrame) throw new InvalidOperationException("BeginFrame called twice.");
        _inFrame = true;
        DrawCallsThisFrame = 0;
        ScenesThisFrame = 0;
        Commands.Clear();
        SceneItems.Clear();
        Blits.Clear();
    }

    /// <summary>
    /// State left on by the frame is dropped without complaint: unpopped scissors and soft clips,
    /// an open 3D block, a bound target, grey and backdrop. The next frame therefore starts from
    /// defaults.
    /// </summary>
    public void EndFrame()
    {
        if (!_inFrame) throw new InvalidOperationException("EndFrame without BeginFrame.");
        _inFrame = false;
        _scissors.Clear();
        _in3D = false;
        _target = null;
        Greyscale = false;
        _softClips.Clear();
        Backdrop = null;
        FramesPresented++;
    }

    /// <summary>
    /// The size and byte count are checked but the pixels are not stored: a 2 x 2 texture must come
    /// with 16 bytes. The filter has no effect.
    /// </summary>
    public Texture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba, TextureFilter filter = TextureFilter.Bilinear)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4) throw new ArgumentException("Expected width * height * 4 bytes.", nameof(rgba));
        var t = new Texture(_nextId++, width, height);
        _textures[t.Id] = t;
        return t;
    }

    /// <summary>
    /// Reads no more than the PNG header for the size, so a missing file or one without a PNG
    /// signature gives null, and damaged pixel data goes unnoticed.
    /// </summary>
    public Texture? LoadTexture(string path, TextureFilter filter = TextureFilter.Bilinear)
    {
        if (!File.Exists(path)) return null;
        var size = ImageFiles.ReadPngSize(path);
        if (size is null) return null;
        var t = new Texture(_nextId++, size.Value.Width, size.Value.Height);
        _textures[t.Id] = t;
        return t;
    }

    /// <summary>
    /// Makes the checks a real upload needs and then discards the data. A region may touch the
    /// right and top limits but not pass them.
    /// </summary>
    public void UpdateTexture(Texture texture, RectInt region, ReadOnlySpan<byte> rgba)
    {
        Check(texture);
        if (region.X < 0 || region.Y < 0 || region.X + region.Width > texture.Width || region.Y + region.Height > texture.Height)
            throw new ArgumentOutOfRangeException(nameof(region));
        if (rgba.Length != region.Width * region.Height * 4) throw new ArgumentException("Expected width * height * 4 bytes.", nameof(rgba));
    }

    /// <summary>
    /// A second call returns early, so destroying twice is harmless. The flag lives on the texture
    /// itself, so every holder of the reference sees it.
    /// </summary>
    public void DestroyTexture(Texture texture)
    {
        if (texture.IsDestroyed) return;
        texture.IsDestroyed = true;
        _textures.Remove(texture.Id);
    }

    public RenderTexture CreateRenderTexture(int width, int height)
    {
        var t = new RenderTexture(_nextId++, width, height);
        _textures[t.Id] = t;
        return t;
    }

    public void BeginRenderTarget(RenderTexture target)
    {
        Check(target);
        _target = target;
    }

    public void EndRenderTarget() => _target = null;

    public void DrawRect(Rect rect, Color color) => Record(DrawKind.Rect, rect, color, null, null);

    public void DrawQuad(Texture? texture, in Quad quad)
    {
        if (texture is not null) Check(texture);
        // The record holds the box around the four corners, so a rotated quad loses its shape, and
        // only the first corner's colour is kept.
        var r = Rect.FromMinMax(Vector2.Min(Vector2.Min(quad.P0, quad.P1), Vector2.Min(quad.P2, quad.P3)),
            Vector2.Max(Vector2.Max(quad.P0, quad.P1), Vector2.Max(quad.P2, quad.P3)));
        Record(DrawKind.Quad, r, quad.C0, texture, null);
    }

    public void DrawTexture(Texture texture, Rect dest, Rect source, Color tint)
    {
        Check(texture);
        Record(DrawKind.Texture, dest, tint, texture, null, source);
    }

    /// <summary>
    /// Intersecting with the current top means a nested clip can narrow the area but not widen it.
    /// </summary>
    public void PushScissor(Rect rect) => _scissors.Push(_scissors.Count > 0 ? _scissors.Peek().Intersect(rect) : rect);

    public void PopScissor()
    {
        if (_scissors.Count == 0) throw new InvalidOperationException("PopScissor without PushScissor.");
        _scissors.Pop();
    }

    public void DrawDebugText(string text, Vector2 position, float size, Color color)
    {
        // The position is the top-left corner with y up, so the height is subtracted to get the
        // rectangle's bottom. Four characters of size 10 at (5, 100) measure 24 x 10 and are
        // recorded as x 5, y 90.
        var m = MeasureDebugText(text, size);
        Record(DrawKind.Text, new Rect(position.X, position.Y - m.Y, m.X, m.Y), color, null, text);
    }

    public Vector2 MeasureDebugText(string text, float size) => new(text.Length * size * 0.6f, size);

    public void Begin3D(in CameraView camera)
    {
        if (_in3D) throw new InvalidOperationException("Begin3D called twice.");
        _in3D = true;
    }

    public void End3D() => _in3D = false;

    public void SetLight(Vector3 direction, Color color, Color ambient) { }

    public void DrawCube(in Matrix4x4 model, Color color)
    {
        // Cubes need an open Begin3D; lines are recorded without that check. Both leave the
        // rectangle at its default, as they have no 2D bounds.
        if (!_in3D) throw new InvalidOperationException("DrawCube outside Begin3D.");
        Record(DrawKind.Cube, default, color, null, null);
    }

    public void DrawLine3D(Vector3 from, Vector3 to, Color color) => Record(DrawKind.Line3D, default, color, null, null);

    /// <summary>Scenes drawn since the frame began.</summary>
    public int ScenesThisFrame { get; private set; }

    /// <summary>Items of the last scene drawn (shadow-only ones excluded) and the last view.</summary>
    public int LastSceneItemCount { get; private set; }

    public SceneView LastSceneView { get; private set; }

    /// <summary>When set, every item of every scene of the frame is kept in <see cref="SceneItems"/> (copied).</summary>
    public List<DrawItem> SceneItems { get; } = new();

    /// <summary>When recording, every blit of the frame with what it read and wrote (null for the screen) and its uniforms.</summary>
    public List<(int SourceWidth, int SourceHeight, int Width, int Height, BlitProgram Program, BlitUniforms Uniforms, Texture Source, RenderTexture? Destination)> Blits { get; } = new();

    /// <summary>
    /// Each visible item counts as one draw call. An item with a destroyed texture throws midway,
    /// after the scene count and last view have been updated but before the item count is.
    /// </summary>
    public void DrawScene(in SceneView view, ReadOnlySpan<DrawItem> items)
    {
        if (!_inFrame) throw new InvalidOperationException("Draw call outside a frame.");
        if (view.Target is { } t) Check(t);
        ScenesThisFrame++;
        LastSceneView = view;
        var n = 0;
        foreach (ref readonly var item in items)
        {
            // Shadow-only items are skipped before the texture check, so they are neither counted,
            // checked nor recorded.
            if (item.ShadowOnly) continue;
            if (item.Texture is { } tex) Check(tex);
            n++;
            if (RecordCommands) SceneItems.Add(item);
        }
        LastSceneItemCount = n;
        DrawCallsThisFrame += n;
    }

    public void Blit(Texture source, RenderTexture? destination, BlitProgram program, in BlitUniforms uniforms)
    {
        if (!_inFrame) throw new InvalidOperationException("Draw call outside a frame.");
        Check(source);
        if (destination is not null) Check(destination);
        DrawCallsThisFrame++;
        // Sizes are copied into the entry; with no destination the screen's Width and Height stand
        // in.
        if (RecordCommands) Blits.Add((source.Width, source.Height, destination?.Width ?? Width, destination?.Height ?? Height, program, uniforms, source, destination));
    }

    /// <summary>
    /// The path is noted at once and no file is written. The list is not cleared between frames.
    /// </summary>
    public void CaptureFrame(string pngPath) => Captures.Add(pngPath);

    /// <summary>Nothing is written here; a test sets this to stand for a capture that failed.</summary>
    public string? CaptureError { get; set; }

    // The command is made only when recording, so drawing without it allocates nothing.
    private void Record(DrawKind kind, Rect rect, Color color, Texture? texture, string? text, Rect source = default)
    {
        // The frame check and the count come before the recording test, so misuse throws and calls
        // are counted even when nothing is recorded.
        if (!_inFrame) throw new InvalidOperationException("Draw call outside a frame.");
        DrawCallsThisFrame++;
        if (!RecordCommands) return;
        Commands.Add(new DrawCommand(kind, rect, color, texture, text)
        {
            Source = source,
            Scissor = CurrentScissor,
            Target = _target,
            Greyscale = Greyscale,
            SoftClip = CurrentSoftClip,
            Backdrop = Backdrop,
        });
    }

    private void Check(Texture texture)
    {
        if (texture.IsDestroyed || !_textures.ContainsKey(texture.Id)) throw new ObjectDisposedException(texture.ToString());
    }
}

public enum DrawKind
{
    Rect,
    Quad,
    Texture,
    Text,
    Cube,
    Line3D,
}

/// <summary>One recorded draw call of the headless backend.</summary>
public sealed record DrawCommand(DrawKind Kind, Rect Rect, Color Color, Texture? Texture, string? Text)
{
    /// <summary>
    /// In texels, filled in by DrawTexture alone; other kinds leave it at the default rectangle.
    /// </summary>
    public Rect Source { get; init; }
    public Rect? Scissor { get; init; }
    public RenderTexture? Target { get; init; }
    public bool Greyscale { get; init; }
    public Rect? SoftClip { get; init; }
    public Texture? Backdrop { get; init; }
}
