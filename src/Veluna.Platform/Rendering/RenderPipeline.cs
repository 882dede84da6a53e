using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;

namespace Veluna.Platform.Rendering;

/// <summary>Where in a camera's drawing a pass runs; lower first.</summary>
public enum RenderPassEvent
{
    BeforeRendering = 0,
    AfterRenderingOpaques = 300,
    AfterRenderingTransparents = 500,
    AfterRenderingPostProcessing = 600,
    AfterRendering = 1000,
}

public enum RenderTextureFormat
{
    /// <summary>8 bits per channel, RGBA, normalised.</summary>
    R8G8B8A8_UNorm,
}

public enum FilterMode
{
    Point,
    Bilinear,
}

public enum TextureWrapMode
{
    Clamp,
    Repeat,
}

/// <summary>The size and format of a render target.</summary>
public readonly record struct RenderTargetDescriptor(int Width, int Height, RenderTextureFormat Format = RenderTextureFormat.R8G8B8A8_UNorm, int DepthBufferBits = 0)
{
    public RenderTargetDescriptor WithSize(int width, int height) => this with { Width = width, Height = height };
}

/// <summary>A named render target whose texture is made by the backend when a command first uses it.</summary>
public sealed class RTHandle
{
    private IGraphicsBackend? _owner;

    internal RTHandle(string name, RenderTargetDescriptor descriptor, FilterMode filter, TextureWrapMode wrap)
    {
        Name = name;
        Descriptor = descriptor;
        Filter = filter;
        Wrap = wrap;
    }

    /// <summary>A handle over a texture the caller owns (a camera's colour target).</summary>
    public static RTHandle ForTexture(RenderTexture texture, string name) => new(name, new RenderTargetDescriptor(texture.Width, texture.Height), FilterMode.Bilinear, TextureWrapMode.Clamp)
    {
        Texture = texture,
        External = true,
    };

    public string Name { get; }
    public RenderTargetDescriptor Descriptor { get; }
    public FilterMode Filter { get; }
    public TextureWrapMode Wrap { get; }
    public RenderTexture? Texture { get; private set; }
    public bool External { get; private init; }
    public bool IsReleased { get; private set; }

    /// <summary>The backend texture, made on first use.</summary>
    public RenderTexture Resolve(IGraphicsBackend graphics)
    {
        ObjectDisposedException.ThrowIf(IsReleased, this);
        if (Texture is { IsDestroyed: false } t) return t;
        _owner = graphics;
        return Texture = graphics.CreateRenderTexture(Math.Max(1, Descriptor.Width), Math.Max(1, Descriptor.Height));
    }

    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        if (!External && Texture is not null && _owner is not null) _owner.DestroyTexture(Texture);
        Texture = null;
    }

    public override string ToString() => $"{Name} {Descriptor.Width}x{Descriptor.Height}";
}

public static class RenderingUtils
{
    /// <summary>Makes <paramref name="handle"/> a target of the descriptor, releasing the old one when the descriptor changed; true when it (re)allocated.</summary>
    public static bool ReAllocateIfNeeded(ref RTHandle? handle, in RenderTargetDescriptor descriptor, FilterMode filter = FilterMode.Bilinear,
        TextureWrapMode wrap = TextureWrapMode.Clamp, string name = "")
    {
        if (handle is { IsReleased: false } h && h.Descriptor == descriptor && h.Filter == filter && h.Wrap == wrap && h.Name == name) return false;
        handle?.Release();
        handle = new RTHandle(name, descriptor, filter, wrap);
        return true;
    }
}

/// <summary>
/// Render textures given back by passes, kept for the next pass that asks for one of the same size, so a pass that
/// takes temporaries every frame makes no new texture once it has run twice.
/// </summary>
internal sealed class TexturePool
{
    private const int Capacity = 8;
    private readonly List<RenderTexture> _free = new();
    private IGraphicsBackend? _owner;

    public int Count => _free.Count;

