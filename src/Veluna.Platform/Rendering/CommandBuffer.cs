/*
 * Records drawing commands as plain data and runs them later for one camera. CommandBuffer methods
 * append a Command; nothing reaches the graphics backend until RenderContext.ExecuteCommandBuffer
 * walks the list in order and Run carries out each entry. RenderContext holds what the commands
 * share: temporaries by id, the current target and the open samples. Begin must come first, as it
 * sets the backend, camera and target, and End hands back the temporaries still held. Targets are
 * named by RenderTargetIdentifier and looked up when a command runs, so a buffer can name a
 * temporary that does not exist yet.
 */
using System.Numerics;
using Veluna.Platform.Core;
using Veluna.Platform.Graphics;

namespace Veluna.Platform.Rendering;

/// <summary>A render target a command names: a temporary by id, a handle, a texture, or the current target.</summary>
public readonly struct RenderTargetIdentifier
{
    /// <summary>
    /// Meaningful when the other three fields are unset; the other kinds leave it 0.
    /// RenderContext.Resolve therefore tests Current, Handle and Texture before it looks up an id,
    /// and a default identifier means temporary 0.
    /// </summary>
    internal readonly int TemporaryId;
    internal readonly RTHandle? Handle;
    internal readonly Texture? Texture;
    internal readonly bool Current;

    private RenderTargetIdentifier(int temporaryId, RTHandle? handle, Texture? texture, bool current)
    {
        TemporaryId = temporaryId;
        Handle = handle;
        Texture = texture;
        Current = current;
    }

    /// <summary>The target being drawn into when the command runs.</summary>
    public static RenderTargetIdentifier CurrentActive => new(0, null, null, true);

    public static implicit operator RenderTargetIdentifier(int temporaryId) => new(temporaryId, null, null, false);

    public static implicit operator RenderTargetIdentifier(RTHandle handle) => new(0, handle, null, false);

    public static implicit operator RenderTargetIdentifier(Texture texture) => new(0, null, texture, false);

    /// <summary>
    /// The name that goes into a BlitRecord. A temporary shows its shader property name if its id
    /// has one, else the bare number.
    /// </summary>
    public override string ToString() => Current ? "current" : Handle?.Name ?? Texture?.ToString() ?? Shader.PropertyName(TemporaryId) ?? TemporaryId.ToString();
}

/// <summary>
/// A recorded list of drawing commands (blits through materials, temporary targets, global shader values), run by
/// <see cref="RenderContext.ExecuteCommandBuffer"/>.
/// </summary>
public sealed class CommandBuffer
{
    internal enum Op
    {
        GetTemporary,
        ReleaseTemporary,
        Blit,
        SetRenderTarget,
        SetGlobalTexture,
        SetGlobalVector,
        SetGlobalFloatArray,
        BeginSample,
        EndSample,
    }

    /// <summary>
    /// One shape for every operation, so the list holds values and recording needs no object per
    /// command. Fields an operation does not use stay at their defaults.
    /// </summary>
    internal struct Command
    {
        public Op Op;
        public int Id;
        /// <summary>
        /// A is the source of a blit, the target to set or the texture to bind; B is used for a
        /// blit's destination.
        /// </summary>
        public RenderTargetIdentifier A, B;
        public Material? Material;
        public int Pass;
        public RenderTargetDescriptor Descriptor;
        public FilterMode Filter;
        public Vector4 Vector;
        public float[]? Array;
        public string? Label;
    }

    internal readonly List<Command> Commands = new();
    /// <summary>
    /// Arrays lent to SetGlobalFloatArray commands in recording order. The first _arraysUsed belong
    /// to commands now in the list, the rest are free for reuse.
    /// </summary>
    private readonly List<float[]> _arrays = new();
    private int _arraysUsed;

    public CommandBuffer(string name = "") => Name = name;

    public string Name { get; set; }

    public int Count => Commands.Count;

