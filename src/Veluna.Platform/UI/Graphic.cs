using System.Numerics;
using Veluna.Platform.Core;

namespace Veluna.Platform.UI;

/// <summary>
/// Something drawn in a rect. Its mesh is built in local space when its content changes and moved to screen space
/// when its rect moves; drawing an unchanged graphic only submits the cached vertices.
/// </summary>
public abstract class Graphic : Component
{
    readonly UIMesh _local = new();
    readonly List<UIVertex> _world = [];
    Color _color = Color.White;
    bool _meshDirty = true;
    int _placedVersion = -1;
    UIMaterial _material;
    readonly List<IMeshModifier> _modifiers = [];
    bool _modifiersKnown;

    public RectTransform RectTransform => (RectTransform)Transform;

    internal bool IsAttached => _attached ??= HasObject();
    bool? _attached;
    bool HasObject() { try { _ = SceneObject; return true; } catch (InvalidOperationException) { return false; } }

    Color _tint = Color.White;
    Color _fadeFrom, _fadeTo;
    float _fadeElapsed, _fadeDuration;
    bool _fading, _fadeUnscaled;
    internal bool InFadeList;

    /// <summary>A multiplier over the vertex colours, set by selectable state transitions; cheaper than a rebuild. Setting it stops a running fade.</summary>
    public Color Tint { get => _tint; set { _fading = false; SetTint(value); } }

    /// <summary>Whether a <see cref="CrossFadeTint"/> is still running.</summary>
    public bool IsFadingTint => _fading;

    void SetTint(Color value)
    {
        if (_tint == value) return;
        _tint = value;
        _placedVersion = -1;
        UIChange.Version++;
    }

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds of game or real time.</summary>
    public void CrossFadeTint(Color target, float duration, bool ignoreTimeScale)
    {
        if (duration <= 0f || !IsAttached) { Tint = target; return; }
        if (_fading ? _fadeTo == target : _tint == target) return;
        _fadeFrom = _tint;
        _fadeTo = target;
        _fadeElapsed = 0f;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        _fading = true;
        if (!InFadeList)
        {
            InFadeList = true;
            UISystem.For(Engine).AddFade(this);
        }
    }

    /// <summary>Advances the tint fade; false once it is over (or was stopped).</summary>
    internal bool StepFade(float deltaTime, float unscaledDeltaTime)
    {
        if (!_fading) return false;
        _fadeElapsed += _fadeUnscaled ? unscaledDeltaTime : deltaTime;
        var t = MathF.Min(1f, _fadeElapsed / _fadeDuration);
        SetTint(Color.Lerp(_fadeFrom, _fadeTo, t));
        if (t >= 1f) _fading = false;
        return _fading;
    }

    public Color Color { get => _color; set { if (_color != value) { _color = value; SetVerticesDirty(); } } }

    /// <summary>Whether pointer raycasts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    public UIMaterial Material { get => _material; set { if (_material != value) { _material = value; UIChange.Version++; } } }

    /// <summary>Quads built by the last rebuild, for tests and effects.</summary>
    public UIMesh Mesh { get { EnsureMesh(); return _local; } }

    /// <summary>Number of local-mesh rebuilds so far.</summary>
    public int RebuildCount { get; private set; }

    public void SetVerticesDirty()
    {
        _meshDirty = true;
        UIChange.Version++;
    }

    /// <summary>Call after adding or removing a mesh modifier on this object.</summary>
    public void RefreshModifiers()
    {
        _modifiersKnown = false;
        SetVerticesDirty();
    }