    public RenderTexture Take(int width, int height, IGraphicsBackend graphics)
    {
        if (!ReferenceEquals(_owner, graphics)) Clear();
        _owner = graphics;
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            var t = _free[i];
            if (t.Width != width || t.Height != height) continue;
            _free.RemoveAt(i);
            if (!t.IsDestroyed) return t;
        }
        return graphics.CreateRenderTexture(width, height);
    }

    public void Give(RenderTexture texture, IGraphicsBackend graphics)
    {
        if (texture.IsDestroyed) return;
        if (!ReferenceEquals(_owner, graphics))
        {
            Clear();
            _owner = graphics;
        }
        // The oldest goes first: after a resize, textures of the old size stop coming back.
        if (_free.Count == Capacity)
        {
            graphics.DestroyTexture(_free[0]);
            _free.RemoveAt(0);
        }
        _free.Add(texture);
    }

    public void Clear()
    {
        if (_owner is not null)
            foreach (var t in _free) _owner.DestroyTexture(t);
        _free.Clear();
    }
}

/// <summary>Global shader values (textures, floats, vectors, arrays) that every program can read.</summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<int, object?> _textures = new();
    private readonly Dictionary<int, Vector4> _vectors = new();
    private readonly Dictionary<int, float[]> _arrays = new();
    private readonly TexturePool _pool;
    private Texture? _black;

    private readonly List<(RenderTexture Texture, IGraphicsBackend Owner)> _orphans = new();

    internal ShaderGlobals(TexturePool pool) => _pool = pool;

    public void SetTexture(int id, Texture? texture)
    {
        var old = _textures.GetValueOrDefault(id) as Texture;
        _textures[id] = texture;
        if (old is null || ReferenceEquals(old, texture) || IsBound(old)) return;
        // A released temporary that stayed bound here goes back to the pool once nothing names it any more.
        for (var i = 0; i < _orphans.Count; i++)
        {
            if (!ReferenceEquals(_orphans[i].Texture, old)) continue;
            _pool.Give(_orphans[i].Texture, _orphans[i].Owner);
            _orphans.RemoveAt(i);
            break;
        }
    }

    /// <summary>Keeps a released temporary alive while a global name still refers to it.</summary>
    internal void Orphan(RenderTexture texture, IGraphicsBackend owner) => _orphans.Add((texture, owner));

    internal int OrphanCount => _orphans.Count;

    internal bool IsBound(Texture t)
    {
        foreach (var v in _textures.Values)
            if (ReferenceEquals(v, t)) return true;
        return false;
    }

    public Texture? GetTexture(int id) => _textures.GetValueOrDefault(id) as Texture;

    public void SetVector(int id, Vector4 value) => _vectors[id] = value;

    public Vector4 GetVector(int id) => _vectors.GetValueOrDefault(id);

    public void SetFloat(int id, float value) => _vectors[id] = new Vector4(value, 0, 0, 0);

    public float GetFloat(int id) => _vectors.GetValueOrDefault(id).X;

    public void SetFloatArray(int id, ReadOnlySpan<float> values)
    {
        if (!_arrays.TryGetValue(id, out var a) || a.Length != values.Length) _arrays[id] = a = new float[values.Length];
        values.CopyTo(a);
    }

    public ReadOnlySpan<float> GetFloatArray(int id) => _arrays.TryGetValue(id, out var a) ? a : default;

    /// <summary>A 1 x 1 opaque black texture of the backend.</summary>
    public Texture BlackTexture(IGraphicsBackend graphics)
    {
        if (_black is { IsDestroyed: false } b) return b;
        return _black = graphics.CreateTexture(1, 1, [0, 0, 0, 255], TextureFilter.Point);
    }
}

/// <summary>The camera being drawn and its target.</summary>
public struct CameraData
{
    public Camera Camera;
    public RenderTargetDescriptor CameraTargetDescriptor;
    public bool IsBaseCamera;

    /// <summary>The base camera of the stack being drawn (the camera itself when it is one).</summary>
    public Camera BaseCamera;

    /// <summary>The camera's colour target; null when it draws straight to the screen.</summary>
    public RTHandle? CameraColorTarget;

    /// <summary>
    /// The world was not drawn this frame because a feature keeps the picture of an earlier one
    /// (<see cref="RendererFeature.KeepsPicture"/>); the colour target still holds what the last frame left there.
    /// </summary>
    public bool IsPictureKept;
}

public struct RenderingData
{
    public CameraData CameraData;
}

/// <summary>The pass queue of one camera for one frame; features enqueue their passes here.</summary>
public sealed class CameraRenderer
{
    internal readonly List<RenderPass> Queue = new();

