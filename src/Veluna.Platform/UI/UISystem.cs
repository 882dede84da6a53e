using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Runtime;

namespace Veluna.Platform.UI;

/// <summary>
/// The UI of one engine: its canvases in sorting order, drawing them through an <see cref="IUIRenderer"/> and
/// routing pointer and keyboard input to their handlers.
/// </summary>
public sealed class UISystem : IFrameSystem, Rendering.ILayeredRendererSource
{
    internal static readonly EngineKey<UISystem> Key = new("the host, when it makes the engine");

    readonly Engine _engine;
    readonly List<Canvas> _canvases = [];
    readonly List<Canvas> _sorted = [];
    readonly List<GraphicRaycaster> _raycasters = [];
    readonly List<Graphic> _fades = [];
    bool _sortDirty = true;
    long _registrations;
    IDisposable? _inputHook, _renderHook;

    internal UISystem(Engine engine)
    {
        _engine = engine;
        Events = new EventSystem(this);
    }

    public static UISystem For(Engine engine) => engine.Registry.Get(Key);

    public Engine Engine => _engine;
    public EventSystem Events { get; }

    /// <summary>What keeps input away from this engine's UI while the program blocks input.</summary>
    public UIInputGate InputGate { get; } = new();

    /// <summary>Raised after any label of this engine was laid out again.</summary>
    public event Action<Label>? TextChanged;

    internal void OnTextChanged(Label label) => TextChanged?.Invoke(label);

    // Layout roots marked since the last layout pass, and the copy a pass runs over.
    internal List<RectTransform> PendingLayout { get; } = [];
    internal List<RectTransform> RunningLayout { get; } = [];

    public IUIRenderer? Renderer { get; set; }
    public IUIInputSource? Input { get; set; }

    /// <summary>Screen size used to fit root canvases; from the renderer when it has one.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 960);

    public IReadOnlyList<Canvas> Canvases { get { Sort(); return _sorted; } }

    /// <summary>
    /// The material a canvas graphic is drawn with when it names none (<see cref="Graphic.CustomMaterial"/>): the plain
    /// interface shader, unless the application gives it another (a blurred-image shader mixes the blurred capture
    /// behind into every such graphic).
    /// </summary>
    public Rendering.Material DefaultMaterial { get; } = new(Rendering.Shader.Find(Rendering.Shader.UIDefault)!);

    /// <summary>Hooks the event system into the input phase and drawing into the render phase.</summary>
    public void Attach(IUIRenderer? renderer, IUIInputSource? input)
    {
        Renderer = renderer;
        Input = input;
        Rendering.RenderWorld.For(_engine).Pipeline.AddSource(this);
        _inputHook ??= _engine.Loop.AddSystem(FramePhase.Input, this, order: 100);
        _renderHook ??= _engine.Loop.AddSystem(FramePhase.Render, this, order: 100);
    }

    public void Detach()
    {
        _inputHook?.Dispose();
        _renderHook?.Dispose();
        _inputHook = _renderHook = null;
    }

    public void RunPhase(FramePhase phase)
    {
        if (phase == FramePhase.Input)
        {
            if (Input is not null) Events.Process(Input);
        }
        else if (phase == FramePhase.Render)
        {
            StepFades(_engine.Time.DeltaTime, _engine.Time.UnscaledDeltaTime);
            if (Renderer is not null) Draw(Renderer);
        }
    }

    internal void AddFade(Graphic g) => _fades.Add(g);

    /// <summary>Runs the tint fades of selectables; done ones leave the list.</summary>
    public void StepFades(float deltaTime, float unscaledDeltaTime)
    {
        for (var i = _fades.Count - 1; i >= 0; i--)
        {
            var g = _fades[i];
            if (!g.IsDestroyed && g.StepFade(deltaTime, unscaledDeltaTime)) continue;
            g.InFadeList = false;
            _fades[i] = _fades[^1];
            _fades.RemoveAt(_fades.Count - 1);
        }
    }

    /// <summary>Hooks into the engine's own graphics and input the first time a canvas appears.</summary>
    void EnsureAttached()
    {
        if (_inputHook is not null) return;
        var input = new BackendUIInput(_engine.Input);
        input.UseFrameCounter(() => _engine.Time.FrameCount);
        Attach(Renderer ?? new BackendUIRenderer(_engine.Graphics), Input ?? input);
    }