    // Switching a graphic's object on or off adds or removes an element of any layout group above it.
    protected override void OnEnable()
    {
        UIChange.Version++;
        if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt);
    }

    protected override void OnDisable()
    {
        UIChange.Version++;
        if (Transform is RectTransform rt) LayoutRebuilder.MarkForRebuild(rt);
    }

    /// <summary>Fills the mesh in local rect space.</summary>
    protected abstract void PopulateMesh(UIMesh mesh, Rect rect);

    /// <summary>Called before the mesh is used; graphics whose content depends on layout refresh it here.</summary>
    protected virtual void PrepareForDraw() { }

    void EnsureMesh()
    {
        PrepareForDraw();
        var rt = RectTransform;
        rt.Refresh();
        if (!_meshDirty && _lastRect == rt.Rect) return;
        _lastRect = rt.Rect;
        _meshDirty = false;
        _local.Clear();
        PopulateMesh(_local, _lastRect);
        if (!_modifiersKnown)
        {
            _modifiers.Clear();
            var comps = SceneObject.Components;
            for (var i = 0; i < comps.Count; i++) if (comps[i] is IMeshModifier m) _modifiers.Add(m);
            _modifiersKnown = true;
        }
        for (var i = 0; i < _modifiers.Count; i++)
            if (_modifiers[i] is not Component { Enabled: false }) _modifiers[i].ModifyMesh(this, _local);
        RebuildCount++;
        _placedVersion = -1;
    }

    Rect _lastRect;

    /// <summary>Window pixels per unit of the root canvas this graphic was last drawn under (1 until it is drawn).</summary>
    public float CanvasScale { get; private set; } = 1f;

    /// <summary>Whether the quads are moved onto whole window pixels when placed (texts, so glyphs stay sharp).</summary>
    protected virtual bool SnapsToPixels => false;

    internal void Render(IUIRenderer renderer, float alpha, float canvasScale = 1f, Rendering.Material? defaultMaterial = null)
    {
        CanvasScale = canvasScale;
        EnsureMesh();
        var rt = RectTransform;
        if (_placedVersion != rt.Version || _world.Count != _local.Vertices.Count)
        {
            _world.Clear();
            var m = rt.LocalToWorldMatrix;
            var src = _local.Vertices;
            for (var i = 0; i < src.Count; i++)
            {
                var v = src[i];
                var p = Vector3.Transform(new Vector3(v.Position, 0), m);
                v.Position = new Vector2(p.X, p.Y);
                v.Color *= _tint;
                _world.Add(v);
            }
            if (SnapsToPixels && MathF.Abs(m.M12) < 1e-4f && MathF.Abs(m.M21) < 1e-4f)
                SnapQuads(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_world));
            _placedVersion = rt.Version;
        }
        if (_local.QuadCount == 0) return;
        DrawEffects(renderer, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_world), _local.Textures, alpha);
        var backdrop = BackdropFor(CustomMaterial ?? defaultMaterial, out var blend);
        if (backdrop is not null) renderer.SetBackdrop(backdrop, blend);
        renderer.DrawQuads(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_world), _local.Textures, 0, _local.QuadCount, _material, alpha);
        if (backdrop is not null) renderer.SetBackdrop(null, 0);
    }

    // Each axis-aligned quad moves to whole pixels and takes a whole number of them, so a glyph rasterised for the
    // size it is drawn at maps texel to pixel.
    static void SnapQuads(Span<UIVertex> v)
    {
        for (var i = 0; i + 3 < v.Length; i += 4)
        {
            Vector2 bl = v[i].Position, tl = v[i + 1].Position, tr = v[i + 2].Position, br = v[i + 3].Position;
            if (bl.X != tl.X || br.X != tr.X || bl.Y != br.Y || tl.Y != tr.Y) continue;
            var x0 = MathF.Round(bl.X);
            var y0 = MathF.Round(bl.Y);
            var x1 = x0 + MathF.Round(tr.X - bl.X);
            var y1 = y0 + MathF.Round(tr.Y - bl.Y);
            v[i].Position = new Vector2(x0, y0);
            v[i + 1].Position = new Vector2(x0, y1);
            v[i + 2].Position = new Vector2(x1, y1);
            v[i + 3].Position = new Vector2(x1, y0);
        }
    }

    static readonly int BlurCaptureTexId = Rendering.Shader.PropertyToID("_BlurCaptureTex");
    static readonly int BlurBlendRateId = Rendering.Shader.PropertyToID("_BlurBlendRate");

    /// <summary>
    /// A material of its own for this graphic; without one it is drawn with its interface's
    /// <see cref="UISystem.DefaultMaterial"/>. The blurred-image shader mixes the blurred capture of the picture
    /// behind ("_BlurCaptureTex") into the graphic by its "_BlurBlendRate".
    /// </summary>
    public Rendering.Material? CustomMaterial { get; set; }

    /// <summary>The backdrop texture a material asks for, or null.</summary>
    protected virtual UITexture? BackdropFor(Rendering.Material? material, out float blend)
    {
        blend = 0;
        if (material is null || material.Shader.Name != Rendering.Shader.BlurredImage) return null;
        blend = material.GetFloat(BlurBlendRateId);
        var tex = Rendering.RenderWorld.For(Engine).Pipeline.Globals.GetTexture(BlurCaptureTexId);
        return tex is null ? null : UITexture.ForTexture(tex);
    }

    /// <summary>Draws what goes under the graphic (shadows).</summary>
    void DrawEffects(IUIRenderer renderer, ReadOnlySpan<UIVertex> world, IReadOnlyList<UITexture?> textures, float alpha)
    {
        var comps = SceneObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Shadow { Enabled: true } s) s.Draw(renderer, world, textures, alpha, _material);
    }

    /// <summary>Whether a screen point hits this graphic (its rect; subclasses may refine).</summary>
    public virtual bool Raycast(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);

    public void CrossFadeColor(Color target) => Color = target;

    /// <summary>Keeps the colour and replaces its alpha.</summary>
    public void SetAlpha(float alpha) => Color = _color.WithAlpha(alpha);
}

/// <summary>A soft drop shadow: the graphic drawn again, offset, in a shadow colour, spread over a few passes.</summary>
public sealed class Shadow : Component
{
    readonly List<UIVertex> _scratch = [];
    Color _color = new(0, 0, 0, 0.5f);

    public Color EffectColor { get => _color; set { _color = value; UIChange.Version++; } }
    public Vector2 EffectDistance { get; set; } = new(4, -4);
    /// <summary>Spread of the soft edge in screen pixels; 0 draws one hard copy.</summary>
    public float Softness { get; set; } = 3f;

    public void SetAlpha(float alpha) => EffectColor = _color.WithAlpha(alpha);

    internal void Draw(IUIRenderer renderer, ReadOnlySpan<UIVertex> world, IReadOnlyList<UITexture?> textures, float alpha, UIMaterial material)
    {
        ReadOnlySpan<Vector2> ring = Softness <= 0 ? [Vector2.Zero] : [new(-1, 0), new(1, 0), new(0, -1), new(0, 1), Vector2.Zero];
        var passAlpha = Softness <= 0 ? 1f : 1f / 2.5f;
        foreach (var o in ring)
        {
            _scratch.Clear();
            var off = EffectDistance + o * Softness;
            foreach (var v in world)
            {
                var c = new Color(_color.R, _color.G, _color.B, _color.A * v.Color.A * passAlpha);
                _scratch.Add(new UIVertex(v.Position + off, v.UV, c));
            }
            renderer.DrawQuads(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_scratch), textures, 0, textures.Count, material, alpha);
        }
    }
}