    /// <summary>The camera's colour target; null when the camera draws to the screen.</summary>
    public RTHandle? CameraColorTargetHandle { get; internal set; }

    public void EnqueuePass(RenderPass pass) => Queue.Add(pass);
}

/// <summary>A profiling label for a stretch of commands.</summary>
public sealed class ProfilingSampler(string name)
{
    public string Name { get; } = name;
}

/// <summary>Opens a labelled stretch of commands until disposed.</summary>
public readonly struct ProfilingScope : IDisposable
{
    private readonly CommandBuffer _cmd;

    public ProfilingScope(CommandBuffer cmd, ProfilingSampler sampler)
    {
        _cmd = cmd;
        cmd.BeginSample(sampler.Name);
    }

    public void Dispose() => _cmd.EndSample();
}

/// <summary>A shader pass a draw may use.</summary>
public readonly record struct ShaderTagId(string Name)
{
    public static readonly ShaderTagId UniversalForward = new("UniversalForward");
    public static readonly ShaderTagId Unlit = new("SRPDefaultUnlit");
}

public enum SortingCriteria
{
    CommonOpaque,
    CommonTransparent,
}

public struct DrawingSettings
{
    public IReadOnlyList<ShaderTagId> ShaderTags;
    public SortingCriteria Sorting;
}

/// <summary>Which renderers a draw includes.</summary>
public struct FilteringSettings
{
    public RenderQueueRange RenderQueueRange;
    public int LayerMask;
    public uint RenderingLayerMask;
    public bool ExcludeMotionVectorObjects;
    public SortingLayerRange SortingLayerRange;

    public FilteringSettings(RenderQueueRange queues, int layerMask = -1, uint renderingLayerMask = uint.MaxValue)
    {
        RenderQueueRange = queues;
        LayerMask = layerMask;
        RenderingLayerMask = renderingLayerMask;
        SortingLayerRange = SortingLayerRange.All;
    }
}

/// <summary>State a draw overrides (none when empty).</summary>
public readonly record struct RenderStateBlock(bool OverridesNothing = true)
{
    public static RenderStateBlock Nothing => new(true);
}

/// <summary>Draws renderers of its kind for a pass (the interface toolkit registers one for its canvases).</summary>
public interface ILayeredRendererSource
{
    void DrawRenderers(in FilteringSettings filtering, Camera camera, RenderTexture? target);

    /// <summary>Counts the renderers the filter lets through as drawn this frame without drawing them (a kept picture holds them).</summary>
    void SkipRenderers(in FilteringSettings filtering) { }
}

/// <summary>Base of a render extension: it makes its passes and enqueues them on the cameras it works on.</summary>
public abstract class RendererFeature
{
    public string Name { get; set; } = "";

    public bool IsActive { get; set; } = true;

    public abstract void Create();

    public virtual void SetupRenderPasses(CameraRenderer renderer, in RenderingData renderingData) { }

    public abstract void AddRenderPasses(CameraRenderer renderer, ref RenderingData renderingData);

    /// <summary>
    /// True when this feature holds on to a picture of the base camera's stack from an earlier frame and will show
    /// it in this one, so the world need not be drawn again. Asked before the camera is drawn.
    /// </summary>
    public virtual bool KeepsPicture(Camera baseCamera) => false;

    public virtual void Dispose() { }
}

/// <summary>One step of drawing for a camera, run at its <see cref="RenderPassEvent"/>.</summary>
public abstract class RenderPass
{
    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingTransparents;

    public virtual void OnCameraSetup(CommandBuffer cmd, ref RenderingData renderingData) { }

    public abstract void Execute(RenderContext context, ref RenderingData renderingData);

    public virtual void OnCameraCleanup(CommandBuffer cmd) { }
}

/// <summary>
/// The renderer features of one world renderer. For each camera, in this order: every feature's
/// <see cref="RendererFeature.SetupRenderPasses"/>, then <see cref="RendererFeature.AddRenderPasses"/>; then the
/// enqueued passes run by event, each <see cref="RenderPass.OnCameraSetup"/> then <see cref="RenderPass.Execute"/>.
/// </summary>
public sealed class RenderPipeline
{
    private readonly List<RendererFeature> _features = new();
    private readonly List<ILayeredRendererSource> _sources = new();
    private readonly CameraRenderer _renderer = new();
    private readonly CommandBuffer _setup = new("CameraSetup");
    private readonly TexturePool _pool = new();
    private readonly RenderContext _context;
    private RTHandle? _wrapped;