    public void Clear()
    {
        Commands.Clear();
        // The arrays stay allocated, and the next recording overwrites them from the first one. A
        // buffer refilled with arrays of the same lengths every frame then allocates none.
        _arraysUsed = 0;
    }

    public void GetTemporaryRT(int id, in RenderTargetDescriptor descriptor, FilterMode filter = FilterMode.Point) =>
        Commands.Add(new Command { Op = Op.GetTemporary, Id = id, Descriptor = descriptor, Filter = filter });

    public void GetTemporaryRT(int id, int width, int height, int depthBuffer = 0, FilterMode filter = FilterMode.Point) =>
        GetTemporaryRT(id, new RenderTargetDescriptor(width, height, RenderTextureFormat.R8G8B8A8_UNorm, depthBuffer), filter);

    public void ReleaseTemporaryRT(int id) => Commands.Add(new Command { Op = Op.ReleaseTemporary, Id = id });

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/>, through a material's pass when one is given.</summary>
    public void Blit(RenderTargetIdentifier source, RenderTargetIdentifier destination, Material? material = null, int pass = 0) =>
        Commands.Add(new Command { Op = Op.Blit, A = source, B = destination, Material = material, Pass = pass });

    public void SetRenderTarget(RenderTargetIdentifier target) => Commands.Add(new Command { Op = Op.SetRenderTarget, A = target });

    public void SetGlobalTexture(int id, RenderTargetIdentifier texture) => Commands.Add(new Command { Op = Op.SetGlobalTexture, Id = id, A = texture });

    public void SetGlobalVector(int id, Vector4 value) => Commands.Add(new Command { Op = Op.SetGlobalVector, Id = id, Vector = value });

    /// <summary>
    /// A float travels as the X of a vector with the rest zero, so it shares its id with
    /// SetGlobalVector and the later of the two wins.
    /// </summary>
    public void SetGlobalFloat(int id, float value) => SetGlobalVector(id, new Vector4(value, 0, 0, 0));

    /// <summary>The values are copied when the command is recorded (into arrays the buffer keeps across clears).</summary>
    public void SetGlobalFloatArray(int id, float[] values)
    {
        if (_arraysUsed == _arrays.Count) _arrays.Add(new float[values.Length]);
        var copy = _arrays[_arraysUsed];
        // The length has to match exactly, because the array is passed on whole: 4 values in an
        // old array of 10 would drag 6 stale ones along. A slot of the wrong length gets a new
        // array, which stays for the next recording.
        if (copy.Length != values.Length) _arrays[_arraysUsed] = copy = new float[values.Length];
        _arraysUsed++;
        // After this the caller may change its own array without altering the recorded command.
        values.CopyTo(copy, 0);
        Commands.Add(new Command { Op = Op.SetGlobalFloatArray, Id = id, Array = copy });
    }

    public void BeginSample(string label) => Commands.Add(new Command { Op = Op.BeginSample, Label = label });

    public void EndSample() => Commands.Add(new Command { Op = Op.EndSample });
}

/// <summary>A blit that ran, for tests and diagnostics.</summary>
public readonly record struct BlitRecord(string Source, string Destination, int SourceWidth, int SourceHeight, int Width, int Height, string? Shader, int Pass);

/// <summary>Runs the commands and draws of the passes of one camera; the pipeline keeps one and reuses it.</summary>
public sealed class RenderContext
{
    private readonly RenderPipeline _pipeline;
    private readonly TexturePool _pool;
    /// <summary>
    /// Temporaries outlive the buffer that asked for them: a later buffer of the same camera can
    /// still read one by id, until it is released or End runs.
    /// </summary>
    private readonly Dictionary<int, RenderTexture> _temporaries = new();
    private readonly Stack<string> _samples = new();
    private IGraphicsBackend _graphics = null!;
    private Camera _camera = null!;
    /// <summary>
    /// Null when there is no render texture to draw into; Blit then reports the backend's own size
    /// as the destination size.
    /// </summary>
    private RenderTexture? _current;

    internal RenderContext(RenderPipeline pipeline, TexturePool pool)
    {
        _pipeline = pipeline;
        _pool = pool;
    }