    internal void Register(Canvas c)
    {
        EnsureAttached();
        if (_canvases.Contains(c)) return;
        c.RegistrationOrder = _registrations++;
        _canvases.Add(c);
        _sortDirty = true;
    }

    internal void Unregister(Canvas c)
    {
        if (_canvases.Remove(c)) _sortDirty = true;
    }

    readonly List<FormGroup> _forms = [];
    readonly List<InputField> _formFields = [];

    /// <summary>The enabled forms, in the order they were enabled.</summary>
    public IReadOnlyList<FormGroup> Forms => _forms;

    internal void RegisterForm(FormGroup form)
    {
        if (!_forms.Contains(form)) _forms.Add(form);
    }

    internal void UnregisterForm(FormGroup form) => _forms.Remove(form);

    /// <summary>
    /// Whether a tap could reach the control now: it is active and interactable, no group above it is fully faded or
    /// lets raycasts through, its canvas shows with its raycaster on, and nothing on a canvas drawn above its own
    /// covers its middle. A middle outside the window or clipped by its own view's mask still counts as reachable.
    /// </summary>
    public bool CanTap(Selectable control) => control.IsInteractable() && Shows(control, asTap: true);

    /// <summary>Whether the control is out of sight: inactive, on a hidden canvas, fully faded, or covered at its middle by a canvas drawn above its own.</summary>
    public bool IsHiddenOrCovered(Selectable control) => !Shows(control, asTap: false);