    public RenderPipeline()
    {
        Globals = new ShaderGlobals(_pool);
        _context = new RenderContext(this, _pool);
    }

    public IReadOnlyList<RendererFeature> Features => _features;

    public ShaderGlobals Globals { get; }

    /// <summary>Released temporaries kept for reuse.</summary>
    internal int PooledTextures => _pool.Count;

    /// <summary>The blits this pipeline ran so far, when <see cref="RecordBlits"/> is on.</summary>
    public List<BlitRecord>? BlitLog { get; private set; }

    /// <summary>The labels of the sample scopes this pipeline opened, in order.</summary>
    public List<string>? SampleLog { get; private set; }

    /// <summary>Kept per pipeline, so engines rendering side by side log only their own blits.</summary>
    public bool RecordBlits
    {
        get => BlitLog is not null;
        set
        {
            BlitLog = value ? new List<BlitRecord>() : null;
            SampleLog = value ? new List<string>() : null;
        }
    }

    /// <summary>Runs the feature's <see cref="RendererFeature.Create"/> and adds it.</summary>
    public void AddFeature(RendererFeature feature)
    {
        feature.Create();
        _features.Add(feature);
    }

    public void RemoveFeature(RendererFeature feature)
    {
        if (_features.Remove(feature)) feature.Dispose();
    }

    public void AddSource(ILayeredRendererSource source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void RemoveSource(ILayeredRendererSource source) => _sources.Remove(source);

    internal IReadOnlyList<ILayeredRendererSource> Sources => _sources;

    internal bool HasWorkFor(Camera camera)
    {
        foreach (var f in _features)
            if (f.IsActive) return true;
        return false;
    }

    internal bool KeepsPicture(Camera baseCamera)
    {
        foreach (var f in _features)
            if (f.IsActive && f.KeepsPicture(baseCamera)) return true;
        return false;
    }

    internal void Run(RenderWorld world, Camera camera, RenderTexture? target, bool pictureKept = false, Camera? baseCamera = null)
    {
        if (_features.Count == 0) return;
        var g = world.Engine.Graphics;
        var size = camera.PixelSize;
        var data = new RenderingData
        {
            CameraData = new CameraData
            {
                Camera = camera,
                CameraTargetDescriptor = new RenderTargetDescriptor((int)size.X, (int)size.Y, RenderTextureFormat.R8G8B8A8_UNorm, 24),
                IsBaseCamera = camera.RenderType == CameraRenderType.Base,
                IsPictureKept = pictureKept,
                BaseCamera = baseCamera ?? camera,
            },
        };
        if (target is null) _renderer.CameraColorTargetHandle = null;
        else
        {
            if (_wrapped?.Texture != target) _wrapped = RTHandle.ForTexture(target, "_CameraColorTarget");
            _renderer.CameraColorTargetHandle = _wrapped;
        }
        data.CameraData.CameraColorTarget = _renderer.CameraColorTargetHandle;
        _renderer.Queue.Clear();
        foreach (var f in _features)
            if (f.IsActive) f.SetupRenderPasses(_renderer, data);
        foreach (var f in _features)
            if (f.IsActive) f.AddRenderPasses(_renderer, ref data);
        if (_renderer.Queue.Count == 0) return;
        // Stable by event: passes of one event keep their order.
        var passes = _renderer.Queue;
        for (var i = 1; i < passes.Count; i++)
        {
            var p = passes[i];
            var j = i - 1;
            while (j >= 0 && passes[j].RenderPassEvent > p.RenderPassEvent)
            {
                passes[j + 1] = passes[j];
                j--;
            }
            passes[j + 1] = p;
        }
        var context = _context;
        context.Begin(g, camera, _renderer.CameraColorTargetHandle);
        foreach (var pass in passes)
        {
            _setup.Clear();
            pass.OnCameraSetup(_setup, ref data);
            context.ExecuteCommandBuffer(_setup);
            pass.Execute(context, ref data);
        }
        context.End();
    }
}