    internal void Begin(IGraphicsBackend graphics, Camera camera, RTHandle? cameraTarget)
    {
        _graphics = graphics;
        _camera = camera;
        // An earlier run may have left a BeginSample without its EndSample.
        _samples.Clear();
        _current = cameraTarget?.Resolve(graphics);
    }

    public Camera Camera => _camera;

    public ShaderGlobals Globals => _pipeline.Globals;

    public DrawingSettings CreateDrawingSettings(IReadOnlyList<ShaderTagId> tags, ref RenderingData renderingData, SortingCriteria sorting) =>
        new() { ShaderTags = tags, Sorting = sorting };

    /// <summary>Draws the renderers the filter lets through (interface canvases by sorting layer and object layer) into the current target.</summary>
    public void DrawRenderers(ref DrawingSettings drawing, ref FilteringSettings filtering, ref RenderStateBlock state)
    {
        var sources = _pipeline.Sources;
        // The target is whatever the last SetRenderTarget left, or the camera's target from Begin,
        // so commands run before this call decide where it draws.
        for (var i = 0; i < sources.Count; i++) sources[i].DrawRenderers(filtering, _camera, _current);
    }

    /// <summary>Leaves out this frame, without drawing them, the renderers the filter lets through: a kept picture shows them already.</summary>
    public void SkipRenderers(ref FilteringSettings filtering)
    {
        var sources = _pipeline.Sources;
        for (var i = 0; i < sources.Count; i++) sources[i].SkipRenderers(filtering);
    }

    public void ExecuteCommandBuffer(CommandBuffer cmd)
    {
        // The buffer is not cleared, so it can run again. Recording into it while it runs would
        // break the enumeration.
        foreach (var c in cmd.Commands) Run(c);
    }

    /// <summary>Gives back the temporaries a pass forgot to release.</summary>
    internal void End()
    {
        foreach (var t in _temporaries.Values) GiveBack(t);
        _temporaries.Clear();
    }

    // A temporary still bound as a global texture stays alive until it is replaced there.
    private void GiveBack(RenderTexture t)
    {
        // A pooled texture can be handed out and drawn over by the next user, while shaders still
        // read it through the global. A bound one is therefore left to the globals instead of the
        // pool.
        if (_pipeline.Globals.IsBound(t)) _pipeline.Globals.Orphan(t, _graphics);
        else _pool.Give(t, _graphics);
    }

    private RenderTexture? Resolve(in RenderTargetIdentifier id)
    {
        if (id.Current) return _current;
        if (id.Handle is { } h) return h.Resolve(_graphics);
        if (id.Texture is RenderTexture rt) return rt;
        // An id that was never requested, or is already released, gives null and not an error.
        return _temporaries.GetValueOrDefault(id.TemporaryId);
    }

    /// <summary>
    /// For textures that are read. A plain texture can be sampled but not drawn into, so it is
    /// caught here, and destinations go through Resolve alone.
    /// </summary>
    private Texture? ResolveTexture(in RenderTargetIdentifier id) => id.Texture is { } t and not RenderTexture ? t : Resolve(id);