    bool Shows(Selectable control, bool asTap)
    {
        if (!control.IsActiveAndEnabled) return false;
        var canvas = control.SceneObject.GetComponentInParent<Canvas>();
        if (canvas is null || !IsVisible(canvas)) return false;
        if (asTap && canvas.Raycaster is not { Enabled: true }) return false;
        for (Transform? t = control.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<CanvasGroup>() is not { Enabled: true } g) continue;
            if (g.Alpha <= 0f || (asTap && !g.BlocksRaycasts)) return false;
            if (g.IgnoreParentGroups) break;
        }
        if (control.Transform is not RectTransform rt) return true;
        Layout();
        var hit = Raycast(rt.GetWorldBounds().Center);
        if (hit is null) return true;
        var over = hit.SceneObject.GetComponentInParent<Canvas>();
        return over is null || over == canvas || _sorted.IndexOf(over) < _sorted.IndexOf(canvas);
    }

    /// <summary>
    /// The first field (the last, <paramref name="last"/>) of the form in front: of the enabled forms with a field a tap
    /// could reach, the one whose field stands on the canvas drawn highest (the latest enabled on a tie).
    /// </summary>
    public InputField? FrontField(bool last)
    {
        InputField? best = null;
        var bestOrder = -1;
        foreach (var form in _forms)
        {
            _formFields.Clear();
            form.GetFields(_formFields);
            if (_formFields.Count == 0) continue;
            var field = last ? _formFields[^1] : _formFields[0];
            var canvas = field.SceneObject.GetComponentInParent<Canvas>();
            var order = canvas is null ? -1 : _sorted.IndexOf(canvas);
            if (order < bestOrder) continue;
            best = field;
            bestOrder = order;
        }
        _formFields.Clear();
        return best;
    }

    /// <summary>The enabled raycasters, in the order they were enabled.</summary>
    public IReadOnlyList<GraphicRaycaster> Raycasters => _raycasters;

    internal void RegisterRaycaster(GraphicRaycaster raycaster)
    {
        if (!_raycasters.Contains(raycaster)) _raycasters.Add(raycaster);
    }

    internal void UnregisterRaycaster(GraphicRaycaster raycaster) => _raycasters.Remove(raycaster);

    int _lastOrderVersion = -1;

    void Sort()
    {
        var v = UIChange.Version;
        if (!_sortDirty && _lastOrderVersion == v) return;
        _lastOrderVersion = v;
        _sortDirty = false;
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Ties go by the root canvas, so a nested canvas enabled late stays with its own tree, above it.
        foreach (var c in _sorted)
        {
            var root = RootOf(c);
            c.RootRegistrationOrder = root.RegistrationOrder;
            c.RootSortingLayer = root.SortingLayer;
        }
        _sorted.Sort(static (a, b) =>
            a.RootSortingLayer != b.RootSortingLayer ? a.RootSortingLayer.CompareTo(b.RootSortingLayer)
            : a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder)
            : a.RootRegistrationOrder != b.RootRegistrationOrder ? a.RootRegistrationOrder.CompareTo(b.RootRegistrationOrder)
            : a.RegistrationOrder.CompareTo(b.RegistrationOrder));
    }

    static Canvas RootOf(Canvas c)
    {
        var root = c;
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<Canvas>() is { } outer) root = outer;
        return root;
    }

    /// <summary>Fits root canvases to the screen and lays out every rect that changed.</summary>
    public void Layout()
    {
        if (Renderer is not null) ScreenSize = Renderer.ScreenSize;
        Sort();
        foreach (var c in _sorted)
            if (c.IsRootCanvas) c.FitToScreen(ScreenSize);
        LayoutRebuilder.RunPending(this);
    }

    /// <summary>Draws every visible canvas, lowest sorting order first.</summary>
    public void Draw(IUIRenderer renderer)
    {
        Layout();
        var frame = _engine.Time.FrameCount;
        for (var i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            if (!IsVisible(c) || c.DrawnByPassFrame == frame) continue;
            DrawCanvas(renderer, c);
        }
    }

    /// <summary>
    /// Draws, for a render pass, the visible canvases whose sorting layer lies in the filter's range and whose object
    /// layer is in its mask, into the pass's target; the interface's own drawing then leaves them out this frame.
    /// </summary>
    public void DrawRenderers(in Rendering.FilteringSettings filtering, Camera camera, Graphics.RenderTexture? target)
    {
        if (Renderer is not { } renderer) return;
        Layout();
        var frame = _engine.Time.FrameCount;
        var g = _engine.Graphics;
        var began = false;
        for (var i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            if (!InPass(c, filtering)) continue;
            if (!began && target is not null)
            {
                g.BeginRenderTarget(target);
                began = true;
            }
            c.DrawnByPassFrame = frame;
            DrawCanvas(renderer, c);
        }
        if (began) g.EndRenderTarget();
    }

    public void SkipRenderers(in Rendering.FilteringSettings filtering)
    {
        Layout();
        var frame = _engine.Time.FrameCount;
        for (var i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            if (InPass(c, filtering)) c.DrawnByPassFrame = frame;
        }
    }

    // The canvases a render pass takes over, so drawing and skipping agree.
    static bool InPass(Canvas c, in Rendering.FilteringSettings filtering) =>
        IsVisible(c) && filtering.SortingLayerRange.Contains(c.RootSortingLayer) && (filtering.LayerMask & (1 << c.SceneObject.Layer)) != 0;

    void DrawCanvas(IUIRenderer renderer, Canvas c)
    {
        // A nested canvas is still clipped by the masks around it.
        var clips = 0;
        if (!c.IsRootCanvas)
        {
            _masks.Clear();
            for (var t = c.Transform.Parent; t is not null; t = t.Parent)
                if (t.SceneObject.GetComponent<RectMask>() is { Enabled: true } m) _masks.Add(m);
            for (var k = _masks.Count - 1; k >= 0; k--) renderer.PushClip(_masks[k].ScreenRect);
            clips = _masks.Count;
        }
        DrawNode(renderer, c.Transform, ParentAlpha(c.Transform), RootOf(c).ScaleFactor, DefaultMaterial, isCanvasRoot: true);
        for (var k = 0; k < clips; k++) renderer.PopClip();
    }

    readonly List<RectMask> _masks = [];

    /// <summary>Whether the canvas groups around a nested canvas let raycasts hit it.</summary>
    static bool ParentGroupsBlock(Transform canvas)
    {
        for (var t = canvas.Parent; t is not null; t = t.Parent)
        {
            var g = t.SceneObject.GetComponent<CanvasGroup>();
            if (g is not { Enabled: true }) continue;
            if (!g.BlocksRaycasts) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    /// <summary>Whether every mask around a nested canvas contains the point.</summary>
    static bool ParentMasksContain(Transform canvas, Vector2 screen)
    {
        for (var t = canvas.Parent; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<RectMask>() is { Enabled: true } m && !m.RectTransform.ContainsScreenPoint(screen)) return false;
        return true;
    }

    static bool IsVisible(Canvas c)
    {
        if (!c.IsActiveAndEnabled) return false;
        for (var t = c.Transform.Parent; t is not null; t = t.Parent)
        {
            var outer = t.SceneObject.GetComponent<Canvas>();
            if (outer is not null && !outer.Enabled) return false;
        }
        return true;
    }

    static float ParentAlpha(Transform t)
    {
        var a = 1f;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var g = p.SceneObject.GetComponent<CanvasGroup>();
            if (g is { Enabled: true }) { a *= g.Alpha; if (g.IgnoreParentGroups) break; }
        }
        return a;
    }

    static void DrawNode(IUIRenderer renderer, Transform t, float alpha, float canvasScale, Rendering.Material defaultMaterial, bool isCanvasRoot)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf) return;
        if (t is RectTransform rt) rt.Refresh();
        var comps = so.Components;
        var clip = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!isCanvasRoot && comp is Canvas) return; // drawn in its own pass
            if (comp is CanvasGroup { Enabled: true } g) alpha = (g.IgnoreParentGroups ? 1f : alpha) * g.Alpha;
        }
        if (alpha <= 0f) return;
        var soft = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is RectMask { Enabled: true } m && !clip) { renderer.PushClip(m.ScreenRect); clip = true; }
            if (comp is SoftMask { Enabled: true } sm && !clip && !soft)
            {
                var k = sm.Scale;
                if (renderer.PushSoftClip(sm.ScreenRect, sm.CornerRadius * k, sm.Softness * k)) soft = true;
                else { renderer.PushClip(sm.ScreenRect); clip = true; }
            }
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { Enabled: true } gr) gr.Render(renderer, alpha, canvasScale, defaultMaterial);
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) DrawNode(renderer, children[i], alpha, canvasScale, defaultMaterial, isCanvasRoot: false);
        if (clip) renderer.PopClip();
        if (soft) renderer.PopSoftClip();
    }

    /// <summary>The topmost raycast-target graphic under a screen point, from the highest canvas whose raycaster is on.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        Layout();
        for (var i = _sorted.Count - 1; i >= 0; i--)
        {
            var c = _sorted[i];
            if (!IsVisible(c)) continue;
            var rc = c.Raycaster;
            if (rc is null || !rc.Enabled) continue;
            var nested = !c.IsRootCanvas;
            if (nested && !ParentMasksContain(c.Transform, screen)) continue;
            Graphic? hit = null;
            RaycastNode(c.Transform, screen, !nested || ParentGroupsBlock(c.Transform), ref hit, true, null);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>Appends every raycast target under the point on the raycaster's canvas, topmost first.</summary>
    internal void RaycastCanvas(GraphicRaycaster raycaster, Vector2 screen, List<Graphic> results)
    {
        var c = raycaster.SceneObject.GetComponent<Canvas>();
        if (c is null || !IsVisible(c)) return;
        Layout();
        var start = results.Count;
        var nested = !c.IsRootCanvas;
        if (nested && !ParentMasksContain(c.Transform, screen)) return;
        Graphic? top = null;
        RaycastNode(c.Transform, screen, !nested || ParentGroupsBlock(c.Transform), ref top, true, results);
        results.Reverse(start, results.Count - start);
    }

    static void RaycastNode(Transform t, Vector2 screen, bool blocks, ref Graphic? hit, bool isCanvasRoot, List<Graphic>? all)
    {
        var so = t.SceneObject;
        if (!so.ActiveSelf) return;
        var comps = so.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!isCanvasRoot && comp is Canvas) return;
            if (comp is CanvasGroup { Enabled: true } g) blocks = (g.IgnoreParentGroups || blocks) && g.BlocksRaycasts;
            if (comp is RectMask { Enabled: true } m && !m.RectTransform.ContainsScreenPoint(screen)) return;
            if (comp is SoftMask { Enabled: true } sm && !sm.RectTransform.ContainsScreenPoint(screen)) return;
        }
        if (blocks)
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic { Enabled: true, RaycastTarget: true } gr && gr.Raycast(screen))
                {
                    hit = gr;
                    all?.Add(gr);
                }
        var children = t.Children;
        for (var i = 0; i < children.Count; i++) RaycastNode(children[i], screen, blocks, ref hit, false, all);
    }
}