    private void Run(in CommandBuffer.Command c)
    {
        switch (c.Op)
        {
            case CommandBuffer.Op.GetTemporary:
                // Asking again for an id still in use returns the old texture first; overwriting
                // the entry would lose it to both the pool and End.
                if (_temporaries.Remove(c.Id, out var old)) GiveBack(old);
                // A size worked out by division can reach 0, as 1 / 2 does in integers, so each
                // side is held to at least 1.
                _temporaries[c.Id] = _pool.Take(Math.Max(1, c.Descriptor.Width), Math.Max(1, c.Descriptor.Height), _graphics);
                break;
            case CommandBuffer.Op.ReleaseTemporary:
                if (_temporaries.Remove(c.Id, out var t)) GiveBack(t);
                break;
            case CommandBuffer.Op.SetRenderTarget:
                // Stays in force past the end of this buffer, for later DrawRenderers calls and
                // commands that name the current target.
                _current = Resolve(c.A);
                break;
            case CommandBuffer.Op.SetGlobalTexture:
                _pipeline.Globals.SetTexture(c.Id, ResolveTexture(c.A));
                break;
            case CommandBuffer.Op.SetGlobalVector:
                _pipeline.Globals.SetVector(c.Id, c.Vector);
                break;
            case CommandBuffer.Op.SetGlobalFloatArray:
                _pipeline.Globals.SetFloatArray(c.Id, c.Array);
                break;
            case CommandBuffer.Op.BeginSample:
                _samples.Push(c.Label ?? "");
                _pipeline.SampleLog?.Add(c.Label ?? "");
                break;
            case CommandBuffer.Op.EndSample:
                // A stray EndSample is ignored; popping an empty stack would throw.
                if (_samples.Count > 0) _samples.Pop();
                break;
            case CommandBuffer.Op.Blit:
                Blit(c);
                break;
        }
    }


    private static readonly int OffsetId = Shader.PropertyToID("_Offset");
    private static readonly int WeightsId = Shader.PropertyToID("_Weights");
    private static readonly int OffsetsId = Shader.PropertyToID("_Offsets");

    private void Blit(in CommandBuffer.Command c)
    {
        var source = ResolveTexture(c.A);
        var destination = Resolve(c.B);
        // Without a source there is nothing to draw, and the blit does not appear in the log
        // either.
        if (source is null) return;
        var u = BlitUniforms.Plain;
        var program = BlitProgram.Copy;
        if (c.Material is { } m)
        {
            // The material's shader is matched by name to a built-in program. A material with any
            // other shader falls through and blits as a plain copy.
            switch (m.Shader.Name)
            {
                case Shader.DualFilterBlur:
                    // Pass 0 shrinks, any other pass enlarges.
                    program = c.Pass == 0 ? BlitProgram.DualFilterDown : BlitProgram.DualFilterUp;
                    u.Offset = m.GetFloat(OffsetId);
                    break;
                case Shader.GaussianBlur:
                    program = BlitProgram.Gaussian;
                    var w = m.GetFloatArray(WeightsId);
                    // The material's own weights come first. An empty span means it has none, and
                    // then the values set by a SetGlobalFloatArray command apply.
                    if (w.IsEmpty) w = _pipeline.Globals.GetFloatArray(WeightsId);
                    // At most 10 weights are taken: of 12 the last two are dropped, and with 5 the
                    // other entries are left as they were.
                    for (var i = 0; i < 10 && i < w.Length; i++) u.Weights[i] = w[i];
                    // HasValue is asked first because GetVector returns zero both for an unset
                    // value and for one set to zero.
                    var o = m.HasValue(OffsetsId) ? m.GetVector(OffsetsId) : _pipeline.Globals.GetVector(OffsetsId);
                    u.Step = new Vector2(o.X, o.Y);
                    break;
            }
        }
        // The resolved textures are compared, not the identifiers, so the current target and a
        // temporary's id that lead to the same texture are caught.
        if (destination is not null && ReferenceEquals(source, destination))
        {
            // Reading and writing one texture in one draw is undefined; go through a copy.
            var copy = _pool.Take(source.Width, source.Height, _graphics);
            _graphics.Blit(source, copy, BlitProgram.Copy, BlitUniforms.Plain);
            _graphics.Blit(copy, destination, program, u);
            // Goes straight back to the pool, without the check in GiveBack, since this copy never
            // left the method and cannot be bound as a global.
            _pool.Give(copy, _graphics);
        }
        else
        {
            _graphics.Blit(source, destination, program, u);
        }
        _pipeline.BlitLog?.Add(new BlitRecord(c.A.ToString(), c.B.ToString(), source.Width, source.Height,
            destination?.Width ?? _graphics.Width, destination?.Height ?? _graphics.Height, c.Material?.Shader.Name, c.Pass));
    }
}
